using R3;

/// <summary>
/// Picks up a reward chest from a level's node: the collectible fades away, the chest is saved as found and waiting
/// for the chest panel, and its picture flies to the level's top bar. A chest found earlier does nothing.
/// </summary>
[Node(NodeAttribute.NodeType.Action, "Get ad collection")]
public sealed class GetAdCollectionAction : NodeCompleteAction
{
    public const float FadeSeconds = 0.5f;

    public AdCollectionData? collection;
    /// <summary>The collectible in the scene.</summary>
    public SceneObject? targetSceneObject;
    /// <summary>Finish only once the fly-in has delivered.</summary>
    public bool waitingForConfirm;

    public override void OnComplete()
    {
        if (collection == null)
        {
            Log.Error($"{Owner.Path} ({nameof(GetAdCollectionAction)}): no chest is set; nothing is found");
            FinishActing = true;
            return;
        }
        if (collection.collected == null) collection.Init();
        if (collection.Collected)
        {
            FinishActing = true;
            return;
        }
        FadeOut(targetSceneObject);
        var manager = AdCollectionManager.Instance;
        if (manager == null)
        {
            Log.Error($"{Owner.Path} ({nameof(GetAdCollectionAction)}): no chest catalogue is loaded; {collection} is not kept");
            FinishActing = true;
            return;
        }
        manager.CollectedItem(collection);
        var box = manager.GetRewardItemInfo(collection.itemRareType)?.boxSprite;
        var at = targetSceneObject?.Transform.Position ?? Transform.Position;
        var target = LevelTitleScript.Instance?.coleTargetPosi ?? at;
        if (box == null)
        {
            Log.Error($"{Owner.Path} ({nameof(GetAdCollectionAction)}): {collection} is of rarity {collection.itemRareType}, which has no chest picture; nothing flies");
            FinishActing = true;
            return;
        }
        var effect = EffecterManager.ShowEffect<GetCollectionEffect>(at, box, target);
        if (!waitingForConfirm)
        {
            effect.Subscribe(static _ => { }).AddTo(this);
            FinishActing = true;
            return;
        }
        var finish = RunFinisher();
        effect.Take(1).Subscribe(finish, static (_, f) => f(), static (r, f) => { if (r.IsFailure) f(); }).AddTo(this);
    }

    private static void FadeOut(SceneObject? target)
    {
        if (target == null || !target.IsAlive) return;
        if (target.Get<Image>() is { } image)
        {
            Tweens.Fade((IColorTarget)image, 0f, FadeSeconds).Ease(Ease.Linear).OnComplete(() => { if (target.IsAlive) target.SetActive(false); });
            return;
        }
        if (target.Get<SpriteView>() is { } sprite)
            Tweens.Fade(sprite, 0f, FadeSeconds).Ease(Ease.Linear).OnComplete(() => { if (target.IsAlive) target.SetActive(false); });
    }
}
