/*
 * Steps an animated prop through its clips: InitCustomEvent refills the list from anim, and
 * DoCustomEvent plays the clip its index selects.
 */
namespace MainScenePointEvents;

/// <summary>An animated prop: each step plays the next clip of its state machine.</summary>
public sealed class AnimationEvent : CustomMainSceneEvent
{
    public AnimStateMachine? anim;
    public List<AnimClip> animClipInfos = new();

    protected override void OnCreated()
    {
        if (anim == null) Log.Error($"{Owner.Path} (AnimationEvent): anim: is empty; the prop does not move");
    }

    public override void InitCustomEvent()
    {
        animClipInfos.Clear();
        if (anim != null) animClipInfos.AddRange(anim.Clips);
    }

    public override bool DoCustomEvent(int eventIndex)
    {
        if (anim == null || animClipInfos.Count == 0) return false;
        // The index wraps: with 3 clips, step 4 plays clip 1. The empty list is refused above,
        // since a modulo by zero throws.
        var clip = animClipInfos[eventIndex % animClipInfos.Count];
        anim.Play(clip.Name, 0);
        doEventAction.Invoke();
        return true;
    }
}
