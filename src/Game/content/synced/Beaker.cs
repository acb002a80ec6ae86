/*
 * Runs a pouring puzzle as one chain per tap: ClickWaterButton locks input and slides the beaker,
 * the end of the slide starts OpenWater, and the end of the stream calls PourFinished, which
 * counts or judges the pour. The flag canClick is the lock for the whole chain, so a pour never
 * overlaps another one started by a tap. Progress lives in addWaterOrder and addWaterCount, which
 * must change together. The second component only listens: a message carrying the tap index, sent
 * as the slide starts, places its own beaker.
 */
using System.Numerics;
using R3;

/// <summary>
/// The close-up's beaker under three coloured taps: a tap moves the beaker under it and pours one layer. The
/// fifth pour judges the four before it against <see cref="correctOrder"/>: right, the puzzle is solved and the
/// beaker takes no more taps; wrong, the beaker is emptied for a new try. Nothing is saved. The room's beaker
/// follows to the chosen tap.
/// </summary>
public sealed class 爆米花增量药剂 : Component
{
    public const int TapCount = 3;
    /// <summary>
    /// Counts the judging pour too, so each list indexed by pour number needs entries 0 to 4.
    /// </summary>
    public const int PourCount = 5;
    /// <summary>
    /// Doubles as the pour number that triggers judging: pours 0 to 3 are recorded, and pour 4
    /// compares them.
    /// </summary>
    public const int JudgedPours = 4;
    public const float MoveSeconds = 0.3f;

    /// <summary>One tap: its colour index (0 red, 1 yellow, 2 blue), where it is tapped, and its handle closed and open.</summary>
    public sealed class 按钮
    {
        public int buttonIndex;
        public Image? clickArea;
        public Transform? buttonToggle;
        public Transform? buttonToggle_Open;
    }

    /// <summary>The beaker: where it stands, and the pictures of the stream, the splash and the liquid by pour number.</summary>
    public sealed class 烧杯
    {
        public const float StreamSeconds = 0.2f;
        public const float LayerSeconds = 1f;
        public const float SplashLegSeconds = 0.2f;
        /// <summary>
        /// With yoyo loops an odd count ends at full size: the scale runs 0.8, 1, 0.8, 1, 0.8, 1.
        /// An even count would end at 0.8.
        /// </summary>
        public const int SplashLegs = 5;
        public const float StreamOutSeconds = 0.3f;

        public Transform? positionRoot;
        public List<Color> waterColor = new();
        public List<Transform?> splashPoint = new();
        public List<float> fillPoint = new();
        public List<Image?> waterPointImage = new();
        public List<Image?> waterFailPointImage = new();
        public Image? waterImage;
        public Image? waterSplash;

        /// <summary>
        /// Holds the tweens and the timer of the current pour, so that clearing it stops them
        /// together.
        /// </summary>
        internal readonly CompositeDisposable Running = new();

        private static readonly Color Clear = new(0f, 0f, 0f, 0f);

        /// <summary>The stream's fading group: on the stream or the nearest of its parents.</summary>
        internal UiGroup? StreamGroup
        {
            get
            {
                // Walks from the stream's own object up through its parents and stops at the first
                // group. Without an image or a group the result is null, and the pour then ends
                // without a fade-out.
                for (var o = waterImage?.Owner; o != null; o = o.Parent)
                    if (o.Get<UiGroup>() is { } g) return g;
                return null;
            }
        }

