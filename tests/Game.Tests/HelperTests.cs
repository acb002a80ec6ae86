/*
 * Checks the game's small helpers: number text, idle signals, box areas, the object pool, toggle
 * groups, tween streams, pointer streams and grid sizing. Each test gets its own GameHost,
 * disposed when the test ends, so pooled objects and pointer state do not carry over. Tests that
 * depend on time move the engine's clock through the host and compare times rounded to a tenth of
 * a second.
 */
using System.Numerics;

namespace Roomlight.Game.Tests;

public sealed class HelperTests : IDisposable
{
    private readonly GameHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Digits are cut off, not rounded: 1999999 gives 1.99M rather than 2.00M, and 12345 gives
    /// 12.3K. Three digits are kept in total, so the decimals shrink from two to none as the
    /// leading part grows. Values under 1000 stay plain.
    /// </summary>
    [Theory]
    [InlineData(0UL, "0")]
    [InlineData(999UL, "999")]
    [InlineData(1000UL, "1.00K")]
    [InlineData(1234UL, "1.23K")]
    [InlineData(12345UL, "12.3K")]
    [InlineData(100000UL, "100K")]
    [InlineData(123456UL, "123K")]
    [InlineData(1999999UL, "1.99M")]
    [InlineData(1000000000UL, "1.00B")]
    [InlineData(ulong.MaxValue, "18.4Q")]
    public void CompactNumbersTruncateToThreeDigits(ulong value, string expected) => Assert.Equal(expected, MyHelperMethods.ToKMB(value));

    /// <summary>
    /// Collects the times, relative to the subscription, at which the idle stream fires during the
    /// given seconds. With the default of -1 for holdFrom nothing is pressed, and the release
    /// branch stays idle because the pointer is not held.
    /// </summary>
    private List<double> IdleSignals(float wait, double seconds, double holdFrom = -1, double holdTo = -1)
    {
        var at = new List<double>();
        var t0 = Time.NowPrecise;
        using var s = MyHelperMethods.NoInteractiveObservable(wait).Subscribe(_ => at.Add(Math.Round(Time.NowPrecise - t0, 1)));
        while (Time.NowPrecise - t0 < seconds)
        {
            var t = Time.NowPrecise - t0;
            // Input is changed before the step, so the frame that follows already runs with the
            // new pointer state.
            if (holdFrom >= 0 && t >= holdFrom && t < holdTo && !Pointer.Held) _host.Engine.Press(new Vector2(10, 10));
            if (t >= holdTo && Pointer.Held) _host.Engine.Release();
            _host.Step();
        }
        return at;
    }

    [Fact]
    public void IdleSignalsRepeatAndAHeldPointerStartsTheWaitOver()
    {
        Assert.Equal(new[] { 5.0, 10.0, 15.0 }, IdleSignals(5, 15.5));
        // The hold ends at 4, so the wait starts over there: 4 + 5 = 9, then 14. The next would be
        // 19, past the 15.5 seconds watched.
        Assert.Equal(new[] { 9.0, 14.0 }, IdleSignals(5, 15.5, holdFrom: 3, holdTo: 4));
        var once = 0;
        var done = false;
        // A wait of zero signals once and completes inside Subscribe, with no frame stepped.
        MyHelperMethods.NoInteractiveObservable(0).Subscribe(_ => once++, _ => done = true);
        Assert.True(once == 1 && done);
    }

    [Fact]
    public void BoxAreaCornersFollowTheBoxTransform()
    {
        var o = SceneObject.Create("Area");
        o.Transform.LocalPosition = new Vector3(10, 20, 0);
        o.Transform.LocalScale = new Vector3(2, 2, 1);
        var box = o.Add<BoxCollider>();
        box.Size = new Vector2(4, 2);
        box.Offset = new Vector2(1, 0);
        // The offset and size are scaled before the position is added. The centre is (10 + 2·1, 20
        // + 0) = (12, 20) and the half size is (2·4/2, 2·2/2) = (4, 2), which gives corners (8,
        // 18) and (16, 22).
        var (lo, hi) = MyHelperMethods.GetBoxArea(box);
        Assert.Equal(new Vector2(8, 18), lo);
        Assert.Equal(new Vector2(16, 22), hi);
        // The point is random, so many draws are checked; both bounds count as inside.
        for (var i = 0; i < 50; i++)
        {
            var p = MyHelperMethods.GetRandomPoint((lo, hi));
            Assert.InRange(p.X, 8, 16);
            Assert.InRange(p.Y, 18, 22);
        }
    }

    [Fact]
    public void PoolHandsBackTheOldestThenCopiesTheTemplate()
    {
        var parent = SceneObject.Create("Cells");
        var template = SceneObject.Create("Cell", parent);
        template.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var pool = SimplePoolMgr.Instance;
        // An empty pool with no template has nothing to copy, so the result is null rather than an
        // exception.
        Assert.Null(pool.Pop("cells", null));

        var a = SceneObject.Create("A", parent);
        var b = SceneObject.Create("B", parent);
        // Push deactivates the object and Pop activates it again. The order is first in, first
        // out, so a comes back before b.
        pool.Push("cells", a);
        pool.Push("cells", b);
        Assert.False(a.ActiveSelf);
        Assert.Same(a, pool.Pop("cells", template));
        Assert.True(a.ActiveSelf);
        b.Destroy(); // gone with its scene while pooled
        // The destroyed b is passed over, which leaves the pool empty, so the template is copied.
        // The copy goes under the template's parent and keeps its local scale.
        var copy = pool.Pop("cells", template)!;
        Assert.NotSame(template, copy);
        Assert.Same(parent, copy.Parent);
        Assert.Equal(template.Transform.LocalScale, copy.Transform.LocalScale);
    }

