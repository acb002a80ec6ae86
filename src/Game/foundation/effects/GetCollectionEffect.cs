/*
 * Plays a one-picture reward animation that lasts three seconds. Show checks its arguments, kills
 * the previous run, has MakeParts supply the picture and burst objects, then poses them and builds
 * the sequence straight away; only playback waits for a subscriber. Those objects are shared
 * between shows, so a new Show takes over from an unfinished one. The sequence is also listed in
 * sequencesDic, through which the base class kills it on destruction.
 */
using System.Numerics;

/// <summary>A collected picture fades in, grows in the middle of the screen, then flies to its target and bursts there.</summary>
public sealed class GetCollectionEffect : EffecterBase
{
    /// <summary>
    /// Must match the end of the last tweens, 1.75 + 1.25 = 3, because a separate timer and not the
    /// sequence completes the stream.
    /// </summary>
    private const float Length = 3f;

    public Template? pfCollection;
    public Template? pfCollectedParEffect;
    public SceneObject? parEffect;
    public CollectionRareType coleType;
    public UiRect? rTransCole;
    public Image? imgCole;
    public Sequence? coleSeq;

    /// <summary>
    /// Show indexes key 0 unchecked, so the list has to exist before the first call.
    /// </summary>
    protected override void OnCreated() => sequencesDic[0] = new List<Sequence>();

    public override Observable<Unit> Show(Vector3 spawnPosi, object[] customData)
    {
        this.spawnPosi = spawnPosi;
        if (customData is not { Length: >= 2 } || customData[0] is not Sprite sprite || customData[1] is not Vector3 target)
        {
            Log.Error($"{Owner.Path}: GetCollectionEffect.Show needs [picture (Sprite), target (Vector3), scale (float, optional)]; nothing is shown");
            return Observable.Empty<Unit>();
        }
        // Only a boxed float counts; an int 2 or a double 2.0 falls back to 1.
        var scale = customData.Length > 2 && customData[2] is float f ? f : 1f;

        coleSeq?.Kill();
        sequencesDic[0].Clear();
        if (!MakeParts()) return Observable.Empty<Unit>();

        parEffect!.Transform.Position = target;
        var picture = imgCole!;
        var rect = rTransCole!;
        rect.Position = spawnPosi;
        rect.LocalScale = new Vector3(scale);
        picture.Sprite = sprite;
        picture.Color = Color.White.WithAlpha(0f);
        picture.SetNativeSize();
        picture.Owner.SetActive(true);

        var camera = Camera.Main?.Transform.Position ?? Vector3.Zero;
        var seq = Tweens.Sequence();
        seq.Insert(0f, Tweens.Fade((IColorTarget)picture, 1f, 0.5f).Ease(Ease.Linear));
        seq.Insert(0.5f, Tweens.Move(rect, new Vector2(camera.X, camera.Y), 1f).Ease(Ease.OutQuad));
        // With scale 0.5 the picture grows to 0.6, holds from 1.5 s to 1.75 s, then shrinks to
        // 0.05.
        seq.Insert(0.5f, Tweens.Scale(rect, 1.2f * scale, 1f).Ease(Ease.OutQuad));
        seq.Insert(1.75f, Tweens.Move(rect, target, 1.25f).Ease(Ease.OutQuad));
        seq.Insert(1.75f, Tweens.Scale(rect, 0.1f * scale, 1.25f).Ease(Ease.OutQuad));
        seq.Insert(1.75f, Tweens.Fade((IColorTarget)picture, 0f, 1.25f).Ease(Ease.OutQuad));
        var burst = parEffect.Get<ParticleBurst>();
        seq.OnComplete(() => { if (burst != null && burst.IsAlive) burst.Play(); });
        seq.KeepAlive().Rewind();
        coleSeq = seq;
        sequencesDic[0].Add(seq);

        // Each subscription replays from the start; disposing it stops the timer only, so the
        // sequence plays on.
        return Observable.Create<Unit, Sequence>(seq, static (observer, s) =>
        {
            s.Restart();
            return Observable.Timer(TimeSpan.FromSeconds(Length)).Subscribe(observer, static (_, o) => o.OnCompleted());
        });
    }

    private bool MakeParts()
    {
        if (imgCole == null || !imgCole.IsAlive)
        {
            if (pfCollection == null) { Log.Error($"{Owner.Path}: GetCollectionEffect has no picture template"); return false; }
            var o = Templates.Instantiate(pfCollection, Owner);
            imgCole = o.Get<Image>();
            rTransCole = o.Rect;
            if (imgCole == null || rTransCole == null)
            {
                Log.Error($"{Owner.Path}: the picture template \"{pfCollection.Key}\" has no Image on a UI object");
                o.Destroy();
                // The check at the top tests imgCole alone, so clearing it makes the next Show try
                // again.
                imgCole = null;
                return false;
            }
        }
        if (parEffect == null || !parEffect.IsAlive)
        {
            if (pfCollectedParEffect == null) { Log.Error($"{Owner.Path}: GetCollectionEffect has no burst template"); return false; }
            parEffect = Templates.Instantiate(pfCollectedParEffect, Owner);
        }
        return true;
    }
}
