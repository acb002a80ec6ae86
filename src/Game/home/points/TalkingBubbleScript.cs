/*
 * Creates the bubble from its template, under cellRoot or else under its own transform, and passes
 * show and hide requests on to it. OnCreated registers the component as Instance, through which
 * TalkingPointEvent reaches it; without a cell the requests do nothing.
 */
namespace MainScenePointEvents;

/// <summary>Holds the home's one speech bubble, which every talking point shares.</summary>
public sealed class TalkingBubbleScript : Component
{
    private sealed class State
    {
        public TalkingBubbleScript? Instance;
    }

    public static TalkingBubbleScript? Instance => GameSession.Of<State>().Instance;

    public Transform? cellRoot;
    public Template? pftalkingBubble;
    public TalkingBubbleCell? cell;

    protected override void OnCreated()
    {
        GameSession.Of<State>().Instance = this;
        if (pftalkingBubble == null)
        {
            Log.Error($"{Owner.Path} (TalkingBubbleScript): pftalkingBubble: is empty; the talking points show no bubble");
            return;
        }
        var made = TemplateAssetTag.InstantiateAndCheck(pftalkingBubble, cellRoot ?? Transform);
        cell = made.Get<TalkingBubbleCell>();
        if (cell == null) Log.Error($"{Owner.Path} (TalkingBubbleScript): pftalkingBubble: \"{pftalkingBubble.Key}\" has no TalkingBubbleCell on its root; no bubble shows");
    }

    public void ShowBubble(TalkingPointEvent.TalkingInfo info) => cell?.Show(info);

    public void HideBubble() => cell?.Hide();

    protected override void OnDestroyed()
    {
        var s = GameSession.Of<State>();
        // Cleared only while it still points here, so the end of an old holder does not unregister
        // a newer one.
        if (ReferenceEquals(s.Instance, this)) s.Instance = null;
    }
}
