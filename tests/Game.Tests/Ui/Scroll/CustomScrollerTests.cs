using System.Numerics;

namespace Roomlight.Game.Tests.Ui.Scroll;

/// <summary>
/// The snap pager headless on a 3×3 grid of points 10 units apart (one entry empty), under a camera whose view is
/// 10.8 units wide, so a quarter of it is 2.7.
/// </summary>
public sealed class CustomScrollerTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly CustomScroller _pager;
    private readonly Transform _content;
    private readonly Transform?[,] _grid = new Transform?[3, 3];
    private int _standings;

    public CustomScrollerTests()
    {
        SceneObject.Create("Camera").Add<Camera>();
        _content = SceneObject.Create("Pages").Transform;
        for (var row = 0; row < 3; row++)
        for (var col = 0; col < 3; col++)
        {
            if (row == 2 && col == 2) continue;
            var point = SceneObject.Create($"P{row}{col}", _content.Owner).Transform;
            point.LocalPosition = new Vector3(col * 10f, -row * 10f, 0f);
            _grid[row, col] = point;
        }
        _pager = SceneObject.Create("Pager").Add<CustomScroller>();
        _pager.content = _content;
        _pager.onStanding = () => _standings++;
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private (int x, int y) Current => (_pager.currentPointX, _pager.currentPointY);

    /// <summary>The content's resting place when the point (row, column) is shown.</summary>
    private Vector3 Showing(int row, int col) => -_grid[row, col]!.LocalPosition;

    /// <summary>A drag as the pager records it: from the origin by <paramref name="delta"/>, taking <paramref name="seconds"/>.</summary>
    private void Flick(Vector2 delta, float seconds)
    {
        _pager.startPosi = Vector3.Zero;
        _pager.curPosi = new Vector3(delta, 0f);
        _pager.startDragTime = Time.RealSinceStart - seconds;
        _pager.MoveToTarget();
    }

    private void Settle() => _host.StepSeconds(1.5);

    [Fact]
    public void SetUpJumpsToTheStartPointAndAStartOutsideTheGridIsRefused()
    {
        Assert.Equal((-1, -1), Current);
        _pager.SetScrollerList(_grid[1, 0]!, _grid);
        Assert.Equal((0, 1), Current);
        Assert.Equal(Showing(1, 0), _content.LocalPosition);
        Assert.True(_pager.standing);

        var stray = SceneObject.Create("Stray").Transform;
        Assert.Throws<ArgumentOutOfRangeException>(() => _pager.SetScrollerList(stray, _grid));
        Assert.False(_pager.isInitSuccess);
        Assert.Equal((-1, -1), Current);
    }

    [Theory]
    // A long slow drag to the left shows the next column; to the right, the one before.
    [InlineData(-5f, 0f, 1f, 2, 1, 1f)]
    [InlineData(5f, 0f, 1f, 0, 1, 1f)]
    // Short and slow springs back; short but fast still steps, and the snap is quicker for it.
    [InlineData(-1f, 0f, 1f, 1, 1, 0.3f)]
    [InlineData(-1f, 0f, 0.02f, 2, 1, 0.4f)]
    // Fast flicks snap in a third of a second at most.
    [InlineData(-8f, 0f, 0.01f, 2, 1, 1f / 3f)]
    // Up the screen shows the row above; a diagonal lies in both axes' cones and steps both ways.
    [InlineData(0f, 5f, 1f, 1, 0, 1f)]
    [InlineData(4f, 4f, 1f, 0, 0, 1f)]
    [InlineData(-4f, 4f, 1f, 2, 0, 1f)]
    // Down and to the left leads to the empty entry: back.
    [InlineData(-4f, -4f, 1f, 1, 1, 0.3f)]
    public void AFlickStepsOnePointAlongEachAxisItFollowsClosely(float dx, float dy, float seconds, int column, int row, float snapSeconds)
    {
        _pager.SetScrollerDirection(true, true);
        _pager.SetScrollerList(_grid[1, 1]!, _grid);
        Flick(new Vector2(dx, dy), seconds);
        Assert.Equal((column, row), Current);
        Assert.Equal(snapSeconds, _pager.moveTwnr!.Duration(), 3);
        Settle();
        Assert.Equal(Showing(row, column), _content.LocalPosition);
        Assert.True(_pager.standing);
        Assert.Equal(1, _standings);
    }

    [Theory]
    [InlineData(-3.214f, 3.830f, 1, 1)]
    [InlineData(-3.830f, 3.214f, 2, 1)]
    public void OnAHorizontalPagerOnlyTheSideways(float dx, float dy, int column, int row)
    {
        _pager.SetScrollerList(_grid[1, 1]!, _grid);
        // 50° off the horizontal is outside its cone; 40° is inside, and the upward part is ignored.
        Flick(new Vector2(dx, dy), 1f);
        Assert.Equal((column, row), Current);
    }

    [Fact]
    public void AFlickTowardsAnEmptyEntryOrPastTheGridSnapsBack()
    {
        _pager.SetScrollerDirection(true, true);
        _pager.SetScrollerList(_grid[2, 1]!, _grid);
        Flick(new Vector2(-5f, 0f), 1f);
        Assert.Equal((1, 2), Current);
        Flick(new Vector2(0f, 5f), 0.5f);
        Flick(new Vector2(0f, 5f), 0.5f);
        Assert.Equal((1, 0), Current);
        Flick(new Vector2(0f, -5f), 0.5f);
        Assert.Equal((1, 1), Current);
        _pager.GoTarget((1, 1));
        Assert.Equal((1, 1), Current);
        Settle();
        Assert.Equal(Showing(1, 1), _content.LocalPosition);
    }

    [Fact]
    public void ADragThatTookNoTimeCountsAsTheFastestFlickAndOneThatWentNowhereKeepsItsPoint()
    {
        _pager.SetScrollerList(_grid[0, 1]!, _grid);
        Flick(new Vector2(-5f, 0f), 0f);
        Assert.Equal((2, 0), Current);
        Assert.Equal(1f / 3f, _pager.moveTwnr!.Duration(), 3);

        Flick(Vector2.Zero, 0f);
        Assert.Equal((2, 0), Current);
        Assert.Equal(1f / 3f, _pager.moveTwnr!.Duration(), 3);
        Settle();
        Assert.Equal(Showing(0, 2), _content.LocalPosition);
        Assert.False(float.IsNaN(_content.LocalPosition.X));

        Flick(Vector2.Zero, 0.5f);
        Settle();
        Assert.Equal((2, 0), Current);
        Assert.Equal(Showing(0, 2), _content.LocalPosition);
    }

    [Fact]
    public void GoTargetStepsInASecondAlongTheAllowedAxesOnly()
    {
        _pager.SetScrollerList(_grid[0, 0]!, _grid);
        _pager.GoTarget((1, 1));
        Assert.Equal((1, 0), Current);
        Assert.Equal(1f, _pager.moveTwnr!.Duration(), 3);
        _host.StepSeconds(0.5);
        Assert.Equal(0, _standings);
        _host.StepSeconds(0.6);
        Assert.Equal(1, _standings);
        Assert.Equal(Showing(0, 1), _content.LocalPosition);
    }

    private static PointerEvent At(Vector2 screen) => new() { ScreenPos = screen };

    [Fact]
    public void DraggingMovesTheContentWithThePointerOnItsAxesAndAFingerChangeOnlyReAnchors()
    {
        var drags = 0;
        _pager.onDrag = () => drags++;
        var begin = (IDragBeginHandler)_pager;
        var drag = (IDragHandler)_pager;
        var cam = Camera.Main!;
        Vector2 Screen(float x, float y) => cam.WorldToScreen(new Vector2(x, y));

        // Before set-up every drag is ignored.
        begin.OnDragBegin(At(Screen(0, 0)));
        drag.OnDrag(At(Screen(1, 1)));
        Assert.Equal(0, drags);

        _pager.SetScrollerList(_grid[0, 0]!, _grid);
        begin.OnDragBegin(At(Screen(1, 1)));
        Assert.False(_pager.standing);
        // The first step only takes the pointer's place.
        drag.OnDrag(At(Screen(1, 1)));
        Assert.Equal(0, drags);
        drag.OnDrag(At(Screen(-1, 2)));
        Assert.Equal(new Vector3(-2f, 0f, 0f), _content.Position, new Vector3Comparer());
        Assert.Equal(1, drags);

        // A finger lifted or added: the step after it moves from where the pointer then was.
        _pager.lastTouchFingerCount = 2;
        drag.OnDrag(At(Screen(-3, 2)));
        Assert.Equal(new Vector3(-2f, 0f, 0f), _content.Position, new Vector3Comparer());
        drag.OnDrag(At(Screen(-4, 2)));
        Assert.Equal(new Vector3(-3f, 0f, 0f), _content.Position, new Vector3Comparer());
        Assert.Equal(3, drags);

        ((IDragEndHandler)_pager).OnDragEnd(At(Screen(-4, 2)));
        Assert.Equal(Vector3.Zero, _pager.lastDragPosi);
        Assert.Equal((1, 0), Current);
    }

    [Fact]
    public void ASnapUnderWayIsStoppedWhenThePagerGoes()
    {
        _pager.SetScrollerList(_grid[0, 0]!, _grid);
        _pager.GoTarget((1, 0));
        var snap = _pager.moveTwnr!;
        _pager.Owner.Destroy();
        _host.Step();
        Assert.False(snap.IsActive);
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
