/*
 * Drives a DialogFeature through its introduction, its waiting talk, taps, hiding and stopping,
 * and checks what shows and when. The constructor builds the level, loads the save slot and
 * records in _ends the time of each restriction end event; Make then adds a character. Tests step
 * the host and watch Showing for changes. The expected times come from a 0.5 s delay before the
 * first talk, a 0.75 s pop-in per talk, the talk's own time, and a 10 s pause before each waiting
 * talk that follows another talk.
 */
namespace Roomlight.Game.Tests.Level;

/// <summary>A talking character in a level with a world root, a HUD with a mission button and a loaded slot.</summary>
public sealed class TalkTests : IDisposable
{
    /// <summary>
    /// Prefix of the character's save keys, "owl_unlock" and "owl_enable", which the tests read and
    /// write directly.
    /// </summary>
    private const string Id = "owl_";
    private readonly LevelTitleInfo _level = LevelKit.Level("L1");
    private readonly LevelKit _kit;
    private readonly SceneObject _canvas;
    private readonly SceneObject _missionButton;
    private readonly List<double> _ends = new();

    public TalkTests()
    {
        _kit = new LevelKit(_level);
        _kit.Build(LevelKit.Catalogue(_level));
        // The talk keeps its unlock and enable flags in the slot's temp data, so the slot is
        // loaded before a character is made.
        SaveHandler.LoadTempData(_level.SlotId);
        SceneObject.Create("World").Add<LevelRootScript>();
        MessageBus.Receive<EventMessage>()
            .Where(m => m.type == EventMessage.EventType.Custom && m.senderName == LevelRootScript.RestrictionEndEvent)
            .Subscribe(_ => _ends.Add(Time.NowPrecise));
        _canvas = SceneObject.CreateUi("Canvas");
        _canvas.Add<Canvas>();
        _missionButton = SceneObject.CreateUi("Mission", _canvas);
        // Built detached and placed only after its button is assigned, so the script enters the
        // scene with the field filled.
        var hud = SceneObject.CreateDetached("Hud", true);
        hud.Add<LevelTitleScript>().btnTargetTip = _missionButton.Add<Button>();
        Lifecycle.Place(hud, _canvas);
    }

    public void Dispose() => _kit.Dispose();

    private sealed class Character
    {
        public SceneObject Root = null!, Default = null!;
        public List<SceneObject> Says = new(), Looks = new();
        public SceneObject WaitSay = null!;
        public DialogFeature Talk = null!;
        public int Finished;

        /// <summary>Which talk's bubble content is up: its index, "wait", or null.</summary>
        public object? Showing()
        {
            // The lowest active index wins. The result is a boxed int, a string or null, so
            // callers must compare with Equals; == on objects would compare references.
            for (var i = 0; i < Says.Count; i++) if (Says[i].ActiveSelf) return i;
            return WaitSay.ActiveSelf ? "wait" : null;
        }
    }

    /// <summary>
    /// With the defaults the introduction lasts 0.5 + 3 × (0.75 + 3) = 11.75 s, the figure the
    /// tests measure against. A test that changes talks or displayTime needs its own sum.
    /// </summary>
    private Character Make(int talks = 3, float displayTime = 3f, float waitTime = 2f, bool shown = true)
    {
        var c = new Character { Root = SceneObject.CreateUi("Owl", _canvas) };
        c.Root.Rect!.SizeDelta = new System.Numerics.Vector2(300, 300);
        c.Root.Add<Image>();
        var tap = c.Root.Add<Button>();
        c.Default = SceneObject.CreateUi("Default", c.Root);
        var chr = SceneObject.CreateUi("Chr", c.Root);
        var bubble = SceneObject.CreateUi("Bubble", c.Root);
        var infos = new List<DialogFeature.TalkingInfo>();
        for (var i = 0; i < talks; i++)
        {
            c.Looks.Add(SceneObject.CreateUi("Look" + i, chr));
            c.Says.Add(SceneObject.CreateUi("Say" + i, bubble));
            // The effect cycles through the values 0, 1 and 2, so three talks cover each once and
            // a fourth would start again at 0.
            infos.Add(new DialogFeature.TalkingInfo
            {
                characterInfoRoot = c.Looks[i], bubbleInfoRoot = c.Says[i], displayTime = displayTime,
                characterEffect = (DialogFeature.CharacterEffect)(i % 3),
            });
        }
        c.WaitSay = SceneObject.CreateUi("SayWait", bubble);
        var waiting = new DialogFeature.TalkingInfo
        {
            characterInfoRoot = SceneObject.CreateUi("LookWait", chr), bubbleInfoRoot = c.WaitSay, displayTime = waitTime,
        };
        // Hidden before the talker is placed, so the talk enters the scene under an inactive
        // parent.
        if (!shown) c.Root.SetActive(false);
        var talker = SceneObject.CreateDetached("Talker", true);
        c.Talk = talker.Add<DialogFeature>();
        c.Talk.id = Id;
        c.Talk.btnClickArea = tap;
        c.Talk.defaultCharacterStatus = c.Default;
        c.Talk.rTransChrRoot = chr.Rect;
        c.Talk.rTransBubbleRoot = bubble.Rect;
        c.Talk.talkingInfos = infos;
        c.Talk.waitingInfo = waiting;
        c.Talk.firstFinishedDialogEvent.Add(() => c.Finished++);
        Lifecycle.Place(talker, c.Root);
        return c;
    }

