/*
 * Checks the talking panel's row timing, its closing, its timeline mode and its cost per frame.
 * Most tests start the kit, publish the opening message with a list of lines, step the engine by
 * seconds and compare how the cells look; the last one lets the house open the panel itself. Each
 * row has a cell in both columns, the silent one transparent but equally high. Timeline mode is
 * steered by static fields on the panel, which have to be set before the opening message.
 */
using static PanelMessage.PanelType;

namespace Roomlight.Game.Tests.Home;

/// <summary>The shipped talking panel, opened straight by its message.</summary>
public sealed class TalkingPanelTests : IDisposable
{
    private readonly TalkKit _kit = new();
    public void Dispose() => _kit.Dispose();

    private MainSceneTalkingPanelScript P => _kit.Panel;
    /// <summary>
    /// Counts the close messages published so far, not whether the panel has gone from view; it
    /// keeps growing over a test, so a second conversation ends at 2.
    /// </summary>
    private int Closed => _kit.Home.Kit.Panels.Count(p => p.type == MainSceneTalkingPanel && p.close);

    private static List<MissionCollection.ConversationData> Lines(params (string Text, bool Right)[] lines) =>
        lines.Select(l => new MissionCollection.ConversationData { Conversation = l.Text, IsRight = l.Right, MissionID = "m1" }).ToList();

    /// <summary>
    /// Null stands for a message that carries no conversation, which is a case of its own in the
    /// tests below.
    /// </summary>
    private void Open(List<MissionCollection.ConversationData>? lines) =>
        MessageBus.Publish(new PanelMessage(MainSceneTalkingPanel) { passingObject = lines });

    private static (bool Active, float Alpha, float Height, bool Dots) Look(MainSceneDialogCellScript c) =>
        (c.Owner.ActiveSelf, c._canvasGroup!.Alpha, c._rt!.SizeDelta.Y, c.dot3!.ActiveSelf);

    /// <summary>
    /// Follows the cycle of a row: dots first, then a press turns them into the line and the dots
    /// of the next row appear. The press after the last line closes the panel.
    /// </summary>
    [Fact]
    public void AThreeLineConversationShowsLineDotsAndNextInTurnAndClosesAfterTheThirdPress()
    {
        _kit.Start();
        var next = P.btnNextDialog!;
        // Switched off by hand, so finding it active later proves that the panel turned it on.
        next.Owner.SetActive(false);
        Open(Lines(("One\nline", false), ("Two", true), ("Three", false)));
        _kit.Host.Step();
        Assert.Equal(3, P.LeftCells.Count);
        Assert.Equal(3, P.RightCells.Count);
        // The show takes 0.75 s and the first line 0.2 s more.
        _kit.Host.StepSeconds(0.9);
        // At 0.9 s the first line is not due yet, since 0.75 + 0.2 makes 0.95; the further 0.1 s
        // takes it past that point.
        Assert.False(P.LeftCells[0].Owner.ActiveSelf);
        _kit.Host.StepSeconds(0.1);
        Assert.Equal((true, 1f, 168f, false), Look(P.LeftCells[0]));
        // The line break in "One\nline" is dropped, not replaced by a space.
        Assert.Equal("Oneline", P.LeftCells[0].dialogText!.Value);
        Assert.Equal((true, 0f, 168f, false), Look(P.RightCells[0]));
        _kit.Host.StepSeconds(0.5);
        Assert.True(next.Owner.ActiveSelf);
        // Row 2 belongs to the player: its dots show on the right.
        Assert.Equal((true, 1f, 130f, true), Look(P.RightCells[1]));
        Assert.Equal((true, 0f, 130f, true), Look(P.LeftCells[1]));
        // Two idle seconds change nothing: the player's text stays hidden until the button is
        // pressed.
        _kit.Host.StepSeconds(2);
        Assert.False(P.RightCells[1].dialogText!.Owner.ActiveSelf);

        _kit.Press(next);
        _kit.Host.StepSeconds(0.55);
        Assert.Equal((true, 1f, 168f, false), Look(P.RightCells[1]));
        Assert.Equal("Two", P.RightCells[1].dialogText!.Value);
        _kit.Host.StepSeconds(0.5);
        Assert.True(P.LeftCells[2].dot3!.ActiveSelf);
        _kit.Press(next);
        _kit.Host.StepSeconds(1.1);
        Assert.Equal("Three", P.LeftCells[2].dialogText!.Value);
        Assert.Equal(0, Closed);
        _kit.Press(next);
        Assert.Equal(1, Closed);
        // The columns keep their rows level: the silent side holds the same heights.
        Assert.Equal(P.LeftCells[1].Rect!.Position.Y, P.RightCells[1].Rect!.Position.Y, 2);

        // A later, shorter conversation makes no cells and hides the used ones until they are used again.
        _kit.Host.StepSeconds(1);
        Assert.False(P.LeftCells[2].Owner.ActiveSelf);
        Open(Lines(("Again", true)));
        _kit.Host.Step();
        // The one-line talk reuses the first row, so the count stays at three cells a side.
        Assert.Equal(3, P.LeftCells.Count);
        _kit.Host.StepSeconds(1.5);
        _kit.Press(next);
        Assert.Equal(2, Closed);
    }

