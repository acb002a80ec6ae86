/*
 * Carries the state of level objects over from one visit to the next through SaveObject entries.
 * The recorders for activation, integers, sprites and positions share one pattern: read the saved
 * value, put it on the object, then start a FrameWatch that writes when the value changes.
 * Restoring has to come before the watch, which would otherwise take the authored state for the
 * player's. DoSomethingWithTime instead chains one-shot timers and saves only that it was stopped,
 * and SliderToPoint saves nothing and acts when the slider is released.
 */
using System.Numerics;

/// <summary>Keeps its object's shown/hidden state in the save, so the object comes back as the player left it.</summary>
public sealed class ActivationRecorder : ComponentInit
{
    public string id = "";
    public bool isSystemData;
    public bool defaultActive = true;
    public bool saveImmediately = true;
    public int groupID;
    public SaveObject<bool>? selfActive;
    private bool _seen;

    public override void Initialize()
    {
        selfActive = new SaveObject<bool>(id, defaultActive, isSystemData, groupID);
        Owner.SetActive(selfActive.value);
        // Read back from the object rather than from the save, so the watch compares with what was
        // really applied.
        _seen = Owner.ActiveSelf;
        // Written even when nothing changed and whatever saveImmediately says, so the entry exists
        // after the first visit.
        selfActive.SetValue(_seen, true);
        FrameWatch.Start(this, Watch);
    }

    private void Watch()
    {
        // ActiveSelf is the object's own switch; hiding a parent records nothing.
        var now = Owner.ActiveSelf;
        if (now == _seen) return;
        _seen = now;
        selfActive!.SetValue(now, saveImmediately);
    }
}

/// <summary>Keeps an integer that other components set in <see cref="recorderInteger"/>.</summary>
public sealed class IntegerRecorder : ComponentInit
{
    public string id = "";
    public bool isSystemData;
    public bool saveImmediately = true;
    public int groupID;
    /// <summary>
    /// Other components write this field directly and the watch stores it at its next tick, so of
    /// several changes between two ticks only the last is saved. Initialize overwrites whatever was
    /// set before it.
    /// </summary>
    public int recorderInteger;
    private SaveObject<int>? _saved;
    private int _seen;

    public override void Initialize()
    {
        _saved = new SaveObject<int>(id, 0, isSystemData, groupID);
        recorderInteger = _saved.value;
        _seen = recorderInteger;
        _saved.SetValue(_seen, true);
        FrameWatch.Start(this, Watch);
    }

    private void Watch()
    {
        if (recorderInteger == _seen) return;
        _seen = recorderInteger;
        _saved!.SetValue(_seen, saveImmediately);
    }
}

/// <summary>Keeps which sprite of a list its object shows, on its sprite renderer and on its image.</summary>
public sealed class IntiSprite : Component
{
    /// <summary>
    /// The save holds the id, not the sprite or its index, so the list can be reordered freely. Ids
    /// and sprites should be unique, since both lookups return the first match.
    /// </summary>
    public sealed class Spriteinfo
    {
        public string id = "";
        public Sprite? spr;
    }

    public string id = "";
    public List<Spriteinfo> spritelist = new();
    public SaveObject<string>? so;
    public SpriteView? m_spr;
    public Image? m_img;

    // No entry id can be this, so it tells a first visit from a stored choice.
    private const string NotStored = "\u0000";

    protected override void OnCreated()
    {
        // With an empty list no save entry is made, so stays null and nothing is watched.
        if (spritelist.Count == 0) return;
        so = new SaveObject<string>(id, NotStored, false, 0);
        var stored = so.value != NotStored;
        if (!stored) so.value = spritelist[0].id;
        m_spr = Get<SpriteView>();
        m_img = Get<Image>();
        // The saved choice is put back before the watch starts: the watch writes what is shown.
        if (m_spr != null)
        {
            // On a first visit an authored sprite that is in the list stays, and its id is stored;
            // one outside the list gives way to the first entry. With entries a and b and b
            // authored, b remains and "b" is saved. On later visits the stored id decides.
            if (stored || Entry(m_spr.Sprite) == null) m_spr.Sprite = EntryById(so.value)?.spr;
            var view = m_spr;
            var seen = view.Sprite;
            Write(seen, false);
            FrameWatch.Start(this, () =>
            {
                if (ReferenceEquals(view.Sprite, seen)) return;
                seen = view.Sprite;
                Write(seen, false);
            });
        }
        // The image shares the save entry with the renderer, so when an object has both, whichever
        // changed last decides the stored id.
        if (m_img != null)
        {
            if (stored || Entry(m_img.Sprite) == null)
            {
                m_img.Sprite = EntryById(so.value)?.spr;
                Log.Info($"{Owner.Path}: {m_img.Sprite?.ToString() ?? "none"} {so.value} 取出图片成功");
            }
            var image = m_img;
            var seen = image.Sprite;
            Write(seen, true);
            FrameWatch.Start(this, () =>
            {
                if (ReferenceEquals(image.Sprite, seen)) return;
                seen = image.Sprite;
                Write(seen, true);
            });
        }
    }

    private void Write(Sprite? shown, bool report)
    {
        var entry = Entry(shown);
        // A sprite outside the list, or none, is not stored; the last listed choice stays in the
        // save.
        if (entry == null) return;
        so!.SetValue(entry.id, true);
        if (report) Log.Info($"{Owner.Path}: {shown?.ToString() ?? "none"} {entry.id} 储存图片成功");
    }

    private Spriteinfo? Entry(Sprite? s)
    {
        if (s == null) return null;
        foreach (var e in spritelist) if (ReferenceEquals(e.spr, s)) return e;
        return null;
    }