        /// <summary>Pours one layer of a colour as pour number <paramref name="waterCount"/>; <paramref name="finishAct"/> runs when the stream has gone.</summary>
        public void OpenWater(int colorIndex, int waterCount, Action finishAct)
        {
            // Clear disposes what the previous pour left but keeps the container usable; Dispose
            // would make it drop everything added later.
            Running.Clear();
            var color = PuzzleFaults.InRange(waterColor, colorIndex) ? waterColor[colorIndex] : Color.White;
            var group = StreamGroup;
            if (waterImage is { IsAlive: true } stream)
            {
                stream.Color = color;
                stream.FillAmount = 0f;
                // The previous pour left the group faded to 0, so it has to be brought back before
                // the stream can be seen.
                if (group != null) Own(Tweens.Fade(group, 1f, StreamSeconds));
                if (PuzzleFaults.InRange(fillPoint, waterCount)) Own(Tweens.Fill(stream, fillPoint[waterCount], StreamSeconds));
            }
            // The layer takes its colour over 1 s, well inside the 1.7 s a pour with a fade-out
            // lasts; the mark on the next line changes at once.
            if (At(waterPointImage, waterCount) is { } layer) Own(Tweens.Color(layer, color, LayerSeconds));
            if (At(waterFailPointImage, waterCount) is { } fail) fail.Color = color;

            // Reached from the last splash leg or from the timer that replaces it. Both paths must
            // lead to finishAct, because the caller unlocks the taps there.
            void End()
            {
                if (group is { IsAlive: true })
                    Own(Tweens.Fade(group, 0f, StreamOutSeconds).OnComplete(() => StreamGone(finishAct)));
                else StreamGone(finishAct);
            }

            // The bounce starts at 0.4 s and its five legs of 0.2 s end at 1.4 s. Without a splash
            // image the timer waits the same 0.4 + 5 × 0.2 s, so the pour keeps its length.
            const float scaleDelay = 2 * StreamSeconds;
            if (waterSplash is { IsAlive: true } splash)
            {
                // Starts transparent so that the delayed fade below can bring the splash in once
                // the stream has had its 0.2 s to fill.
                splash.Color = color with { A = 0f };
                if (PuzzleFaults.InRange(splashPoint, waterCount) && splashPoint[waterCount] is { } point)
                    splash.Transform.LocalPosition = point.LocalPosition;
                splash.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
                splash.Owner.SetActive(true);
                Own(Tweens.Fade(splash, 1f, StreamSeconds).Delay(StreamSeconds));
                Own(Tweens.Scale(splash.Transform, 1f, SplashLegSeconds).Delay(scaleDelay).Loops(SplashLegs, LoopType.Yoyo).OnComplete(End));
            }
            else Running.Add(Scheduler.AfterGameTime(scaleDelay + SplashLegs * SplashLegSeconds, End));
        }

        private void StreamGone(Action finishAct)
        {
            if (waterImage is { IsAlive: true } stream)
            {
                // Stops any tween still running on the stream's object first, so none can write
                // over the reset fill.
                Tweens.Kill(stream.Owner);
                stream.FillAmount = 0f;
            }
            finishAct();
        }

        /// <summary>Empties the beaker: every liquid layer, and the marks of each pour, back to transparent.</summary>
        public void ClearWater()
        {
            foreach (var images in new[] { waterPointImage, waterFailPointImage })
                foreach (var image in images)
                    if (image is { IsAlive: true })
                    {
                        // A colour tween still running would paint the layer again after it was
                        // made transparent.
                        Tweens.Kill(image.Owner);
                        image.Color = Clear;
                    }
        }

        /// <summary>
        /// Wraps the tween so that disposing Running kills it, whether a new pour begins or the
        /// component goes away.
        /// </summary>
        private void Own(Tween t) => Running.Add(Disposable.Create(t, static tw => tw.Kill()));

        /// <summary>
        /// Gives null for an index out of range, an empty entry or a destroyed image, so callers
        /// need a single check.
        /// </summary>
        private static Image? At(List<Image?> list, int i) =>
            PuzzleFaults.InRange(list, i) && list[i] is { IsAlive: true } image ? image : null;
    }