    [Fact]
    public void EnablingOneObjectOfAToggleGroupHidesTheOthers()
    {
        var objs = new[] { SceneObject.Create("1"), SceneObject.Create("2"), SceneObject.Create("3") };
        objs[1].SetActive(false);
        // Forming the group hides nothing by itself: objects 1 and 3 both stay active until a
        // member is enabled.
        MyHelperMethods.SetAsObjectActivationToggleGroup(objs);
        Assert.True(objs[0].ActiveSelf && objs[2].ActiveSelf);
        objs[1].SetActive(true);
        Assert.Equal(new[] { false, true, false }, objs.Select(o => o.ActiveSelf));
        objs[1].Destroy();
        // The group still holds a destroyed member here; enabling another must get past it without
        // throwing and leave the third object hidden.
        objs[0].SetActive(true);
        Assert.False(objs[2].ActiveSelf);
    }

    [Fact]
    public void ATweenStreamSignalsAtStartAndAfterDelayPlusLengthThenKillsTheTween()
    {
        var o = SceneObject.Create("Mover");
        var tween = Tweens.Move(o.Transform, new Vector3(10, 0, 0), 1f).Delay(0.5f);
        var stream = TweenAsObserverble.AsObservable(tween);
        _host.StepSeconds(0.3);
        Assert.Equal(Vector3.Zero, o.Transform.Position); // paused until subscribed

        var signals = new List<double>();
        var done = false;
        // The clock starts at the subscription, so the second signal is due at 0.5 delay + 1
        // length = 1.5. Had the 0.3 seconds stepped earlier counted, it would come at 1.2.
        var t0 = Time.NowPrecise;
        stream.Subscribe(_ => signals.Add(Math.Round(Time.NowPrecise - t0, 1)), _ => done = true);
        // The first signal arrives during Subscribe itself, before any frame runs.
        Assert.Equal(new[] { 0.0 }, signals);
        _host.StepSeconds(1.6);
        Assert.Equal(new[] { 0.0, 1.5 }, signals);
        Assert.True(done);
        Assert.False(tween.IsActive);

        var cut = Tweens.Move(o.Transform, Vector3.Zero, 2f);
        var sub = TweenAsObserverble.AsObservable(cut).Subscribe();
        _host.StepSeconds(0.5);
        sub.Dispose();
        Assert.False(cut.IsActive);
        // The move started at 10 and ran a quarter of its 2 seconds. The wide range proves that it
        // moved and did not jump to its end, without fixing the easing.
        Assert.InRange(o.Transform.Position.X, 1f, 9.9f); // killed where it stood
    }

    [Fact]
    public void PointerStreamsOfAMissingColliderCompleteAtOnce()
    {
        var completed = false;
        // Called in its static form because a null literal cannot be the receiver of an extension
        // call. The stream completes during Subscribe.
        Static_OnPointerClickAsObservable_2DCollider.OnPointerClickAsObservable(null).Subscribe(_ => Assert.Fail("no taps"), _ => completed = true);
        Assert.True(completed);

        var lamp = SceneObject.Create("Lamp").Add<BoxCollider>();
        var ended = false;
        lamp.OnPointerClickAsObservable().Subscribe(_ => { }, _ => ended = true);
        // Completion is checked without a step, so it must happen within Destroy.
        lamp.Owner.Destroy();
        Assert.True(ended);
    }

    /// <summary>
    /// The free dimension is the cell count divided by the fixed one, rounded up: 7 cells in 3
    /// columns need 3 rows, and 7 in 2 rows need 4 columns. A constraint count of 0 works as 1. A
    /// flexible grid is sized to its padding alone, written here as 0 columns and 0 rows.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.FixedColumns, 3, 7, 3, 3)]
    [InlineData(GridConstraint.FixedRows, 2, 7, 4, 2)]
    [InlineData(GridConstraint.FixedColumns, 0, 3, 1, 3)]
    [InlineData(GridConstraint.Flexible, 3, 7, 0, 0)]
    public void AGridRectFitsItsCellsUnderItsConstraint(GridConstraint constraint, int count, int cells, int columns, int rows)
    {
        var o = SceneObject.CreateUi("Grid");
        var grid = o.Add<GridLayout>();
        grid.Constraint = constraint;
        grid.ConstraintCount = count;
        grid.CellSize = new System.Numerics.Vector2(100, 50);
        grid.Spacing = new System.Numerics.Vector2(10, 4);
        grid.Padding = new Padding(1, 2, 3, 4);

        MyHelperMethods.SetGridLayoutGroupRectSize(grid, cells);

        // Padding adds 1 + 2 across and 3 + 4 down, and there is one gap fewer than there are
        // cells. For 3 by 3 that is 3 + 300 + 20 = 323 wide and 7 + 150 + 8 = 165 high.
        var width = 3 + (columns == 0 ? 0 : 100 * columns + 10 * (columns - 1));
        var height = 7 + (rows == 0 ? 0 : 50 * rows + 4 * (rows - 1));
        Assert.Equal(new System.Numerics.Vector2(width, height), o.Rect!.SizeDelta);
    }
}
