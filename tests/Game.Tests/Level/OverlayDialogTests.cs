/*
 * Checks the overlay's dialogs: how sentences appear, wait for taps, lock movement, show talk
 * marks and avatars, and give way to features or walks. A test adds dialogs to the kit's level
 * before Build, starts ShowDialog through Run, which returns a function telling whether the stream
 * has completed, and then moves time on with Seconds and TapNext. A waiting dialog completes on
 * its last tap, while a non-waiting one completes when its last sentence is up and sends
 * DialogEndEvent on the tap after that. The times follow from the animations and from the
 * one-second gap between accepted taps, so changing either means retiming the tests.
 */
using System.Numerics;
using R3;
using static Roomlight.Game.Tests.Level.OverlayKit;

namespace Roomlight.Game.Tests.Level;

public sealed class OverlayDialogTests : IDisposable
{
    private readonly OverlayKit _kit = new();
    public void Dispose() => _kit.Dispose();

    private LevelSubRootScript O => _kit.Overlay;
    /// <summary>
    /// Looks at the whole tree, so a cell counts as hidden when only its root is off.
    /// </summary>
    private static bool Shown(DialogCellScript c) => c.Owner.ActiveInTree;
    /// <summary>
    /// Every row has a cell in both columns with the same text; alpha alone tells which side is
    /// speaking.
    /// </summary>
    private static float Alpha(DialogCellScript c) => c.Owner.Get<UiGroup>()!.Alpha;
    /// <summary>
    /// A waiting cell shows its dots in place of the text, announcing a sentence that the next tap
    /// will bring.
    /// </summary>
    private static bool Waiting(DialogCellScript c) => Shown(c) && c.dot3!.ActiveSelf && !c.dialogText!.Owner.ActiveSelf;

    [Fact]
    public void SentencesComeOneByOneAndTheWaitingDialogClosesOnTheLastTap()
    {
        // The first argument of a line picks the left column, so "a" and "c" are the player's on
        // the right and "b" the other character's. The last number is the expression, used as the
        // child index in the speaker's talk mark. Tag 3 is bits 1 and 2, the two speakers.
        _kit.Level.dialogInfos.Add(Dialog(3, Line(false, "a", 0), Line(true, "b", 1), Line(false, "c", 0)));
        _kit.Build();
        var done = Run(O.ShowDialog(0, true));
        Assert.True(O.ShowingDialog);
        Assert.True(_kit.MovementLocked);
        Assert.True(O.dialogRoot!.ActiveSelf);
        Assert.True(O.btnNextDialog!.Owner.ActiveSelf);
        Assert.False(O.itemRootCG!.Owner.ActiveSelf);
        // At the start everything is locked and covered but no cell shows yet; the first one comes
        // once the mask is out of the way, within 0.25 s.
        Assert.False(Shown(_kit.Cell(false, 0)));

        _kit.Seconds(0.25);
        Assert.False(O.mask!.Owner.ActiveSelf);
        Assert.True(Shown(_kit.Cell(false, 0)));
        _kit.Seconds(0.5);
        // Row 0: the player speaks on the right; the left column holds the same text unseen.
        Assert.Equal("a", _kit.Cell(false, 0).dialogText!.Value);
        Assert.Equal(1f, Alpha(_kit.Cell(false, 0)));
        Assert.Equal("a", _kit.Cell(true, 0).dialogText!.Value);
        Assert.Equal(0f, Alpha(_kit.Cell(true, 0)));
        Assert.Equal(1f, _kit.Cell(false, 0).Transform.LocalScale.X, 2);
        // The player's mark shows the sentence's expression, the other character's mark stays hidden.
        var player = O.talkMarkDic[1];
        Assert.True(player.Owner.ActiveSelf);
        Assert.True(player.root!.GetChild(0).Owner.ActiveSelf);
        Assert.False(O.talkMarkDic[2].Owner.ActiveSelf);
        // At 1.25 s the next row is already up with its dots, on the speaking side only, and the
        // row after it stays hidden.
        _kit.Seconds(0.5);
        Assert.True(Waiting(_kit.Cell(true, 1)));
        Assert.Equal(1f, Alpha(_kit.Cell(true, 1)));
        Assert.Equal(0f, Alpha(_kit.Cell(false, 1)));
        Assert.False(Shown(_kit.Cell(false, 2)));

        _kit.TapNext();
        _kit.Seconds(0.6);
        Assert.Equal("b", _kit.Cell(true, 1).dialogText!.Value);
        Assert.True(O.talkMarkDic[2].Owner.ActiveSelf);
        Assert.True(O.talkMarkDic[2].root!.GetChild(1).Owner.ActiveSelf);
        Assert.False(O.talkMarkDic[2].root!.GetChild(0).Owner.ActiveSelf);
        Assert.False(player.Owner.ActiveSelf);
        // With the 0.6 s above this makes 1.1 s since the last tap, so the next one falls outside
        // the one-second gap and is accepted.
        _kit.Seconds(0.5);
        _kit.TapNext();
        _kit.Seconds(0.6);
        Assert.Equal("c", _kit.Cell(false, 2).dialogText!.Value);
        // The last sentence being up is not the end of a waiting dialog: the stream stays open and
        // movement locked until one more tap.
        Assert.False(done());
        Assert.True(_kit.MovementLocked);

        _kit.Seconds(0.5);
        _kit.TapNext();
        Assert.True(done());
        Assert.False(O.ShowingDialog);
        Assert.False(_kit.MovementLocked);
        Assert.False(O.dialogRoot.ActiveSelf);
        Assert.False(O.talkMarkRoot!.Owner.ActiveSelf);
        Assert.False(_kit.MaskCoversWorld);
        Assert.True(O.itemRootCG.Owner.ActiveSelf);
        _kit.Seconds(0.35);
        Assert.Equal(1f, O.itemRootCG.Alpha, 2);
        // A waiting dialog reports its end through its stream, so no end event is sent.
        Assert.Equal(0, _kit.Count(EventMessage.EventType.Custom, LevelSubRootScript.DialogEndEvent));
        // Hidden with their root, the cells start the next dialog hidden.
        Assert.False(_kit.Cell(false, 0).Owner.ActiveSelf);
    }

