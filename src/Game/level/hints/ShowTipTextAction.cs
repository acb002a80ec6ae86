/// <summary>Shows one of the level's hint texts.</summary>
[Node(NodeAttribute.NodeType.Action, "Hint text")]
public sealed class ShowTipTextAction : NodeCompleteAction
{
    public int tipTextIndex;

    public override void OnComplete()
    {
        var overlay = LevelSubRootScript.Instance;
        if (overlay == null || !overlay.IsAlive) Log.Error($"{Owner.Path}: no level overlay to show hint text {tipTextIndex}");
        else overlay.ShowTipTextMessage(tipTextIndex);
        // Set on both paths: without a live overlay the error is logged and the action still
        // counts as finished, only without its text.
        FinishActing = true;
    }
}