    /// <summary>
    /// Turns seconds into a frame budget at 60 frames a second with two to spare, so 2 s gives 122
    /// frames. False means the condition did not come true in time.
    /// </summary>
    private bool StepUntil(Func<bool> condition, double seconds) => _kit.Host.Engine.StepUntil(condition, (int)(seconds * 60) + 2);

    /// <summary>Steps until the bubble content changes; returns the new content and when it appeared.</summary>
    private (object? Shown, double At) NextChange(Character c, double within)
    {
        var was = c.Showing();
        Assert.True(StepUntil(() => !Equals(c.Showing(), was), within), $"no change after {was ?? "nothing"}");
        return (c.Showing(), Time.NowPrecise);
    }

    [Fact]
    public void TheFirstFullRoundEndsTheRestrictionOnceThenOnlyTheWaitingTalkRepeats()
    {
        var start = Time.NowPrecise;
        var c = Make();
        Assert.False(_missionButton.ActiveSelf);
        Assert.True(c.Default.ActiveSelf);

        var seen = new List<object?>();
        Assert.True(StepUntil(() =>
        {
            // Runs once per frame: null gaps are skipped and a talk still showing is not added
            // again, which leaves the order of the talks.
            if (c.Showing() is { } s && (seen.Count == 0 || !Equals(seen[^1], s))) seen.Add(s);
            return _ends.Count > 0;
        }, 20));
        Assert.Equal([0, 1, 2], seen);
        Assert.InRange(_ends[0] - start, 11.75 - 0.05, 11.75 + 0.15);
        Assert.Null(c.Showing());
        Assert.True(c.Default.ActiveSelf);
        Assert.Equal(1, c.Finished);
        Assert.True(SaveHandler.GetTempData(Id + "unlock", false));
        // No attention animation on this HUD: the mission button comes at once.
        Assert.True(_missionButton.ActiveSelf);

        // Pause of 10 s, then the waiting talk after its pop-in; again 10 s plus its own time later.
        var (first, firstAt) = NextChange(c, 12);
        Assert.Equal("wait", first);
        // Content appears as its pop-in begins, so only the 10 s pause counts here; the 0.75 s
        // falls into the next interval, 10 + 0.75 + 2 = 12.75 s.
        Assert.InRange(firstAt - _ends[0], 10 - 0.05, 10 + 0.1);
        Assert.True(StepUntil(() => c.Showing() == null, 5));
        var (second, secondAt) = NextChange(c, 15);
        Assert.Equal("wait", second);
        Assert.InRange(secondAt - firstAt, 10 + 0.75 + 2 - 0.05, 10 + 0.75 + 2 + 0.15);
        // Long enough for two more waiting rounds of 12.75 s, neither of which may raise the end
        // or the finished event again.
        _kit.StepSeconds(30);
        Assert.Single(_ends);
        Assert.Equal(1, c.Finished);
        Assert.Empty(_kit.Host.Errors);
    }

    [Fact]
    public void ATapEndsTheShownTalkButNotOneStillPoppingIn()
    {
        var c = Make();
        Assert.True(StepUntil(() => Equals(c.Showing(), 0), 2));
        var shownAt = Time.NowPrecise;
        // Still popping in: the tap is forgotten, the talk stays its full time after the pop-in.
        _kit.StepSeconds(0.3);
        Assert.True(_kit.Host.Engine.TapObject(c.Root));
        var (next, at) = NextChange(c, 6);
        Assert.Equal(1, next);
        Assert.InRange(at - shownAt, 0.75 + 3 - 0.05, 0.75 + 3 + 0.1);

        // Popped in and shown: the tap moves on at once.
        _kit.StepSeconds(1.5);
        Assert.Equal(1, c.Showing());
        Assert.True(_kit.Host.Engine.TapObject(c.Root));
        _kit.Step(2);
        Assert.Equal(2, c.Showing());
    }