    [Fact]
    public void TapsWithinOneSecondOfAnAcceptedTapAreLost()
    {
        _kit.Level.dialogInfos.Add(Dialog(3, Line(false, "a")));
        _kit.Build();
        var taps = 0;
        O.clickSubject.Subscribe(_ => taps++);
        Run(O.ShowDialog(0, true));
        // The taps fall at 0.3, 0.8 and 1.4 s. The second is 0.5 s after the first and is lost;
        // the third is 1.1 s after the first and counts, though only 0.6 s after the lost one, so
        // a lost tap does not restart the gap.
        _kit.Seconds(0.3);
        _kit.TapNext();
        _kit.Seconds(0.5);
        _kit.TapNext();
        Assert.Equal(1, taps);
        _kit.Seconds(0.6);
        _kit.TapNext();
        Assert.Equal(2, taps);
    }

    [Fact]
    public void ANonWaitingDialogFinishesWithItsLastSentenceAndTheNextTapEndsIt()
    {
        _kit.Level.dialogInfos.Add(Dialog(3, Line(true, "only")));
        _kit.Build();
        // One sentence: no extra rows, so no waiting cell.
        Assert.Equal(1, O.leftDialogRoot!.ChildCount);
        var done = Run(O.ShowDialog(0, false));
        // The stream is still open at 0.6 s and over at 0.75 s, when the sentence is up. Movement
        // is then free, but the dialog stays on screen until a tap.
        _kit.Seconds(0.6);
        Assert.False(done());
        _kit.Seconds(0.15);
        Assert.True(done());
        Assert.False(_kit.MovementLocked);
        Assert.True(O.ShowingDialog);
        Assert.Equal(0, _kit.Count(EventMessage.EventType.Custom, LevelSubRootScript.DialogEndEvent));

        _kit.TapNext();
        Assert.Equal(1, _kit.Count(EventMessage.EventType.Custom, LevelSubRootScript.DialogEndEvent));
        Assert.False(O.ShowingDialog);
        Assert.False(_kit.MaskCoversWorld);
        // Waiting out the tap gap makes sure the second tap is accepted, so the count staying at 1
        // shows that the end is sent once per dialog.
        _kit.Seconds(1.1);
        _kit.TapNext();
        Assert.Equal(1, _kit.Count(EventMessage.EventType.Custom, LevelSubRootScript.DialogEndEvent));
    }

