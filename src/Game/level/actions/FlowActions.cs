/// <summary>Commits every deferred write: the node is a save point of the level.</summary>
[Node(NodeAttribute.NodeType.Action, "Save")]
public sealed class SaveAction : NodeCompleteAction
{
    public override void OnComplete()
    {
        SaveHandler.ApplyChangesToDatabase();
        FinishActing = true;
    }
}

/// <summary>Does nothing; a placeholder step in authored graphs.</summary>
[Node(NodeAttribute.NodeType.Action, "Prompt pass")]
public sealed class PromptPassAction : NodeCompleteAction
{
    public override void OnComplete() => FinishActing = true;
}

/// <summary>Does nothing; kept so graphs authored with it still run.</summary>
[Node(NodeAttribute.NodeType.Action, "Analytics level")]
public sealed class ZephGameAnalyticsLevelAction : NodeCompleteAction
{
    public override void OnComplete() => FinishActing = true;
}

/// <summary>Does nothing; kept so graphs authored with it still run.</summary>
[Node(NodeAttribute.NodeType.Action, "Analytics timer")]
public sealed class ZephGameAnalysticTimerAction : NodeCompleteAction
{
    public override void OnComplete() => FinishActing = true;
}

/// <summary>Publishes a named custom event.</summary>
[Node(NodeAttribute.NodeType.Action, "Custom event")]
public sealed class FireCustomEventAction : NodeCompleteAction
{
    public string senderName = "";

    public override void OnComplete()
    {
        MessageBus.Publish(new EventMessage(EventMessage.EventType.Custom, senderName));
        FinishActing = true;
    }
}

/// <summary>
/// Counts its runs and evaluates the node listed for the count before this run (0 on the first run). With
/// <see cref="saveCount"/> the count is kept in the level's data and goes on after leaving and coming back.
/// </summary>
[Node(NodeAttribute.NodeType.Action, "Count runs")]
public sealed class CountClickAction : NodeCompleteAction
{
    public sealed class CountAndNode
    {
        public int count;
        public NodeController? Node;
    }

    public List<CountAndNode> countAndNodes = new();
    public bool saveCount;
    [UniqueIdentifier] public string saveID = "";
    public int currentCount;
    public SaveObject<int>? saveObject;

    protected override void OnFirstRun() => LoadCount();

    public override void OnComplete()
    {
        // Nodes run on hidden objects too, where the first-run hook has not come yet.
        LoadCount();
        foreach (var entry in countAndNodes)
        {
            if (entry == null || entry.count != currentCount) continue;
            entry.Node?.CheckCompletion();
            break;
        }
        currentCount++;
        if (saveCount) saveObject!.SetValue(currentCount, true);
        FinishActing = true;
    }

    private void LoadCount()
    {
        if (!saveCount || saveObject != null) return;
        saveObject = new SaveObject<int>(saveID, 0, false, 0);
        currentCount = saveObject.value;
    }
}

/// <summary>
/// Hands the player hints found in the level: the tips fly into the stock, and the run waits for them to land.
/// </summary>
[Node(NodeAttribute.NodeType.Action, "Get tips")]
public sealed class GetTipAction : NodeCompleteAction
{
    public int tipCount;

    public override void OnComplete()
    {
        if (tipCount <= 0)
        {
            if (tipCount < 0) Log.Error($"{Owner.Path} ({nameof(GetTipAction)}): {nameof(tipCount)} {tipCount} is below 0; no tips are given");
            FinishActing = true;
            return;
        }
        _ = Give();
    }

    private async Task Give()
    {
        try { await StatsManager.ChangeTipCount(tipCount, 0); }
        catch (Exception e) { Log.Error($"{Owner.Path} ({nameof(GetTipAction)}): giving {tipCount} tips failed", e); }
        finally { FinishActing = true; }
    }
}

/// <summary>Ends the level's restriction and, unless only that is asked, draws the eye to the tip button.</summary>
[Node(NodeAttribute.NodeType.Action, "Show mission")]
public sealed class ShowMissionAction : NodeCompleteAction
{
    public bool onlyUnlock;

    public override void OnComplete()
    {
        LevelRootScript.Instance?.LevelRestrictionEnd();
        if (!onlyUnlock) LevelTitleScript.Instance?.ShowTipBtnAnim();
        FinishActing = true;
    }
}

/// <summary>Enters another scene and finishes once it stands, or at once when the scene system refuses.</summary>
[Node(NodeAttribute.NodeType.Action, "Enter scene")]
public sealed class EnterSceneAction : NodeCompleteAction
{
    public string targetName = "";

    public override void OnComplete()
    {
        var finish = RunFinisher();
        // Listening first: an instantiation reported during the entry itself must not be missed.
        var wait = MessageBus.Receive<EventMessage>()
            .Where(targetName, static (e, name) => e.type == EventMessage.EventType.SceneInstantiated && e.senderName == name)
            .Take(1)
            .Subscribe(finish, static (_, f) => f())
            .AddTo(this);
        if (SceneManagementSystem.EnterScene(targetName, true)) return;
        wait.Dispose();
        finish();
    }
}

/// <summary>Invokes an authored callback list.</summary>
[Node(NodeAttribute.NodeType.Action, "Callbacks")]
public sealed class CallbackListAction : NodeCompleteAction
{
    public CallbackList callbackList = new();

    public override void OnComplete()
    {
        callbackList.Invoke();
        FinishActing = true;
    }
}
