/// <summary>What the cells of the level group list share: which group is focused and which is unfolded, and by how much.</summary>
public sealed class LevelGroupSelectionContext
{
    public const int None = int.MaxValue;

    /// <summary>A group to unfold: its item index and the full extra height below it.</summary>
    public sealed class ExtendProcessData
    {
        public int Index;
        public float ExtendSizeY;
    }

    /// <summary>The unfolding asked for; none to fold.</summary>
    public ExtendProcessData? CurrentExtendProcessData;
    public int FocusIndex = None;
    /// <summary>The group unfolded now, or <see cref="None"/>.</summary>
    public int ExtendStartIndex = None;
    /// <summary>The extra height below that group at this moment.</summary>
    public float CurrentExtendSizeY;
    public Action? OnFocusLevelChanged;
    /// <summary>Run with the eased unfolding (0 folded, 1 open) each time it changes.</summary>
    public Action<float>? OnUpdateCellContent;

    public void Reset()
    {
        ExtendStartIndex = None;
        CurrentExtendSizeY = 0;
        FocusIndex = None;
        CurrentExtendProcessData = null;
    }
}