    [Theory]
    [InlineData("walk")]
    [InlineData("feature")]
    public void ANonWaitingDialogTakenOffScreenSendsNoEnd(string how)
    {
        _kit.Level.dialogInfos.Add(Dialog(3, Line(true, "only")));
        _kit.Build();
        Run(O.ShowDialog(0, false));
        // Past the 0.75 s at which the one sentence is up, so the stream is over and only the
        // closing tap is outstanding.
        _kit.Seconds(0.8);
        if (how == "walk") _kit.Walk();
        else Run(O.OpenFeature(0));
        Assert.False(O.ShowingDialog);
        Assert.False(O.dialogRoot!.ActiveSelf);
        _kit.Seconds(0.5);
        // After a walk the world must be clear, with no mask and no feature. After a feature it
        // must not be, since the feature has taken the dialog's place.
        Assert.Equal(how == "walk", !_kit.MaskCoversWorld && !O.featureList[0].ActiveSelf);
        _kit.Seconds(0.6);
        _kit.TapNext();
        Assert.Equal(0, _kit.Count(EventMessage.EventType.Custom, LevelSubRootScript.DialogEndEvent));
    }

    [Fact]
    public void ADialogClosesAnOpenFeatureAndADialogTakenOffScreenEndsItsStream()
    {
        _kit.Level.dialogInfos.Add(Dialog(3, Line(true, "a"), Line(false, "b")));
        _kit.Build();
        Run(O.OpenFeature(0));
        _kit.Seconds(0.4);
        var done = Run(O.ShowDialog(0, true));
        Assert.False(O.featureList[0].ActiveSelf);
        Assert.False(O.ShowingFeature);
        _kit.Seconds(0.3);
        // The hint button is back at its resting height; an open feature moves it to 5.
        Assert.Equal(-50f, O.tipButton!.Transform.LocalPosition.Y, 2);

        // A close-up opened over the dialog ends the dialog's stream; a later dialog is not fed the old one's lines.
        _kit.Seconds(1);
        var opened = Run(O.OpenFeature(1));
        // The second sentence was never tapped for, yet the stream is over, so a caller waiting on
        // it is not left hanging.
        Assert.True(done());
        _kit.Seconds(0.4);
        Assert.True(opened());
        Assert.False(_kit.MovementLocked);
    }

    [Fact]
    public void RequestsThatCannotShowAreOverAtOnce()
    {
        _kit.Level.dialogInfos.Add(Dialog(3, Line(true, "a")));
        _kit.Build();
        // The level has only dialog 0, so -1 and 1 are out of range on either side.
        Assert.True(Run(O.ShowDialog(-1, false))());
        Assert.True(Run(O.ShowDialog(1, false))());
        Assert.False(O.ShowingDialog);
        Run(O.ShowDialog(0, true));
        Assert.True(Run(O.ShowDialog(0, true))());
        // No restriction dialog while one shows, and none set at all is an error that shows nothing.
        Assert.True(Run(O.ShowRestrictionDialog())());
        _kit.Seconds(0.3);
        _kit.TapNext();
        // Keeps the second tap clear of the one-second gap, so that it is accepted and closes the
        // dialog.
        _kit.Seconds(1.1);
        _kit.TapNext();
        Assert.False(O.ShowingDialog);
        Assert.True(Run(O.ShowRestrictionDialog())());
        Assert.Contains(_kit.Game.Errors, e => e.Contains("LevelRestrictionDialog"));
    }

    /// <summary>
    /// The icon index is the position of the bit that is not the player's: 3 is 1 + 2 and gives
    /// icon 1, 5 is 1 + 4 and gives icon 2. Tag 1 holds the player alone, so no icon is set,
    /// written here as -1.
    /// </summary>
    [Theory]
    [InlineData(3ul, 1)]
    [InlineData(5ul, 2)]
    [InlineData(1ul, -1)]
    public void AvatarsComeFromTheCharacterBits(ulong tag, int leftIcon)
    {
        _kit.Level.dialogInfos.Add(Dialog(tag, Line(false, "p"), Line(true, "a")));
        _kit.Build();
        Run(O.ShowDialog(0, true));
        // By now row 0 has its text and row 1 is still waiting, so the left avatar is checked on a
        // waiting cell.
        _kit.Seconds(1.3);
        // The player's side always shows avatar 0; the other side shows the one of its character bits, waiting or not.
        Assert.Same(_kit.Level.LevelAvatorIcons[0], _kit.Cell(false, 0).AvatorIconImage!.OverrideSprite);
        var left = _kit.Cell(true, 1).AvatorIconImage!.OverrideSprite;
        if (leftIcon < 0) Assert.Null(left);
        else Assert.Same(_kit.Level.LevelAvatorIcons[leftIcon], left);
        // The avatar is back inside the cell once it has popped in, where it was: the column's layout, which it
        // sat in while the cell popped, did not move it.
        var avatar = (UiRect)_kit.Cell(false, 0).AvatorIconRoot!;
        Assert.Same(_kit.Cell(false, 0).Owner, avatar.Owner.Parent);
        // Row 1 is the other character's line, so its right-hand cell serves as the reference for
        // where an avatar sits.
        var stayed = (UiRect)_kit.Cell(false, 1).AvatorIconRoot!;
        Assert.True(Vector2.Distance(stayed.AnchoredPosition, avatar.AnchoredPosition) < 0.5f,
            $"the avatar stands at {avatar.AnchoredPosition} in its cell, not at {stayed.AnchoredPosition}");
    }

