using System.Numerics;

/// <summary>
/// A speech bubble that cycles through what a character says: each line pops in with its pose, stays
/// <see cref="seconds"/>, shrinks away and the next pops in; the last line stays up until the next advance starts
/// the round again. A tap on the bubble advances at once. The cycle runs while the object is enabled.
/// </summary>
public abstract class BubbleCycle : Component
{
    /// <summary>One speaker pose per line; the one at the current line is shown.</summary>
    public Image?[] idles = [];
    /// <summary>The bubble; taps on it advance.</summary>
    public Image? bgDialogImage;
    /// <summary>Shows the current line's picture at its native size.</summary>
    public Image? contextShowImage;
    public List<Sprite?> contentTalkChange = new();
    public Ease typeEase = Ease.OutBack;
    public float seconds = 3f;
    /// <summary>Pop-in and pop-out time.</summary>
    public float secondsJump = 0.2f;
    /// <summary>The advance subscription of this enable.</summary>
    public IDisposable? ob;
    /// <summary>The next line.</summary>
    public int indexDialog;

    private readonly PropRuns _runs = new();
    private IDisposable? _tap;
    private bool _checked, _broken;

    /// <summary>The lines of the round.</summary>
    protected abstract int LineCount { get; }
    protected abstract Vector3 FullScale { get; }
    protected abstract Observable<PointerEvent> Advances(SceneObject bubble);
    private protected virtual void CheckLines(PuzzleFaults faults) { }
    protected virtual void BeforeRound() { }
    protected abstract void PutLine(int i);

    /// <summary>Seconds from one line to the next: pop in, stay, pop out.</summary>
    public float LineSeconds => seconds + 2f * secondsJump;

    protected override void OnEnabled()
    {
        if (!_checked)
        {
            _checked = true;
            var faults = new PuzzleFaults(this);
            if (bgDialogImage == null) faults.Add($"{nameof(bgDialogImage)} is empty");
            if (LineCount == 0) faults.Add("there are no lines");
            if (idles.Length < LineCount) faults.Add($"{nameof(idles)} has {idles.Length} poses for {LineCount} lines");
            CheckLines(faults);
            _broken = faults.Report("it stays still");
        }
        if (_broken) return;
        BeforeRound();
        indexDialog = 0;
        _tap = Advances(bgDialogImage!.Owner).Subscribe(this, static (_, b) => b.Advance());
        Advance();
    }

    // Shows the next line and starts the race between a tap and the line's time again.
    private void Advance()
    {
        ob?.Dispose();
        var i = indexDialog;
        ShowLine(i);
        indexDialog = i + 1 >= LineCount ? 0 : i + 1;
        ob = _runs.After(LineSeconds, Advance);
    }

    private void ShowLine(int i)
    {
        var bubble = bgDialogImage!.Transform;
        _runs.KillTweens();
        for (var k = 0; k < idles.Length; k++) idles[k]?.Owner.SetActive(k == i);
        PutLine(i);
        bgDialogImage.Owner.SetActive(true);
        bubble.LocalScale = Vector3.Zero;
        _runs.Add(Tweens.Scale(bubble, FullScale, secondsJump).Ease(typeEase));
        if (i + 1 < LineCount)
            _runs.Add(Tweens.Scale(bubble, Vector3.Zero, secondsJump).Ease(typeEase).Delay(seconds + secondsJump));
    }

    protected override void OnDisabled()
    {
        if (_broken) return;
        _tap?.Dispose();
        _tap = null;
        ob?.Dispose();
        ob = null;
        _runs.EndAll();
        indexDialog = 0;
        bgDialogImage?.Owner.SetActive(false);
        for (var k = 0; k < idles.Length; k++) idles[k]?.Owner.SetActive(k == 0);
    }

    protected override void OnDestroyed()
    {
        _tap?.Dispose();
        ob?.Dispose();
        _runs.EndAll();
    }

    protected void ShowSprite(int i)
    {
        if (contextShowImage == null || i >= contentTalkChange.Count) return;
        contextShowImage.Sprite = contentTalkChange[i];
        contextShowImage.Owner.SetActive(true);
        contextShowImage.SetNativeSize();
    }
}

/// <summary>A bubble of pictures: advances on a full tap and pops to the size it had when created.</summary>
public sealed class ShowDialogFeature : BubbleCycle
{
    /// <summary>The bubble's local scale when created: its full size.</summary>
    public Vector3 tempScale = Vector3.One;

    protected override void OnCreated()
    {
        if (bgDialogImage != null) tempScale = bgDialogImage.Transform.LocalScale;
    }

    protected override int LineCount => contentTalkChange.Count;
    protected override Vector3 FullScale => tempScale;
    protected override Observable<PointerEvent> Advances(SceneObject bubble) => Taps.Clicks(bubble);
    protected override void PutLine(int i) => ShowSprite(i);
}

/// <summary>
/// A bubble of pictures or of scene objects: advances as soon as the bubble is pressed and pops to scale 1. An
/// object line is moved into the bubble while it is said and put back, hidden, under this object afterwards.
/// </summary>
public sealed class ShowDialogFeatureGO : BubbleCycle
{
    public enum ContextType { Sprite = 0, SceneObject = 1 }

    public ContextType contextType;
    /// <summary>The lines when they are objects.</summary>
    public List<SceneObject?> contentTalkChangeGO = new();

    // The round wraps at the end of the shorter list that has entries.
    protected override int LineCount
    {
        get
        {
            int a = contentTalkChange.Count, b = contentTalkChangeGO.Count;
            return a == 0 ? b : b == 0 ? a : Math.Min(a, b);
        }
    }

    protected override Vector3 FullScale => Vector3.One;
    protected override Observable<PointerEvent> Advances(SceneObject bubble) => Taps.Presses(bubble);

    private protected override void CheckLines(PuzzleFaults faults)
    {
        if (contextType == ContextType.SceneObject)
            for (var i = 0; i < LineCount; i++)
                if (contentTalkChangeGO[i] == null) faults.Add($"{nameof(contentTalkChangeGO)}[{i}] is empty");
    }

    protected override void BeforeRound()
    {
        if (contentTalkChangeGO.Count > 0) PutBack(contentTalkChangeGO[^1]);
    }

    protected override void PutLine(int i)
    {
        if (contextType == ContextType.Sprite)
        {
            ShowSprite(i);
            return;
        }
        PutBack(contentTalkChangeGO[i == 0 ? LineCount - 1 : i - 1]);
        var line = contentTalkChangeGO[i]!;
        line.SetParent(bgDialogImage!.Owner, keepWorld: false);
        line.Transform.LocalPosition = Vector3.Zero;
        line.Transform.LocalScale = new Vector3(0.4f);
        line.SetActive(true);
    }

    private void PutBack(SceneObject? line)
    {
        if (line is not { IsAlive: true }) return;
        line.SetParent(Owner, keepWorld: false);
        line.Transform.LocalPosition = Vector3.Zero;
        line.Transform.LocalScale = Vector3.One;
        line.SetActive(false);
    }
}
