/*
 * Keeps scene objects in step with one another by two separate mechanisms that both poll through
 * FrameWatch and act only when a value differs from the last one seen. A PositionSyncSender
 * publishes its place as fractions of a rectangle on the MessageBus, and listeners with the same
 * event id turn the fractions back into a place in their own rectangle. StateSameController
 * members enter the StateSameAsOther registry on Initialize; when one is switched, the registry
 * switches the rest of its group. SpriteSame fills the same registry with the sprite pairs that
 * ChangeSprite looks up.
 */
using System.Numerics;
using R3;

/// <summary>Tells listeners where it stands inside its rectangle, as fractions of the width and height.</summary>
public sealed class PositionSyncSender : Component
{
    /// <summary>
    /// The fractions run from 0 at leftBottom to 1 at rightTop and are not clamped, so a sender
    /// outside its rectangle gives values below 0 or above 1.
    /// </summary>
    public sealed class PositionSyncData
    {
        public string EventID = "";
        public float Scale_X;
        public float Scale_Y;
    }

    public Transform? leftBottom;
    public Transform? rightTop;
    public string eventID = "";
    /// <summary>
    /// Measured once at the first run, while the corner position is read afresh for each message:
    /// the rectangle may move later, but a new size goes unnoticed.
    /// </summary>
    private float _width, _height;
    private Vector3 _seen;
    private bool _started;

    protected override void OnFirstRun()
    {
        if (!PositionSync.Measure(this, leftBottom, rightTop, out _width, out _height)) return;
        _seen = Transform.Position;
        _started = true;
        // Watch reports only departures from _seen, so the starting position has to be sent here.
        Send(_seen);
        FrameWatch.Start(this, Watch);
    }

    private void Watch()
    {
        var now = Transform.Position;
        if (now == _seen) return;
        _seen = now;
        Send(now);
    }

    private void Send(Vector3 at)
    {
        if (!_started) return;
        var corner = leftBottom!.Position;
        // With the corner at X 100 and a width of 400, a sender at X 200 publishes Scale_X 0.25.
        MessageBus.Publish(new PositionSyncData
        {
            EventID = eventID,
            Scale_X = (at.X - corner.X) / _width,
            Scale_Y = (at.Y - corner.Y) / _height,
        });
    }
}

/// <summary>Follows a sender: stands at the same fractions of its own rectangle.</summary>
public sealed class PositionSyncListener : Component
{
    public Transform? leftBottom;
    public Transform? rightTop;
    public string reciveEventID = "";
    public bool OnlySyncX;
    public bool OnlySyncY;
    private float _width, _height;

    protected override void OnFirstRun()
    {
        if (!PositionSync.Measure(this, leftBottom, rightTop, out _width, out _height)) return;
        MessageBus.Receive<PositionSyncSender.PositionSyncData>()
            .Subscribe(this, static (d, l) => l.Follow(d))
            .AddTo(this);
    }

    private void Follow(PositionSyncSender.PositionSyncData d)
    {
        // Messages of every sender arrive here, and the id alone picks the right one; case
        // matters.
        if (!string.Equals(d.EventID, reciveEventID, StringComparison.Ordinal)) return;
        var p = Transform.Position;
        var corner = leftBottom!.Position;
        // A fraction of 0.25 in a rectangle with its corner at X 10 and a width of 80 gives X 30.
        var x = corner.X + _width * d.Scale_X;
        var y = corner.Y + _height * d.Scale_Y;
        // OnlySyncX wins when both switches are set. Z stays the listener's own in all three
        // cases.
        Transform.Position = OnlySyncX ? new Vector3(x, p.Y, p.Z)
            : OnlySyncY ? new Vector3(p.X, y, p.Z)
            : new Vector3(x, y, p.Z);
    }
}

internal static class PositionSync
{
    /// <summary>
    /// Sizes are signed: corners placed the other way round give negative numbers, which still map
    /// correctly. Only an exact zero is refused, because the sender divides by both sizes.
    /// </summary>
    public static bool Measure(Component c, Transform? leftBottom, Transform? rightTop, out float width, out float height)
    {
        width = height = 0;
        if (leftBottom == null || rightTop == null)
        {
            Log.Error($"{c.Owner.Path}: {c.GetType().Name} needs both corners; it does not follow or send");
            return false;
        }
        width = rightTop.Position.X - leftBottom.Position.X;
        height = rightTop.Position.Y - leftBottom.Position.Y;
        if (width != 0 && height != 0) return true;
        Log.Error($"{c.Owner.Path}: {c.GetType().Name}'s rectangle is {width} x {height}; it does not follow or send");
        return false;
    }
}

/// <summary>A member of a group of objects that are shown and hidden together.</summary>
public sealed class StateSameController : ComponentInit
{
    public string groupname = "";
    public bool changespr;
    private bool _seen;

    public override void Initialize()
    {
        StateSameAsOther.Instance.AddObject(this);
        _seen = Owner.ActiveSelf;
        FrameWatch.Start(this, Watch);
    }