    [Fact]
    public void TalkMarksCoverEveryCharacterBitAndAnUnknownExpressionHidesThemAll()
    {
        // Marks are made for the union of both tags, 5 | 3 = 7, which is bits 1, 2 and 4, named by
        // position as characters 1, 2 and 3. Each mark has two expressions, so 7 matches none.
        _kit.Level.dialogInfos.Add(Dialog(5, Line(true, "a", 7), Line(true, "b", 1)));
        _kit.Level.dialogInfos.Add(Dialog(3, Line(true, "c")));
        _kit.Build();
        Assert.Equal(new ulong[] { 1, 2, 4 }, O.talkMarkDic.Keys.Order());
        Assert.Equal(new[] { "@char_1_pos", "@char_2_pos", "@char_3_pos" },
            O.talkMarkDic.OrderBy(p => p.Key).Select(p => p.Value.Owner.Get<TransformWorldPositionLinker>()!.sourceName));
        Assert.All(O.talkMarkDic.Values, m => Assert.Equal(2, m.root!.ChildCount));
        Run(O.ShowDialog(0, true));
        _kit.Seconds(0.8);
        Assert.All(O.talkMarkDic.Values, m => Assert.False(m.Owner.ActiveSelf));
        _kit.Seconds(0.5);
        _kit.TapNext();
        _kit.Seconds(0.6);
        Assert.False(O.talkMarkDic[1].Owner.ActiveSelf);
        // Character 2 has a mark because of the other dialog, but its bit is not in tag 5, so the
        // left speaker here is character 4.
        Assert.False(O.talkMarkDic[2].Owner.ActiveSelf);
        Assert.True(O.talkMarkDic[4].Owner.ActiveSelf);
    }

    [Fact]
    public void ALevelWithoutDialogsMakesNoCellsOrMarks()
    {
        _kit.Build();
        // The one child is the row that the prefab already holds; further rows are added only for
        // longer dialogs.
        Assert.Equal(1, O.leftDialogRoot!.ChildCount);
        Assert.Equal(1, O.rightDialogRoot!.ChildCount);
        Assert.Empty(O.talkMarkDic);
    }

    [Fact]
    public void TheWorldRootsOpeningAndItsRefusedDoorsPlayOnTheOverlay()
    {
        _kit.Level.dialogInfos.Add(Dialog(3, Line(true, "hello")));
        _kit.Level.enterLevelDialogIndex = 0;
        GameSetting.Main!.LevelRestrictionDialog = Dialog(3, Line(true, "wait"), Line(false, "not yet"));
        _kit.Build();
        // A world root with a world to build plays the level's opening a frame after it is made.
        _kit.Level.levelTemplate = _kit.Load("t/FeatureB");
        var world = SceneObject.Create("OpeningWorld").Add<LevelRootScript>();
        Assert.True(world.NeedEnterLevelDialog!.value);

        // The opening dialog is allowed during the restriction, and does not wait for a last tap: the restriction
        // ends as soon as its last sentence is up.
        _kit.Seconds(0.8);
        Assert.Equal("hello", _kit.Cell(true, 0).dialogText!.Value);
        Assert.True(O.ShowingDialog);
        Assert.False(world.NeedEnterLevelDialog.value);
        _kit.TapNext();
        Assert.False(O.ShowingDialog);

        // Raises the restriction again by hand, so that entering the room is refused and the
        // restriction dialog plays instead.
        world.needEnterLevelDialog!.value = true;
        Run(world.EnterRoom(4, null, null, false));
        _kit.Seconds(0.8);
        Assert.Equal("wait", _kit.Cell(true, 0).dialogText!.Value);
        // Two rows, one per sentence of the restriction dialog, although the level's own dialog
        // needs just one.
        Assert.Equal(2, O.leftDialogRoot!.ChildCount);
    }
}
