/// <summary>
/// Finds a keepsake from a level's node: saves it and opens the obtained panel. With <see cref="waitingForConfirm"/>
/// the node goes on only once the player has closed that panel.
/// </summary>
[Node(NodeAttribute.NodeType.Action, "Get collection")]
public sealed class GetCollectionAction : NodeCompleteAction
{
    public CollectionData? collection;
    /// <summary>Where the keepsake was found.</summary>
    public SceneObject? targetSceneObject;
    public bool waitingForConfirm;

    public override void OnComplete()
    {
        if (collection == null)
        {
            Log.Error($"{Owner.Path} ({nameof(GetCollectionAction)}): no keepsake is set; nothing is found");
            FinishActing = true;
            return;
        }
        if (!waitingForConfirm)
        {
            collection.Unlock(targetSceneObject);
            FinishActing = true;
            return;
        }
        var finish = RunFinisher();
        // Listening first: a panel closed while it opens must still end the wait.
        MessageBus.Receive<PanelMessage>()
            .Where(static m => m.type == PanelMessage.PanelType.CollectionObtainPanel && m.close)
            .Take(1)
            .Subscribe(finish, static (_, f) => f())
            .AddTo(this);
        collection.Unlock(targetSceneObject);
    }
}