    public 按钮 RedButton = new() { buttonIndex = 0 };
    public 按钮 YellowButton = new() { buttonIndex = 1 };
    public 按钮 BlueButton = new() { buttonIndex = 2 };
    /// <summary>A second beaker mark that jumps straight to the chosen tap.</summary>
    public Transform? failCupTran;
    public 烧杯 Cup = new();
    public List<Transform?> cupPoint = new();
    /// <summary>
    /// Tap indices in pouring order. With [0, 2, 1, 1] the player pours red, blue, yellow, yellow,
    /// and then any colour to have them judged.
    /// </summary>
    public int[] correctOrder = [];
    public NodeController? successNode, failNode;
    public SoundClip? clickPointSound, waterSound;
    public List<int> addWaterOrder = new();
    /// <summary>
    /// The number of the next pour, 0 to 4, and also the length of addWaterOrder.
    /// </summary>
    public int addWaterCount;
    /// <summary>
    /// False from an accepted tap until its pour has finished, and left false once the order is
    /// right.
    /// </summary>
    public bool canClick = true;

    private readonly SerialDisposable _move = new();

    protected override void OnFirstRun()
    {
        // Ties the slide and the pour to this component's lifetime, so their callbacks don't
        // outlast it.
        _move.AddTo(this);
        Cup.Running.AddTo(this);
        CheckAuthoring();
        foreach (var tap in new[] { RedButton, YellowButton, BlueButton })
            if (tap?.clickArea is { } area)
                Taps.Clicks(area.Owner).Subscribe((this, tap), static (_, s) => s.Item1.ClickWaterButton(s.tap)).AddTo(this);
    }

    private void CheckAuthoring()
    {
        var faults = new PuzzleFaults(this);
        foreach (var (name, tap) in new[] { (nameof(RedButton), RedButton), (nameof(YellowButton), YellowButton), (nameof(BlueButton), BlueButton) })
        {
            if (tap == null) { faults.Add($"{name} is empty"); continue; }
            faults.Required($"{name}.{nameof(按钮.clickArea)}", tap.clickArea);
            faults.Required($"{name}.{nameof(按钮.buttonToggle)}", tap.buttonToggle);
            faults.Required($"{name}.{nameof(按钮.buttonToggle_Open)}", tap.buttonToggle_Open);
            if (tap.buttonIndex is < 0 or >= TapCount) faults.Add($"{name}.{nameof(按钮.buttonIndex)} {tap.buttonIndex} is no tap 0 to 2; it takes no taps");
        }
        faults.Required($"{nameof(Cup)}.{nameof(烧杯.positionRoot)}", Cup.positionRoot);
        faults.Required($"{nameof(Cup)}.{nameof(烧杯.waterImage)}", Cup.waterImage);
        if (Cup.waterImage != null && Cup.StreamGroup == null) faults.Add($"{nameof(Cup)}.{nameof(烧杯.waterImage)} is in no fading group");
        faults.Required($"{nameof(Cup)}.{nameof(烧杯.waterSplash)}", Cup.waterSplash);
        faults.Count($"{nameof(Cup)}.{nameof(烧杯.waterColor)}", Cup.waterColor.Count, TapCount);
        faults.Exactly($"{nameof(Cup)}.{nameof(烧杯.splashPoint)}", Cup.splashPoint, PourCount);
        faults.Count($"{nameof(Cup)}.{nameof(烧杯.fillPoint)}", Cup.fillPoint.Count, PourCount);
        faults.Exactly($"{nameof(Cup)}.{nameof(烧杯.waterPointImage)}", Cup.waterPointImage, PourCount);
        faults.Exactly($"{nameof(Cup)}.{nameof(烧杯.waterFailPointImage)}", Cup.waterFailPointImage, PourCount);
        faults.Exactly(nameof(cupPoint), cupPoint, TapCount);
        // An order of another length can never equal the four recorded pours.
        if (correctOrder.Length != JudgedPours || Array.Exists(correctOrder, c => c is < 0 or >= TapCount))
            faults.Add($"{nameof(correctOrder)} [{string.Join(", ", correctOrder)}] is not {JudgedPours} taps 0 to 2; no order is right");
        faults.Report();
    }

