using R3;

/// <summary>Opens a close-up view; finished once it is open (at once when there is nothing to open).</summary>
[Node(NodeAttribute.NodeType.Action, "Open close-up")]
public sealed class OpenFeatureAction : NodeCompleteAction
{
    public int featureIndex;

    public override void OnComplete()
    {
        var finish = RunFinisher();
        if (LevelSubRootScript.Instance is not { } overlay)
        {
            Log.Error($"{Owner.Path}: OpenFeatureAction: the level has no overlay; close-up {featureIndex} is not opened");
            finish();
            return;
        }
        overlay.OpenFeature(featureIndex).Subscribe(finish, static (_, _) => { }, static (_, f) => f()).AddTo(this);
    }
}

/// <summary>Closes the open close-up view.</summary>
[Node(NodeAttribute.NodeType.Action, "Close close-up")]
public sealed class CloseFeatureAction : NodeCompleteAction
{
    public override void OnComplete()
    {
        LevelSubRootScript.Instance?.CloseCurrentFeature();
        FinishActing = true;
    }
}

/// <summary>Plays a dialog of the level; finished when the dialog's stream completes.</summary>
[Node(NodeAttribute.NodeType.Action, "Dialog")]
public sealed class ShowDialogAction : NodeCompleteAction
{
    public int targetDialogIndex;
    public bool waitForLastSentence;

    public override void OnComplete()
    {
        var finish = RunFinisher();
        if (LevelSubRootScript.Instance is not { } overlay)
        {
            Log.Error($"{Owner.Path}: ShowDialogAction: the level has no overlay; dialog {targetDialogIndex} does not show");
            finish();
            return;
        }
        overlay.ShowDialog(targetDialogIndex, waitForLastSentence).Subscribe(finish, static (_, _) => { }, static (_, f) => f()).AddTo(this);
    }
}

/// <summary>Puts an item in the bar and plays its flight from the scene picture; finished when it has landed.</summary>
[Node(NodeAttribute.NodeType.Action, "Get item")]
public sealed class GetItemAction : NodeCompleteAction
{
    public int targetItemIndex;
    public Image? targetTr;
    public bool canSuperPosed;
    public bool autoSave = true;

    public override void OnComplete()
    {
        var finish = RunFinisher();
        if (LevelSubRootScript.Instance is not { } overlay)
        {
            Log.Error($"{Owner.Path}: GetItemAction: the level has no overlay; item {targetItemIndex} is not taken");
            finish();
            return;
        }
        overlay.GetItem(targetItemIndex, targetTr, canSuperPosed, autoSave).Subscribe(finish, static (_, _) => { }, static (_, f) => f()).AddTo(this);
    }
}

/// <summary>Takes one of an item from the bar.</summary>
[Node(NodeAttribute.NodeType.Action, "Use item")]
public sealed class UseItemAction : NodeCompleteAction
{
    public int targetItemIndex;

    public override void OnComplete()
    {
        LevelSubRootScript.Instance?.UseItem(targetItemIndex);
        FinishActing = true;
    }
}

/// <summary>Takes one of an item from the bar; the same as <see cref="UseItemAction"/>, kept for graphs authored with it.</summary>
[Node(NodeAttribute.NodeType.Action, "Delete item")]
public sealed class DeleteItemAction : NodeCompleteAction
{
    public int itemID;

    public override void OnComplete()
    {
        LevelSubRootScript.Instance?.UseItem(itemID);
        FinishActing = true;
    }
}

/// <summary>Writes whether the bar holds an item to the log, for authors checking a graph.</summary>
[Node(NodeAttribute.NodeType.Action, "Log item held")]
public sealed class CheckContainsItem : NodeCompleteAction
{
    public int ItemIndex;

    public override void OnComplete()
    {
        var held = LevelSubRootScript.Instance?.ContainItemCheck(ItemIndex) ?? false;
        Log.Error("包含道具" + (held ? "True" : "False"));
        FinishActing = true;
    }
}

/// <summary>Passes while the bar holds the item.</summary>
[Node(NodeAttribute.NodeType.Check, "Has item")]
public sealed class HasItemCheck : Component, INodeCompletionCheck
{
    public int targetItemIndex;

    public bool Check() => LevelSubRootScript.Instance?.ContainItemCheck(targetItemIndex) ?? false;
}

/// <summary>Passes when the saved bar holds exactly this many of the item (0: none).</summary>
[Node(NodeAttribute.NodeType.Check, "Item count")]
public sealed class ItemCountCheck : Component, INodeCompletionCheck
{
    public int targetItemIndex;
    public int targetItemCount;

    public bool Check()
    {
        foreach (var e in LevelSubRootScript.ReadSavedItems())
            if (e != null && e.itemIndex == targetItemIndex) return e.itemCount == targetItemCount;
        return targetItemCount == 0;
    }
}
