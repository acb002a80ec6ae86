/// <summary>The mark above a speaking character in the world: one child per expression of the level, one shown.</summary>
public sealed class TalkMarkExpressionControlScript : ComponentInit
{
    public Transform? root;

    public override void Initialize()
    {
        if (root == null)
        {
            Log.Error($"{Owner.Path}: TalkMarkExpressionControlScript.root is not set; the mark shows no expression");
            return;
        }
        if (PuzzleLevelInfo.currentLevel is not { } level) return;
        for (var i = 0; i < level.ExpressionTemplates.Count; i++)
        {
            if (level.ExpressionTemplates[i] is { } t) TemplateAssetTag.InstantiateAndCheck(t, root);
            else
            {
                // An empty stand-in keeps the later expressions at their indices.
                Log.Error($"{Owner.Path}: expression {i} of level \"{level.ID}\" has no template");
                SceneObject.Create("MissingExpression" + i, root.Owner);
            }
        }
    }

    /// <summary>Shows or hides the mark; shown, it shows exactly expression <paramref name="index"/> (0 when out of range).</summary>
    public void SetExpression(bool active, int index)
    {
        Owner.SetActive(active);
        if (!active || root == null) return;
        var count = root.ChildCount;
        if (index < 0 || index >= count) index = 0;
        for (var i = 0; i < count; i++) root.GetChild(i).Owner.SetActive(i == index);
    }
}