    /// <summary>A pour from one tap.</summary>
    public void ClickWaterButton(按钮 tap)
    {
        if (tap == null || Cup.positionRoot is not { } root || !root.Owner.ActiveInTree || !canClick) return;
        var index = tap.buttonIndex;
        // Checked before the lock is taken: returning after canClick turns false would leave
        // nothing to set it true again.
        if (!PuzzleFaults.InRange(cupPoint, index) || cupPoint[index] is not { } point) return;
        SoundManager.PlayerEffectSound(clickPointSound, false);
        canClick = false;
        if (failCupTran != null) failCupTran.Position = point.Position;
        MessageBus.Publish(new 爆米花增量药剂_场景同步.CupPositionIndex(index));
        var move = Tweens.Move(root, point.Position, MoveSeconds).OnComplete(() =>
        {
            if (!IsAlive) return;
            SoundManager.PlayerEffectSound(waterSound, false);
            OpenOrCloseButton(index, true);
            Cup.OpenWater(index, addWaterCount, () => PourFinished(index));
        });
        // Assigning here disposes the earlier slide, which kills its tween.
        _move.Disposable = Disposable.Create(move, static t => t.Kill());
    }

    private void PourFinished(int index)
    {
        if (!IsAlive) return;
        OpenOrCloseButton(index, false);
        // The index is stored only for pours 0 to 3, so the colour of the fifth plays no part in
        // the verdict.
        if (addWaterCount < JudgedPours)
        {
            addWaterOrder.Add(index);
            addWaterCount++;
            canClick = true;
            return;
        }
        // Compares position by position, so the right colours in another order fail.
        if (addWaterOrder.SequenceEqual(correctOrder))
        {
            successNode?.CheckCompletion();
            return;
        }
        failNode?.CheckCompletion();
        // Count, list and pictures are reset together before the taps are unlocked, so the next
        // try starts at pour 0 with an empty beaker.
        addWaterCount = 0;
        addWaterOrder.Clear();
        Cup.ClearWater();
        canClick = true;
    }

    /// <summary>Shows a tap's handle open or closed; 0 red, 1 yellow, 2 blue, any other index nothing.</summary>
    public void OpenOrCloseButton(int colorIndex, bool isOpen)
    {
        // Chooses by field, not by the tap's own buttonIndex, so the two must agree for the tapped
        // handle to be the one that moves.
        var tap = colorIndex switch { 0 => RedButton, 1 => YellowButton, 2 => BlueButton, _ => null };
        if (tap == null) return;
        if (tap.buttonToggle is { } closed && closed.Owner.IsAlive) closed.Owner.SetActive(!isOpen);
        if (tap.buttonToggle_Open is { } open && open.Owner.IsAlive) open.Owner.SetActive(isOpen);
    }
}

/// <summary>The room's beaker: stands at once under the tap the close-up chose. It keeps nothing.</summary>
public sealed class 爆米花增量药剂_场景同步 : Component
{
    /// <summary>The tap (and point) the beaker moves to: 0 red, 1 yellow, 2 blue.</summary>
    public sealed record CupPositionIndex(int PositionIndex);

    public Transform? CupInScene;
    /// <summary>
    /// Indexed by the same tap number as the close-up's cupPoint, so both lists must follow the
    /// order red, yellow, blue.
    /// </summary>
    public List<Transform?> points = new();

    protected override void OnFirstRun()
    {
        var faults = new PuzzleFaults(this);
        faults.Required(nameof(CupInScene), CupInScene);
        faults.Exactly(nameof(points), points, 爆米花增量药剂.TapCount);
        faults.Report();
        MessageBus.Receive<CupPositionIndex>().Subscribe(this, static (m, c) => c.MoveTo(m.PositionIndex)).AddTo(this);
    }

    private void MoveTo(int i)
    {
        // An index without a point leaves the beaker where it stands.
        if (CupInScene != null && PuzzleFaults.InRange(points, i) && points[i] is { } p) CupInScene.Position = p.Position;
    }
}
