/*
 * Plays a close-up with two buttons against a room with four waters, and checks which waters
 * switch, when they do and what is saved. Halves() builds both sides and is handed to the kit's
 * Build; after Open, Press() taps a button and waits until the room has heard it. Button A
 * switches waters 0 and 1, button B waters 2 and 3. The waters' state is read live through Full
 * and from the save entry "t_waters" through Saved, so a test can tell a switched water from a
 * stored one.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Content;

/// <summary>The pipes: the close-up's buttons tell the room's waters which of them to switch.</summary>
public sealed class PipeTests : IDisposable
{
    /// <summary>
    /// Has to outlast a whole press: one test relies on a second press being heard while the first
    /// one's clips still run, and another on water 0 still being busy two frames after a press.
    /// </summary>
    private const float ClipSeconds = 1f;
    private readonly SyncedKit _k = new();
    private readonly NodeController _success;
    private PullWaterByButtonController _buttons = null!;
    private WaterInSceneController _waters = null!;
    private SceneObject _a = null!, _b = null!;
    /// <summary>
    /// Read inside Halves(), so a test has to set it before Build.
    /// </summary>
    private bool _dropSpreadClip;

    public PipeTests() => _success = _k.Node("Success");

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Replaces the button, water and controller fields whenever it runs, so tests reach them
    /// through the fields and not through copies taken before a rebuild.
    /// </summary>
    private void Halves(SyncedKit k)
    {
        _a = k.Ui("ButtonA", new Vector2(-200f, 0f));
        _b = k.Ui("ButtonB", new Vector2(200f, 0f));
        _buttons = k.Puzzle.Add<PullWaterByButtonController>();
        _buttons.buttonInfos.Add(Info(k, _a, 0, 1));
        _buttons.buttonInfos.Add(Info(k, _b, 2, 2, 3));     // water 2 listed twice

        var pipes = k.WorldObject("Pipes");
        // Set up as it is enabled: authored before it is added, as content is.
        _waters = new WaterInSceneController { saveKey = "t_waters", successNode = _success };
        for (var i = 0; i < 4; i++)
        {
            var empty = k.WorldObject("Empty" + i, pipes);
            // Empty places lie at height 0 and full ones at height 1, so a water's Y alone tells
            // which state it is drawn in.
            empty.Transform.Position = new Vector3(i, 0f, 0f);
            var full = k.WorldObject("Full" + i, pipes);
            full.Transform.Position = new Vector3(i, 1f, 0f);
            var anim = new ClipPlayer { PlayOnEnable = false };
            if (!(_dropSpreadClip && i == 1)) anim.Clips.Add(TestClips.Of(WaterInSceneController.SpreadClip, ClipSeconds));
            anim.Clips.Add(TestClips.Of(WaterInSceneController.VanishClip, ClipSeconds));
            k.WorldObject("Water" + i, pipes).Add(anim);
            _waters.waterinfos.Add(new WaterInSceneController.WaterInfo
            {
                noWaterPos = empty.Transform, fullWaterPos = full.Transform, pullWaterAnim = anim,
            });
        }
        pipes.Add(_waters);
    }

    private static PullWaterByButtonController.ButtonInfo Info(SyncedKit k, SceneObject button, params int[] waters) => new()
    {
        ButtonClickArea = button.Get<Image>(),
        ButtonImage = k.Ui(button.Name + "Cap", Vector2.Zero, button).Get<Image>(),
        PairWaterIndex = waters,
    };

    private bool[] Full => _waters.waterinfos.Select(w => w!.hasWater).ToArray();
    private static bool[] Saved => SaveHandler.GetTempData<bool[]>("t_waters", [])!;

    /// <summary>A press played to the end of its sink and return, when the room hears it.</summary>
    private void Press(SceneObject button)
    {
        _k.Tap(button);
        // One leg down and one leg up; the waters switch only at the end of the second, so an
        // assertion right after Press() sees the result.
        _k.Seconds(2 * PullWaterByButtonController.PressLegSeconds);
    }

    /// <summary>
    /// Steps frame by frame to catch the moment water 0 turns full, keeping the cap's height in
    /// that frame and in the one before. The cap must be at rest in the first and still below it in
    /// the second, which pins the switch to the frame of arrival. Waters 2 and 3 staying empty
    /// shows that B's tap was not queued.
    /// </summary>
    [Fact]
    public void APressSinksItsButtonAndBackThenSwitchesItsWatersAndTapsMeanwhileAreDropped()
    {
        _k.Build(Halves);
        _k.Open();
        var cap = _buttons.buttonInfos[0]!.ButtonImage!.Transform;
        var rest = cap.LocalPosition.Y;
        _k.Tap(_a);
        _k.Tap(_b);                                   // mid-press: dropped
        var lowest = float.MaxValue;
        float? capWhenHeard = null, capBeforeHeard = null;
        var previous = cap.LocalPosition.Y;
        for (var t = 0.0; t < 0.6; t += HeadlessHost.FrameSeconds)
        {
            _k.Step();
            lowest = Math.Min(lowest, cap.LocalPosition.Y);
            if (capWhenHeard == null && _waters.waterinfos[0]!.hasWater)
            {
                capWhenHeard = cap.LocalPosition.Y;
                capBeforeHeard = previous;
            }
            if (capWhenHeard == null) Assert.Equal([false, false, false, false], Full);
            previous = cap.LocalPosition.Y;
        }
        Assert.Equal(rest - 30f, lowest, 1);
        // Heard in the frame the button is back up, not before.
        Assert.Equal(rest, capWhenHeard!.Value, 3);
        Assert.True(capBeforeHeard < rest - 0.001f, $"{capBeforeHeard} before it was heard");
        Assert.Equal([true, true, false, false], Full);
        Assert.Equal([true, true, false, false], Saved);
        Assert.True(_buttons.canClick);
        Assert.Empty(_k.Runs);
        Assert.Empty(_k.Errors);
    }

    /// <summary>
    /// B's first press is dropped whole, though its own waters 2 and 3 stand idle, because 0 and 1
    /// are still running. Once they are done it counts, and water 2, listed twice, ends full;
    /// switching it per entry would have left it empty. Emptying 0 and 1 after the solve fires
    /// nothing further.
    /// </summary>
    [Fact]
    public void APressHeardWhileWatersStillRunIsDroppedAWaterListedTwiceSwitchesOnceAndAllFullSolvesAtOnce()
    {
        _k.Build(Halves);
        _k.Open();
        Press(_a);
        Press(_b);                                    // waters 0 and 1 are still in their clips
        Assert.Equal([true, true, false, false], Full);
        _k.Seconds(ClipSeconds);
        Press(_b);
        Assert.Equal([true, true, true, true], Full);
        Assert.Equal([true, true, true, true], Saved);
        // Solved when the last press is heard, before its clips have played.
        Assert.False(_waters.waterinfos[3]!.canChange);
        _k.Step(3);
        Assert.Equal(["+Success"], _k.Runs);

        // Without this wait the next press would fall into the clips of waters 2 and 3 and be
        // dropped.
        _k.Seconds(ClipSeconds);
        Press(_a);
        Assert.Equal([false, false, true, true], Full);
        _k.Step(3);
        Assert.Equal(["+Success"], _k.Runs);
    }

    /// <summary>
    /// With the room hidden, B is pressed twice: the first press fills 2 and 3 and solves, the
    /// second empties them again. The rebuilt room has to come back with the same state and the
    /// same heights. Filling 2 and 3 once more then fires Success a second time, so an earlier
    /// solve does not block a later one.
    /// </summary>
    [Fact]
    public void ThePipesKeepTheirWatersThroughAHiddenRoomAReopenedCloseUpAndARebuild()
    {
        _k.Build(Halves);
        _k.Open();
        Press(_a);
        _k.Seconds(ClipSeconds);
        _k.Close();
        // The room is hidden while the close-up is used from elsewhere: the press still counts.
        _k.Room.SetActive(false);
        _k.Open();
        Press(_b);
        Assert.Equal([true, true, true, true], Full);
        _k.Seconds(ClipSeconds);
        Press(_b);
        _k.Room.SetActive(true);
        Assert.Equal([true, true, false, false], Full);
        // Shown again, each water stands where its state says.
        var at = _waters.waterinfos.Select(w => MathF.Round(w!.pullWaterAnim!.Transform.Position.Y, 3)).ToArray();
        Assert.Equal([1f, 1f, 0f, 0f], at);

        _k.Rebuild();
        Assert.Equal([true, true, false, false], Full);
        Assert.Equal([1f, 1f, 0f, 0f], _waters.waterinfos.Select(w => MathF.Round(w!.pullWaterAnim!.Transform.Position.Y, 3)));
        _k.Open();
        Press(_b);
        Assert.Equal([true, true, true, true], Full);
        _k.Step(3);
        Assert.Equal(2, _k.Runs.Count(r => r == "+Success"));
        Assert.Empty(_k.Errors);
    }

    /// <summary>
    /// Three saved values cannot fit four waters, so none of them is used. The old list stays in
    /// the save until a press writes a list of four over it. The save has to be in place before
    /// Build, as the waters read it while being set up.
    /// </summary>
    [Fact]
    public void ASavedListOfTheWrongLengthIsNamedByKeyStartsEmptyAndIsKeptUntilTheFirstSwitch()
    {
        SyncedKit.Save("t_waters", new[] { true, true, true });
        _k.Build(Halves);
        var error = Assert.Single(_k.Errors);
        Assert.Contains("\"t_waters\"", error);
        Assert.Contains("Room/Pipes", error);
        Assert.Equal([false, false, false, false], Full);
        Assert.Equal([true, true, true], Saved);
        _k.Open();
        Press(_a);
        Assert.Equal([true, true, false, false], Saved);
    }

    /// <summary>
    /// Water 1 has nothing to play, so it is ready again within two frames, while water 0 is still
    /// held by its one-second clip. The press adds no second error to the one from set-up.
    /// </summary>
    [Fact]
    public void AWaterWithoutItsClipIsNamedOnceAndStillSwitches()
    {
        _dropSpreadClip = true;
        _k.Build(Halves);
        var error = Assert.Single(_k.Errors);
        Assert.Contains("Room/Pipes", error);
        Assert.Contains($"waterinfos[1].pullWaterAnim has no clip \"{WaterInSceneController.SpreadClip}\"", error);
        _k.Open();
        Press(_a);
        Assert.Equal([true, true, false, false], Full);
        _k.Step(2);
        Assert.True(_waters.waterinfos[1]!.canChange);
        Assert.False(_waters.waterinfos[0]!.canChange);
        Assert.Single(_k.Errors);
    }

    /// <summary>
    /// Both placeholders stand beside the working controllers while A is pressed. Their list has to
    /// stay at four empty waters even though the real ones switch.
    /// </summary>
    [Fact]
    public void ThePlaceholdersReadTheirListHearThePressesAndChangeNothing()
    {
        _k.Build(k =>
        {
            Halves(k);
            k.WorldObject("Other").Add<ChangeSceneWaterController>();
            k.Puzzle.Add<OpenOrCloseWaterAnim>();
        });
        _k.Open();
        var holder = _k.Room.Find("Other")!.Get<ChangeSceneWaterController>()!;
        Assert.Equal([false, false, false, false], holder.saveObject!.value);
        Press(_a);
        Assert.Equal([false, false, false, false], holder.saveObject.value);
        Assert.Equal(int.MinValue, SyncedKit.SavedInt("Level9WaterListSave"));
        Assert.Empty(_k.Errors);
    }
}
