/*
 * Animates one speech bubble with tweens. Show resets the transforms, fills in the line and starts
 * a sequence that ends by calling Hide, which runs the shrinking sequence. Both keep their
 * sequence in bubbleSeq and kill the one before, so two do not pull at the same transforms.
 */
using System.Numerics;

namespace MainScenePointEvents;

/// <summary>
/// The speech bubble: pops in with a swing at the line's place, flipped as the line asks, and shrinks away
/// <c>displayTime</c> + 0.75 s after it began to appear. A new line replaces the one shown.
/// </summary>
public sealed class TalkingBubbleCell : Component
{
    public const float PopSeconds = 0.75f;
    public const float FadeInSeconds = 0.5f;
    public const float SwingDegrees = 15f;

    public UiGroup? canvasGroup;
    public Transform? rTransRoot;
    public Transform? rTransDir;
    public Text? texInfo;

    public Transform? rTransTexInfo;
    public bool isBubbleHidding;
    public Sequence? bubbleSeq;

    protected override void OnCreated()
    {
        rTransTexInfo = texInfo?.Transform;
        if (rTransRoot == null) Log.Error($"{Owner.Path} (TalkingBubbleCell): rTransRoot: is empty; the bubble cannot show");
        ResetBubble();
    }

    private void ResetBubble()
    {
        isBubbleHidding = false;
        if (rTransDir != null) rTransDir.LocalScale = Vector3.One;
        if (rTransTexInfo != null) rTransTexInfo.LocalScale = Vector3.One;
        if (rTransRoot != null)
        {
            rTransRoot.LocalScale = Vector3.Zero;
            rTransRoot.LocalRotationZ = 0f;
            rTransRoot.LocalPosition = Vector3.Zero;
        }
        if (canvasGroup != null) canvasGroup.Alpha = 0f;
    }

    /// <summary>
    /// A line can arrive while another is showing or shrinking; the reset also clears
    /// isBubbleHidding, so the new line's own Hide is not ignored.
    /// </summary>
    public void Show(TalkingPointEvent.TalkingInfo info)
    {
        ResetBubble();
        if (texInfo != null) texInfo.Value = info.runTimeTalkingInfo;
        if (rTransRoot == null) return;
        if (info.targetPosi != null) rTransRoot.Position = info.targetPosi.Position;
        if (info.isDown) Flip(y: true);
        if (info.isLeft) Flip(y: false);
        bubbleSeq?.Kill();
        // The reset has just set this to 0, so the swing starts at 15 degrees and ends at 0.
        var rotation = rTransRoot.LocalRotationZ;
        rTransRoot.LocalRotationZ = SwingDegrees;
        var seq = Tweens.Sequence()
            .Join(Tweens.Scale(rTransRoot, 1f, PopSeconds).Ease(Ease.OutBack))
            .Join(Tweens.Rotate(rTransRoot, rotation, PopSeconds).Ease(Ease.OutBack));
        if (canvasGroup != null) seq.Join(Tweens.Fade(canvasGroup, 1f, FadeInSeconds).Ease(Ease.Linear));
        // The display time counts from the end of the pop: with 3 s, Hide starts at 3.75 s and the
        // bubble is gone at 4.5 s.
        seq.InsertCallback(info.displayTime + PopSeconds, Hide);
        bubbleSeq = seq;
    }

    /// <summary>
    /// Sets the sign rather than toggling it, one axis per call, so a line can be flipped both
    /// ways.
    /// </summary>
    private void Flip(bool y)
    {
        foreach (var t in new[] { rTransDir, rTransTexInfo })
        {
            if (t == null) continue;
            var s = t.LocalScale;
            t.LocalScale = y ? s with { Y = -1f } : s with { X = -1f };
        }
    }

    public void Hide()
    {
        // A repeated call during the shrink must not restart it.
        if (isBubbleHidding || rTransRoot == null) return;
        isBubbleHidding = true;
        bubbleSeq?.Kill();
        var seq = Tweens.Sequence()
            .Join(Tweens.Scale(rTransRoot, 0f, PopSeconds).Ease(Ease.InBack))
            .Join(Tweens.Rotate(rTransRoot, SwingDegrees, PopSeconds).Ease(Ease.InBack));
        if (canvasGroup != null) seq.Join(Tweens.Fade(canvasGroup, 0f, PopSeconds).Ease(Ease.Linear));
        seq.OnComplete(() => isBubbleHidding = false);
        bubbleSeq = seq;
    }

    protected override void OnDestroyed() => bubbleSeq?.Kill();
}