    private Spriteinfo? EntryById(string entryId)
    {
        foreach (var e in spritelist) if (e.id == entryId) return e;
        return null;
    }
}

/// <summary>Keeps its object's position; written once the object has come to rest for a frame, not while it moves.</summary>
public sealed class RecordPoSition : Component
{
    public string id = "";
    public bool useLocalPos;
    public Vector3 pos;
    public SaveObject<List<float>>? selfpos;
    private Vector3 _seen;
    private bool _moved;

    protected override void OnCreated()
    {
        pos = Current;
        // The authored position is the default, so a first visit leaves the object where it
        // stands.
        selfpos = new SaveObject<List<float>>(id, [pos.X, pos.Y, pos.Z], false, 0);
        InitPositon();
        _seen = Current;
        // Counts as moved from the start, so the watch writes the position once even if the object
        // never moves.
        _moved = true;
        FrameWatch.Start(this, Watch);
    }

    /// <summary>
    /// Repeats the restore, so a move made between creation and the first run does not displace the
    /// object.
    /// </summary>
    protected override void OnFirstRun() => InitPositon();

    /// <summary>Puts the object at the saved position.</summary>
    public void InitPositon()
    {
        var list = selfpos?.value;
        // A missing save object returns silently, while a list of the wrong length is logged and
        // ignored.
        if (list is not { Count: 3 })
        {
            if (list != null) Log.Error($"{Owner.Path}: RecordPoSition \"{id}\" holds {list.Count} numbers, not 3; left where it is");
            return;
        }
        pos = new Vector3(list[0], list[1], list[2]);
        if (useLocalPos) Transform.LocalPosition = pos;
        else Transform.Position = pos;
    }

    private Vector3 Current => useLocalPos ? Transform.LocalPosition : Transform.Position;

    private void Watch()
    {
        var now = Current;
        // For X values 0, 5, 9, 9 on successive ticks, the 5 and the first 9 only mark a move; the
        // second 9 equals _seen and is written, once.
        if (now != _seen) { _seen = now; _moved = true; return; }
        if (!_moved) return;
        _moved = false;
        pos = now;
        selfpos!.SetValue([now.X, now.Y, now.Z], true);
    }
}

/// <summary>Repeats a callback list every interval while its object is enabled; a stop can be kept in the save.</summary>
public sealed class DoSomethingWithTime : Component
{
    public string id = "";
    public CallbackList something = new();
    public CallbackList doOnStop = new();
    public float intervalTime = 1f;
    public bool autoStart;
    public bool saveState;
    public SaveObject<bool>? saveObject;
    private IDisposable? _timer;

    protected override void OnEnabled()
    {
        if (saveState)
        {
            saveObject = new SaveObject<bool>(id, true, false, 0);
            // The flag starts true and StopTimer turns it false, after which enabling the object
            // no longer starts the timer by itself.
            if (!saveObject.value) return;
        }
        if (autoStart) DoSomething();
    }

    protected override void OnDisabled() => CancelTimer();

    protected override void OnDestroyed() => CancelTimer();

    public void StartTimer() => DoSomething();

    /// <summary>
    /// Runs the callbacks at once and then schedules itself, so the first call comes without delay
    /// and each interval counts from the end of the callbacks.
    /// </summary>
    public void DoSomething()
    {
        something.Invoke();
        // A call by hand may come while a timer is pending; cancelling it keeps a single chain
        // running.
        CancelTimer();
        // Checked after the callbacks because they may have disabled this object, which must end
        // the chain.
        if (!IsActiveAndEnabled) return;
        _timer = Scheduler.AfterGameTime(Math.Max(intervalTime, 0f), DoSomething);
    }

    public void StopTimer()
    {
        doOnStop.Invoke();
        CancelTimer();
        // The save object may not exist yet if the component was never enabled, so it is made here
        // on demand.
        if (saveState) (saveObject ??= new SaveObject<bool>(id, true, false, 0)).SetValue(false, true);
    }

    private void CancelTimer()
    {
        _timer?.Dispose();
        _timer = null;
    }
}

/// <summary>Snaps a slider to the nearest of fixed points when it is let go.</summary>
public sealed class SliderToPoint : Component, IReleaseHandler
{
    public Slider? slider;
    public List<float> pointList = new();
    public SoundClip? soundEffect;
    public CallbackList OnValueChangeEnd = new();
    private bool _listening;

    protected override void OnFirstRun()
    {
        slider = Get<Slider>();
        _listening = slider != null;
        if (!_listening) Log.Error($"{Owner.Path}: SliderToPoint has no slider on its object");
    }

    public void OnRelease(PointerEvent e)
    {
        if (!_listening || slider == null) return;
        ChangeToPoint(slider.Value);
        // Reads the value again after snapping, so listeners get the final one, even when no point
        // was near enough to snap to.
        OnValueChangeEnd.Invoke(slider.Value);
    }

    /// <summary>
    /// Needs pointList in ascending order, as it looks for the neighbours around v. With points 0,
    /// 0.5 and 1, a value of 0.3 goes to 0.5 and the tie at 0.25 goes down to 0. Values outside the
    /// list, or a list of fewer than two points, leave the slider alone.
    /// </summary>
    public void ChangeToPoint(float v)
    {
        if (slider == null) return;
        for (var i = 0; i < pointList.Count - 1; i++)
        {
            var p = pointList[i];
            var next = pointList[i + 1];
            if (p == v) { Snap(p); return; }
            if (p < v && next > v)
            {
                Snap(v - p <= next - v ? p : next);
                return;
            }
        }
    }

    private void Snap(float point)
    {
        slider!.Value = point;
        if (soundEffect != null) SoundManager.PlayerEffectSound(soundEffect, false);
    }
}