    [Fact]
    public void LeavingDuringTheIntroductionAndComingBackStartsItAgain()
    {
        var c = Make();
        Assert.True(StepUntil(() => Equals(c.Showing(), 1), 6));
        c.Root.SetActive(false);
        // Longer than the whole 11.75 s introduction, so a talk that kept running while hidden
        // would have ended it.
        _kit.StepSeconds(20);
        Assert.Empty(_ends);

        var back = Time.NowPrecise;
        c.Root.SetActive(true);
        Assert.Null(c.Showing());
        Assert.True(c.Default.ActiveSelf);
        var (first, _) = NextChange(c, 2);
        Assert.Equal(0, first);
        Assert.True(StepUntil(() => _ends.Count > 0, 14));
        // Measured from the return: the full 11.75 s shows that the talks heard before leaving do
        // not count.
        Assert.InRange(_ends[0] - back, 11.75 - 0.05, 11.75 + 0.15);
    }

    [Fact]
    public void AfterTheIntroductionAVisitPlaysOnlyTheWaitingTalk()
    {
        // Stored before Make, so the character finds the introduction already done when it enters
        // the scene.
        SaveHandler.SetTempData(Id + "unlock", true, 0, SaveImmediately: true);
        var start = Time.NowPrecise;
        var c = Make();
        _kit.Step(2);
        Assert.True(_missionButton.ActiveSelf);

        var (first, at) = NextChange(c, 2);
        Assert.Equal("wait", first);
        Assert.InRange(at - start, 0.5 - 0.05, 0.5 + 0.1);
        Assert.True(StepUntil(() => c.Showing() == null, 4));
        var (second, secondAt) = NextChange(c, 15);
        Assert.Equal("wait", second);
        Assert.InRange(secondAt - at, 10 + 0.75 + 2 - 0.05, 10 + 0.75 + 2 + 0.15);
        Assert.Empty(_ends);
        Assert.Equal(0, c.Finished);
    }

    [Fact]
    public void StoppedWhileHiddenTheCharacterStaysSilentUntilStartedAgain()
    {
        var c = Make(shown: false);
        _kit.Step();
        c.Talk.StopDialogLoop();
        // The fallback is the opposite of the expected value, here and after the restart, so the
        // check passes only if the flag was really stored.
        Assert.False(SaveHandler.GetTempData(Id + "enable", true));

        c.Root.SetActive(true);
        _kit.StepSeconds(15);
        Assert.Null(c.Showing());
        Assert.True(c.Default.ActiveSelf);
        Assert.False(c.Talk.LoopRunning);
        Assert.Empty(_ends);

        c.Talk.StartDialogLoop();
        Assert.True(SaveHandler.GetTempData(Id + "enable", false));
        var (first, _) = NextChange(c, 2);
        Assert.Equal(0, first);
    }

    [Fact]
    public void StoppedWhileTalkingTheCharacterGoesBackToRest()
    {
        var c = Make();
        Assert.True(StepUntil(() => Equals(c.Showing(), 1), 6));
        c.Talk.StopDialogLoop();
        _kit.Step();
        Assert.Null(c.Showing());
        Assert.True(c.Default.ActiveSelf);
        Assert.All(c.Looks, l => Assert.False(l.ActiveSelf));
        // At rest the bubble is scaled to nothing and the character stands at full size, even when
        // a talk is cut off.
        Assert.Equal(0f, c.Talk.rTransBubbleRoot!.LocalScale.X);
        Assert.Equal(1f, c.Talk.rTransChrRoot!.LocalScale.X);
        _kit.StepSeconds(20);
        Assert.Null(c.Showing());
        Assert.Empty(_ends);
    }

    [Fact]
    public void ShownTalksAndCoolDownsAllocateNothingInSteadyFrames()
    {
        var c = Make(talks: 1, displayTime: 5f);
        Assert.True(StepUntil(() => Equals(c.Showing(), 0), 2));
        _kit.StepSeconds(1.5); // past the pop-in

        // Counts this thread's allocations only. Showing boxes its index, so it is called after
        // the measurement, not within it.
        long Measure(int frames)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            _kit.Step(frames);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The talk lasts 5.75 s from its appearance; 1.5 s have passed and 120 frames take 2 s, so
        // the measurement ends at about 3.5 s, with the talk still up.
        var shown = Measure(120);
        Assert.Equal(0, c.Showing());
        Assert.True(StepUntil(() => _ends.Count > 0, 6));
        _kit.StepSeconds(1.5);
        // Runs from 1.5 to 3.5 s into the 10 s pause, well before the waiting talk.
        var coolingDown = Measure(120);
        Assert.Null(c.Showing());
        Assert.Equal((0L, 0L), (shown, coolingDown));
    }
}
