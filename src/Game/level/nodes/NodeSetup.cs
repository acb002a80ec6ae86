/// <summary>A node's condition. Called on every evaluation of the node, so it must be cheap.</summary>
public interface INodeCompletionCheck
{
    bool Check();
}

/// <summary>A node's trigger: decides when the node on the same object is evaluated.</summary>
public abstract class NodeSetup : Component
{
    /// <summary>Called once by the node when it sets itself up.</summary>
    public abstract void Init(NodeController node);
}