    /// <summary>
    /// A member switched by ChangeState sees the difference in its own watch and calls ChangeState
    /// too. That second call sets the state the group already has, so the exchange settles.
    /// </summary>
    private void Watch()
    {
        var now = Owner.ActiveSelf;
        if (now == _seen) return;
        _seen = now;
        StateSameAsOther.Instance.ChangeState(this);
    }

    /// <summary>Shows this object's sprite, or its mapped partner, on the group members that change sprites.</summary>
    public void ChangeSpriteOfOthers() => StateSameAsOther.Instance.ChangeSprite(this);

    // Only this member leaves: other groups, and the rest of this one, stay registered.
    protected override void OnDestroyed()
    {
        // Without Initialize this member was never registered, so there is nothing to take out.
        if (IsInitialized) StateSameAsOther.Instance.RemoveObject(this);
    }
}

/// <summary>Pairs of sprites: an image sprite and the sprite a renderer shows for it.</summary>
public sealed class SpriteSame : ComponentInit
{
#pragma warning disable CS8981 // the authored name of the pair type
    /// <summary>
    /// A pair without img is skipped when registered. A pair without sprite is kept, and makes
    /// renderers show no sprite.
    /// </summary>
    public sealed class spriteclass
#pragma warning restore CS8981
    {
        public Sprite? img;
        public Sprite? sprite;
    }

    public List<spriteclass> sprlist = new();

    public override void Initialize() => StateSameAsOther.Instance.AddObject(this);

    protected override void OnDestroyed()
    {
        if (IsInitialized) StateSameAsOther.Instance.RemoveObject(this);
    }
}

/// <summary>The run's registry of state groups and sprite pairs.</summary>
public sealed class StateSameAsOther
{
    public static StateSameAsOther Instance => GameSession.Of<StateSameAsOther>();

    /// <summary>
    /// Holds each member once per group, and no empty groups: RemoveObject drops the list with its
    /// last member.
    /// </summary>
    public readonly Dictionary<string, List<StateSameController>> statedic = new(StringComparer.Ordinal);
    /// <summary>
    /// Runs one way, from the image sprite to the renderer sprite, so a sprite known only as a
    /// partner finds nothing.
    /// </summary>
    public readonly Dictionary<Sprite, Sprite?> sprdic = new();

    public void AddObject(StateSameController c)
    {
        if (!statedic.TryGetValue(c.groupname, out var group)) statedic[c.groupname] = group = new();
        if (!group.Contains(c)) group.Add(c);
    }

    public void AddObject(SpriteSame s)
    {
        // When two sets map the same image, the one added later replaces the earlier pair.
        foreach (var pair in s.sprlist)
            if (pair?.img != null) sprdic[pair.img] = pair.sprite;
    }

    public void RemoveObject(StateSameController c)
    {
        // Looks under the current groupname, so the name must not change while the member is
        // registered.
        if (!statedic.TryGetValue(c.groupname, out var group)) return;
        group.Remove(c);
        if (group.Count == 0) statedic.Remove(c.groupname);
    }

    /// <summary>Drops the pairs of one sprite set, unless another set has mapped the same image since.</summary>
    public void RemoveObject(SpriteSame s)
    {
        foreach (var pair in s.sprlist)
            if (pair?.img != null && sprdic.TryGetValue(pair.img, out var mapped) && ReferenceEquals(mapped, pair.sprite))
                sprdic.Remove(pair.img);
    }

    public void ChangeState(StateSameController c)
    {
        if (!statedic.TryGetValue(c.groupname, out var group)) return;
        // Read once before the loop, so reactions of the members cannot change the state handed to
        // the rest.
        var active = c.Owner.ActiveSelf;
        // Copied: a member switched here may be destroyed by its own reactions.
        foreach (var member in group.ToArray())
            if (member.IsAlive) member.Owner.SetActive(active);
    }

    public void ChangeSprite(StateSameController c)
    {
        // The renderer's sprite is taken before the image's. It must be a key of sprdic, or no
        // member changes.
        var shown = c.Get<SpriteView>() is { } view ? view.Sprite : c.Get<Image>()?.Sprite;
        if (shown == null || !sprdic.TryGetValue(shown, out var mapped)) return;
        if (!statedic.TryGetValue(c.groupname, out var group)) return;
        foreach (var member in group)
        {
            if (!member.changespr || !member.IsAlive) continue;
            // The calling member is in the group too and is changed like the others if its
            // changespr is set.
            if (member.Get<Image>() is { } image) image.Sprite = shown;
            if (member.Get<SpriteView>() is { } renderer) renderer.Sprite = mapped;
        }
    }

    /// <summary>
    /// Live members keep watching after this, but ChangeState finds no group for them and returns
    /// until they are added again.
    /// </summary>
    public void ClearDic()
    {
        statedic.Clear();
        sprdic.Clear();
    }
}
