/*
 * Plays shipped levels through LevelPlay and compares what is drawn as upright rectangles in world
 * space, where y grows upward. The two Bounds helpers turn a sprite or a UI rect into such a
 * rectangle, and Union joins several into one. Each test enters a level first, since rooms,
 * overlay and player exist only after that, and steps the engine until the picture to be measured
 * is on screen.
 */
using System.Numerics;

namespace Roomlight.Game.Tests.Level;

/// <summary>
/// What a player sees of the shipped levels, measured in world space on the window's 540×960 screen: rooms that
/// stay inside their walls, close-ups that hide the player behind them whole, and talk marks clear of the words
/// of a character who talks meanwhile.
/// </summary>
public sealed class LevelPictureTests : IDisposable
{
    private readonly LevelPlay _play = new();

    public void Dispose() => _play.Dispose();

    /// <summary>
    /// All four corners are transformed, as a mirrored or turned sprite can swap which of them is
    /// lowest. With x scaled by -1, a local span of 0 to 2 becomes -2 to 0, and taking the smallest
    /// and largest values still gives a proper rectangle.
    /// </summary>
    private static RectF Bounds(SpriteView v)
    {
        var r = v.LocalBounds;
        Span<Vector2> corners = [new(r.X, r.Y), new(r.XMax, r.Y), new(r.X, r.YMax), new(r.XMax, r.YMax)];
        var m = v.Transform.WorldMatrix;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var c in corners)
        {
            var w = Vector2.Transform(c, m);
            min = Vector2.Min(min, w);
            max = Vector2.Max(max, w);
        }
        return RectF.FromMinMax(min, max);
    }

    /// <summary>
    /// The corners are already in world space, so the smallest and largest x and y are enough.
    /// </summary>
    private static RectF Bounds(UiRect rect)
    {
        var c = rect.WorldCorners;
        var min = c.Aggregate(Vector2.Min);
        var max = c.Aggregate(Vector2.Max);
        return RectF.FromMinMax(min, max);
    }

    /// <summary>
    /// Gaps are covered too: spans of 0 to 2 and 5 to 6 join to 0 to 6. Without a seed, Aggregate
    /// throws on an empty sequence, so a room whose backdrop has no sprite fails the test.
    /// </summary>
    private static RectF Union(IEnumerable<RectF> rects) =>
        rects.Aggregate((a, b) => RectF.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max)));

    private IEnumerable<RoomController> Rooms() => _play.Root.roomDic.Values.Where(r => r != null)!;

    [Theory]
    [InlineData("Level01")]
    [InlineData("Level02")]
    [InlineData("Level04")]
    public void NothingOfARoomIsDrawnOutsideItsWalls(string level)
    {
        _play.Enter(level);
        // What reaches past the screen's edges is not seen.
        var screen = Camera.Main!.ViewRect;
        foreach (var room in Rooms())
        {
            var backdrop = room.Owner.Find("Backdrop")!;
            var walls = Union(backdrop.FindAllInTree<SpriteView>(true).Where(v => v.Sprite != null).Select(Bounds));
            foreach (var view in room.Owner.FindAllInTree<SpriteView>(true))
            {
                // The backdrop is what the walls are measured from, so its own sprites are left
                // out of the comparison.
                if (view.Sprite == null || view.Owner.IsDescendantOf(backdrop)) continue;
                var b = Bounds(view).Intersect(screen);
                // Nothing is left of this sprite on the screen, so its rectangle says nothing
                // about the walls.
                if (b.Width <= 0 || b.Height <= 0) continue;
                // The 0.01 allows for rounding: with walls that end at x 5, a sprite may reach
                // 5.01.
                Assert.True(b.X >= walls.X - 0.01f && b.XMax <= walls.XMax + 0.01f && b.Y >= walls.Y - 0.01f && b.YMax <= walls.YMax + 0.01f,
                    $"{view.Owner.Path} spans {b} beyond the walls of {room.Owner.Name}, {walls}");
            }
        }
    }

    [Theory]
    [InlineData("Level01")]
    [InlineData("Level02")]
    [InlineData("Level04")]
    public void EveryCloseUpHidesThePlayerWholeWhereHeComesIn(string level)
    {
        var p = _play;
        p.Enter(level);
        p.Root.LevelRestrictionEnd();
        var player = p.Root._playerMovementController!.Owner;
        var pose = Bounds(player.FindInTree<SpriteView>()!);
        // The distance from the player's position to the top of his picture. With a position of -2
        // and a top of 1 it is 3, so an entrance at -1.5 puts his head at 1.5.
        var height = pose.YMax - player.Transform.Position.Y;
        // Where he stands after coming through any door, or into the level: his head is highest at the farthest back.
        var headTop = p.Root.Owner.FindAllInTree<EntranceController>(true).Max(e => e.InPos.Y) + height;
        // Without a close-up the loop would check nothing and the test would pass.
        Assert.NotEmpty(p.Overlay.featureList);
        for (var i = 0; i < p.Overlay.featureList.Count; i++)
        {
            // The lambda below captures this copy, which keeps its value while the loop variable
            // moves on.
            var index = i;
            // The subscription is what opens the close-up, and it is held until the overlay
            // reports its index or the wait fails.
            using (p.Overlay.OpenFeature(index).Subscribe()) Assert.True(p.Engine.StepUntil(() => p.Overlay.currentFeatureIndex == index, 120));
            p.Host.StepSeconds(0.5);
            var closeUp = Bounds(p.Overlay.featureList[i].Rect!);
            Assert.True(closeUp.YMax > headTop,
                $"close-up {p.Overlay.featureList[i].Name} ends at y {closeUp.YMax:0.00}, under the head of a player come in by a door, {headTop:0.00}");
            // ...and stays under the level's buttons at the top of the screen.
            var settings = Stage.FindActive("SettingButton")?.Rect ?? throw new InvalidOperationException("no settings button");
            Assert.True(Bounds(settings).Y > closeUp.YMax, $"close-up {p.Overlay.featureList[i].Name} reaches under the settings button");
            p.Overlay.CloseCurrentFeature();
            // A negative index means no close-up is open; the next one is opened only from that
            // state.
            Assert.True(p.Engine.StepUntil(() => p.Overlay.currentFeatureIndex < 0, 120));
        }
    }

    [Fact]
    public void TheHerosTalkMarkLeavesTheCaretakersWordsClear()
    {
        var p = _play;
        p.Enter("Level01");
        var care = p.Find("Hall/Caretaker").Get<DialogFeature>()!;
        // The caretaker must be talking before the door is pressed, or the two would not be on
        // screen together.
        Assert.True(p.Engine.StepUntil(() => care.isBubbleShowing, 300));
        // A door refused while the caretaker talks: the hero wonders, with the question mark over him.
        p.Press(p.Find("Hall/DoorToStudy"), "the study door");
        Assert.True(p.Engine.StepUntil(() => p.Overlay.ShowingDialog, 300), "no restriction dialog");
        var mark = p.Overlay.Dialogs.TalkMarks[1];
        var bubble = p.Find("Hall/Caretaker/BubbleCanvas/Bubble").Rect!;
        var seen = 0;
        // At most 360 frames are looked at, fewer if the dialog closes. Frames in which either the
        // mark or the bubble is missing are skipped, as nothing can overlap.
        for (var frame = 0; frame < 60 * 6 && p.Overlay.ShowingDialog; frame++)
        {
            p.Host.Step(1);
            if (!mark.Owner.ActiveInTree || !care.isBubbleShowing) continue;
            seen++;
            var m = Bounds(mark.Owner.Rect!);
            var b = Bounds(bubble);
            Assert.False(m.Overlaps(b), $"the talk mark {m} covers the caretaker's bubble {b}");
        }
        // Guards against a pass without evidence: more than 30 frames must really have been
        // compared.
        Assert.True(seen > 30, "the talk mark and the caretaker's bubble were not on screen together");
    }

    [Fact]
    public void ThePantrysThingsAreDrawnPictures()
    {
        var p = _play;
        p.Enter("Level01");
        var pantry = p.Find("Pantry");
        var backdrop = pantry.Find("Backdrop")!;
        var dark = pantry.Find("Dark")!;
        // A view counts as flat when its sprite's text does not contain "art/". A view with no
        // sprite is listed as well, since null differs from true. The paths are collected so a
        // failure names the objects.
        var flat = pantry.FindAllInTree<SpriteView>(true)
            .Where(v => !v.Owner.IsDescendantOf(backdrop) && v.Owner != dark && v.Sprite?.ToString()?.Contains("art/") != true)
            .Select(v => v.Owner.Path).ToList();
        Assert.Empty(flat);
    }
}