    /// <summary>
    /// A missing list and an empty one end the same way: once the 0.75 s show is over, the panel
    /// closes itself without a press.
    /// </summary>
    [Fact]
    public void AConversationWithoutLinesClosesAtOnceAfterTheShow()
    {
        _kit.Start();
        Open(null);
        _kit.Host.StepSeconds(0.8);
        Assert.Equal(1, Closed);
        Open(Lines());
        _kit.Host.StepSeconds(0.8);
        Assert.Equal(2, Closed);
        Assert.Contains(_kit.Host.Errors, e => e.Contains("a conversation of no lines", StringComparison.Ordinal));
    }

    /// <summary>
    /// With the static flag set, a message without lines does not close the panel, unlike in the
    /// test above; it stays up until it is told to close.
    /// </summary>
    [Fact]
    public void InTimelineModeOnlyTheMasksAndSkipShowAndTheFirstSkipStopsTheIntro()
    {
        _kit.Start();
        // Any authored timeline serves as the intro: the house's gate has one.
        var intro = HomeScene_MainScript.Instance!.Owner.FindAllInTree<TimelinePlayer>(includeInactive: true).First(t => t.Timeline != null);
        intro.Play();
        var stopped = 0;
        intro.Stopped.Subscribe(_ => stopped++);
        MainSceneTalkingPanelScript.isMissionTimeline = true;
        MainSceneTalkingPanelScript.targetDirector = intro;
        Open(null);
        _kit.Host.StepSeconds(0.8);
        Assert.True(P.TimelineMode);
        Assert.False(P.root!.ActiveSelf);
        Assert.True(P.btnSkip!.Owner.ActiveSelf);
        Assert.Equal(0, Closed);
        // Read while the mask is still shifted, to be compared with its place after hiding.
        var lower = P.lowerMask!.LocalPosition.Y;
        Assert.Equal(0, stopped);
        _kit.Press(P.btnSkip);
        // The second press must not stop the intro again, which the count of 1 confirms.
        _kit.Press(P.btnSkip);
        Assert.Equal(1, stopped);
        // Cleared before the close message, as the field is static and would otherwise still be
        // set for a later opening.
        MainSceneTalkingPanelScript.isMissionTimeline = false;
        MessageBus.Publish(new PanelMessage(MainSceneTalkingPanel, close: true));
        _kit.Host.StepSeconds(0.7);
        Assert.False(P.Owner.ActiveSelf);
        // The lower mask stood 500 units below its place in timeline mode and is back at it once hidden.
        Assert.Equal(lower + 500, P.lowerMask.LocalPosition.Y, 1);
    }

    /// <summary>
    /// Guards the layout that runs every frame: with six rows on show and nothing changing,
    /// stepping must not make garbage.
    /// </summary>
    [Fact]
    public void AnOpenConversationLaysOutItsColumnsEveryFrameWithoutAllocating()
    {
        _kit.Start();
        Open(Enumerable.Range(0, 6).Select(i => ("Line " + i, i % 2 == 1)).Select(l => new MissionCollection.ConversationData { Conversation = l.Item1, IsRight = l.Item2 }).ToList());
        _kit.Host.StepSeconds(2);
        // Five presses bring out rows two to six; a sixth would close the panel and leave nothing
        // to measure.
        for (var i = 0; i < 5; i++)
        {
            _kit.Press(P.btnNextDialog!);
            _kit.Host.StepSeconds(1.2);
        }
        // Sixty frames pass unmeasured, so that work left over from the last press does not count.
        _kit.Host.Step(60);
        var before = GC.GetAllocatedBytesForCurrentThread();
        _kit.Host.Step(300);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 300.0;
        // Over 300 frames the limit is 2400 bytes in all. An object takes at least 24 bytes on
        // 64-bit .NET, so even one allocation per frame would fail.
        Assert.True(perFrame < 8, $"{perFrame:0.#} bytes a frame");
        Assert.Equal(6, P.LeftCells.Count(c => c.Owner.ActiveSelf));
    }

    /// <summary>
    /// Here the house sets and clears the static fields itself: its routine opens the panel, waits
    /// for the intro to end, then closes the panel once and resets both fields.
    /// </summary>
    [Fact]
    public void TheHomesIntroPlaysBehindThePanelInTimelineModeAndSkipEndsIt()
    {
        var root = _kit.Start();
        var intro = root.Owner.FindAllInTree<TimelinePlayer>(includeInactive: true).First(t => t.Timeline != null);
        // The routine is started but not awaited, because it can only go on while the test steps
        // the engine.
        var played = Routine.Run(root, ct => root.playMissionTimeline(intro, ct));
        _kit.Host.StepSeconds(0.5);
        Assert.True(P.Owner.ActiveSelf);
        Assert.True(P.TimelineMode);
        Assert.Same(intro, MainSceneTalkingPanelScript.targetDirector);
        _kit.Press(P.btnSkip!);
        // The routine notices the stopped intro only when frames run, so two are stepped before
        // its completion is checked.
        _kit.Host.Step(2);
        Assert.True(played.IsCompletedSuccessfully, $"{played.Status} {played.Exception} closed {Closed} playing {intro.IsPlaying}");
        Assert.Equal(1, Closed);
        Assert.False(MainSceneTalkingPanelScript.isMissionTimeline);
        Assert.Null(MainSceneTalkingPanelScript.targetDirector);
    }
}
