using System.Numerics;
using R3;

/// <summary>
/// A saved countdown in seconds: started, it pops up, flies to its place and counts down once a second, keeping
/// what is left in the level's save; when it runs out it hides, saves that it ran out and completes its node. A
/// level reset, fail or clear stops it where it is.
/// </summary>
public sealed class KDFTimerController : ComponentInit
{
    public const string RunOutSuffix = "Timer";
    /// <summary>Seconds left at which the display turns red.</summary>
    public const int RedFrom = 10;
    // The pulse of each tick, as a share of the display's own scale.
    private static readonly Vector3 Pulse = new(1.05f, 1.05f, 1.55f);

    public string timeRecorderID = "";
    /// <summary>The countdown's length in seconds.</summary>
    public int defaultValue;
    public Text? showText;
    /// <summary>Where the timer flies after popping up.</summary>
    public Transform? targetPos;
    public NodeController? finishNode;
    /// <summary>Seconds left in memory.</summary>
    public int totalSeconds;
    public SaveObject<int>? saveObject;
    /// <summary>The countdown has run out.</summary>
    public SaveObject<bool>? saveObject1;
    /// <summary>Slot of the one-second ticker.</summary>
    public readonly SerialDisposable serialDisposable = new();

    private readonly SerialDisposable _show = new();
    private readonly SerialDisposable _pulse = new();
    private Vector3 _textScale = Vector3.One;
    private int _left;

    /// <summary>The countdown is running.</summary>
    public bool Counting { get; private set; }

    public override void Initialize()
    {
        serialDisposable.AddTo(this);
        _show.AddTo(this);
        _pulse.AddTo(this);
        var faults = new PuzzleFaults(this);
        faults.Required(nameof(timeRecorderID), string.IsNullOrEmpty(timeRecorderID) ? null : timeRecorderID);
        faults.Required(nameof(showText), showText);
        faults.Report();
        if (showText != null) _textScale = showText.Transform.LocalScale;
        saveObject = new SaveObject<int>(timeRecorderID, defaultValue, false, 0);
        saveObject1 = new SaveObject<bool>(timeRecorderID + RunOutSuffix, false, false, 0);
        _left = saveObject.value;
        if (_left < 0)
        {
            PuzzleFaults.BadSave(this, timeRecorderID, _left.ToString(), "seconds 0 or more");
            _left = defaultValue;
        }
    }

    /// <summary>Shows the countdown and starts it; bound.</summary>
    public void StartTimer()
    {
        if (saveObject == null || saveObject1 == null) return;
        var tr = Transform;
        var s = Tweens.Sequence().Append(Tweens.Scale(tr, 1.5f, 0.3f));
        if (targetPos != null)
            s.Insert(1f, Tweens.Move(tr, targetPos.Position, 0.7f)).Insert(1f, Tweens.Scale(tr, 1f, 0.7f));
        else s.Insert(1f, Tweens.Scale(tr, 1f, 0.7f));
        _show.Disposable = Disposable.Create(s, static t => t.Kill());

        if (saveObject1.value)
        {
            _left = defaultValue;
            saveObject.SetValue(defaultValue, true);
            saveObject1.SetValue(false, true);
        }
        totalSeconds = _left;
        if (showText != null) showText.Value = TimeSpan.FromSeconds(totalSeconds).ToString();
        Owner.SetActive(true);
        Count();
    }

    private void Count()
    {
        Counting = true;
        var stop = MessageBus.Receive<EventMessage>().Where(static e => e.type is EventMessage.EventType.LevelReset
            or EventMessage.EventType.LevelFail or EventMessage.EventType.LevelClear);
        serialDisposable.Disposable = Observable.Interval(TimeSpan.FromSeconds(1)).TakeUntil(stop)
            .Subscribe(this, static (_, c) => c.Tick(), static (_, c) => c.Counting = false);
    }

    private void Tick()
    {
        // The display shows what is left: V at the start, then V − 1 … 1, and the end comes at V seconds.
        totalSeconds--;
        if (totalSeconds <= 0)
        {
            totalSeconds = 0;
            Counting = false;
            serialDisposable.Disposable = null;
            Owner.SetActive(false);
            saveObject1!.SetValue(true, true);
            finishNode?.CheckCompletion();
            return;
        }
        _left = totalSeconds;
        if (showText is { IsAlive: true } text)
        {
            text.Transform.LocalScale = _textScale;
            var pulse = Tweens.Scale(text.Transform, _textScale * Pulse, 0.2f).Ease(Ease.OutBack).Loops(2, LoopType.Yoyo);
            _pulse.Disposable = Disposable.Create(pulse, static t => t.Kill());
            text.Value = TimeSpan.FromSeconds(totalSeconds).ToString()[3..];
            text.Color = totalSeconds <= RedFrom ? Color.Red : Color.White;
        }
        saveObject!.SetValue(totalSeconds, true);
    }

    /// <summary>Stops the countdown; the display stays. Bound.</summary>
    public void StopTimer()
    {
        serialDisposable.Disposable = null;
        Counting = false;
    }
}

/// <summary>
/// A countdown by real time shown as seconds and hundredths; it completes its node once when the time is up.
/// It starts when created and again at <see cref="changestarvalue"/>, and stops when disabled.
/// </summary>
#pragma warning disable CS8981 // the scene data names the component so
public sealed class showretime : Component
#pragma warning restore CS8981
{
    public const string Format = "{0: 00}:{1: 00}";

    /// <summary>The countdown's length in seconds.</summary>
    public float timer;
    /// <summary>Real time since start at which the countdown began; 0 when stopped.</summary>
    public float startTime;
    public Text? _txt;
    public NodeController? finishnode;

    // Real time may still be 0 in the first frame of a run, so running is kept apart from the start time.
    private bool _running;

    /// <summary>The countdown is running.</summary>
    public bool Running => _running;

    protected override void OnCreated() => changestarvalue();

    /// <summary>Starts the countdown again; bound.</summary>
    public void changestarvalue()
    {
        startTime = Time.RealSinceStart;
        _running = true;
    }

    protected override void OnDisabled()
    {
        startTime = 0f;
        _running = false;
    }

    protected override void OnUpdate()
    {
        if (!_running) return;
        var elapsed = Time.RealSinceStart - startTime;
        if (elapsed >= timer)
        {
            startTime = 0f;
            _running = false;
            finishnode?.CheckCompletion();
            return;
        }
        var remaining = timer - elapsed;
        if (_txt != null) _txt.Value = string.Format(Format, (int)remaining % 60, (int)(remaining * 100f % 100f));
    }
}
