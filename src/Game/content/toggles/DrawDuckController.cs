using System.Numerics;

/// <summary>
/// The pen colouring: the pen fetches a paint, then colours the parts it is sent to, one trip at a time. Every
/// part in its answer colour completes the node; each check puts the marker on the first wrong part.
/// </summary>
public sealed class DrawDuckController : Component
{
    public const float FetchSeconds = 0.3f;
    public const float DrawSeconds = 0.5f;
    public const float TiltSeconds = 0.5f;
    public const float TiltAngle = 15f;

    public sealed class ColorLump
    {
        public Color _color;
        public Transform? tr;
    }

    public List<ColorLump?> Colorlist = new();
    public List<Image?> imglist = new();
    public List<Color> passcolorlist = new();
    public Transform? DrawPen;
    public Transform? _Mask;
    public NodeController? FinishNode;
    public Transform? tips;
    public SoundClip? audioClip;
    public Color currentColor = Color.Clear;
    public bool CanDraw = true;
    public Vector3 starposofpen;
    public int wrongindex;
    public bool sucess;

    private readonly LockTweens _tweens = new();
    private bool _tipWaiting;

    private int PartCount => Math.Min(imglist.Count, passcolorlist.Count);
    private Transform? Body => DrawPen is { ChildCount: > 0 } p ? p.GetChild(0) : null;
    private Image? TipImage => Body is { ChildCount: > 0 } b ? b.GetChild(0).Owner.Get<Image>() : null;

    protected override void OnFirstRun()
    {
        var faults = new PuzzleFaults(this);
        if (imglist.Count != passcolorlist.Count)
            faults.Add($"passcolorlist has {passcolorlist.Count} colours for {imglist.Count} parts in imglist");
        faults.Entries(nameof(imglist), imglist);
        for (var i = 0; i < Colorlist.Count; i++)
            if (Colorlist[i] is not { tr: not null }) faults.Add($"Colorlist[{i}] has no tr to dip the pen in");
        if (DrawPen == null) faults.Add("DrawPen is empty: the parts are painted without the pen's trip");
        else if (TipImage == null) faults.Add("DrawPen has no pen body with a tip image (its first child's first child)");
        faults.Report();
        if (DrawPen != null) starposofpen = DrawPen.Position;
    }

    /// <summary>The pen dips into paint <paramref name="ColorIndex"/>; bound on the paint.</summary>
    public void SeletColor(int ColorIndex)
    {
        if (!CanDraw || ColorIndex < 0 || ColorIndex >= Colorlist.Count || Colorlist[ColorIndex] is not { tr: { } dip } paint) return;
        _Mask?.Owner.SetActive(true);
        Trip(dip.Position, FetchSeconds, () =>
        {
            _Mask?.Owner.SetActive(false);
            currentColor = paint._color;
            if (TipImage is { } tip) tip.Color = currentColor;
        });
    }

    /// <summary>The pen colours part <paramref name="ImgIndex"/> with the paint it holds; bound on the part.</summary>
    public void ChangeColor(int ImgIndex)
    {
        if (sucess || !CanDraw || ImgIndex < 0 || ImgIndex >= imglist.Count || imglist[ImgIndex] is not { } part) return;
        Trip(part.Transform.Position, DrawSeconds, () =>
        {
            part.Color = currentColor;
            Check();
        });
    }

    // Out, a dab (tilt and back), the action, and home again; one trip at a time.
    private void Trip(Vector3 to, float seconds, Action action)
    {
        CanDraw = false;
        if (DrawPen is not { } pen)
        {
            action();
            SoundManager.PlayerEffectSound(audioClip, false);
            CanDraw = true;
            return;
        }
        _tweens.Add(Tweens.Move(pen, to, seconds).OnComplete(() => Tilt(TiltAngle, () => Tilt(0f, () =>
        {
            action();
            SoundManager.PlayerEffectSound(audioClip, false);
            _tweens.Add(Tweens.Move(pen, starposofpen, seconds).OnComplete(() => CanDraw = true));
        }))));
    }

    private void Tilt(float angle, Action then)
    {
        if (Body is not { } body) { then(); return; }
        _tweens.Add(DialKit.TurnLocal(body, angle, TiltSeconds, shortest: true, then));
    }

    private int FirstWrong()
    {
        for (var i = 0; i < PartCount; i++)
            if (imglist[i] is { } img && !img.Color.Approximately(passcolorlist[i])) return i;
        return -1;
    }

    private void Check()
    {
        var wrong = FirstWrong();
        if (wrong >= 0)
        {
            wrongindex = wrong;
            if (tips != null) tips.Position = imglist[wrong]!.Transform.Position;
            return;
        }
        sucess = true;
        FinishNode?.CheckCompletion();
    }

    /// <summary>
    /// Hint: paints the first wrong part, found now, in its answer colour, and checks. A trip that is on its way
    /// lands first, holding the hint button meanwhile. Nothing wrong on a solved picture: nothing to do.
    /// </summary>
    public void TipsAction()
    {
        if (_tipWaiting || PartCount == 0)
        {
            CodeLockTips.Decline();
            return;
        }
        if (CanDraw)
        {
            Fix(charged: false);
            return;
        }
        _tipWaiting = true;
        var overlay = LevelSubRootScript.Instance;
        var hold = overlay is { IsAlive: true } ? overlay.HoldTipButton() : null;
        Routine.Run(this, async ct =>
        {
            try
            {
                await Frames.WaitUntilAsync(() => CanDraw, ct);
                Fix(charged: true);
            }
            finally
            {
                _tipWaiting = false;
                hold?.Dispose();
            }
        });
    }

    // A hint that waited on a trip has been charged already, so it cannot be declined any more.
    private void Fix(bool charged)
    {
        var wrong = FirstWrong();
        if (wrong < 0)
        {
            var solvedBefore = sucess;
            Check();
            if (solvedBefore && !charged) CodeLockTips.Decline();
            return;
        }
        imglist[wrong]!.Color = passcolorlist[wrong];
        Check();
    }

    protected override void OnDestroyed() => _tweens.KillAll();
}
