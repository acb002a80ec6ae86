using System.Numerics;

/// <summary>
/// A drag-and-snap pager: a flick moves <see cref="content"/> from one point of a grid to its neighbour, a short
/// slow drag springs back. Points are transforms inside the content; an empty grid entry cannot be reached.
/// </summary>
public sealed class CustomScroller : Component, IDragBeginHandler, IDragHandler, IDragEndHandler
{
    /// <summary>A flick's direction must lie within 45.7° (cos 0.6981317) of an axis to step along it.</summary>
    private const float AxisCosine = 0.6981317f;
    private const float SlowSpeed = 30f;
    private const float MinSnapSpeed = 20f, MaxSnapSpeed = 60f;
    private const float SnapDistance = 20f;
    private const float StepSeconds = 1f;
    private const float BackSeconds = 0.3f;

    public Transform? content;
    public bool horizontal = true;
    public bool vertical;
    public Action? onStanding;
    public Action? onDrag;
    /// <summary>The grid points, [row, column].</summary>
    public Transform?[,] scrollerList = new Transform?[0, 0];

    public bool standing { get; private set; }
    public int currentPointX { get; private set; } = -1;
    public int currentPointY { get; private set; } = -1;

    public Vector3 startPosi, curPosi, lastDragPosi;
    public float startDragTime;
    public int lastTouchFingerCount;
    public bool isInitSuccess;
    public Tween? moveTwnr;

    /// <summary>Sets the grid and jumps to its <paramref name="startPoint"/>; a start outside the grid is an argument error.</summary>
    public void SetScrollerList(Transform startPoint, Transform?[,] scrollerPoints)
    {
        isInitSuccess = false;
        currentPointX = currentPointY = -1;
        scrollerList = scrollerPoints;
        for (var i = 0; i < scrollerPoints.GetLength(0); i++)
        for (var j = 0; j < scrollerPoints.GetLength(1); j++)
        {
            if (!ReferenceEquals(scrollerPoints[i, j], startPoint)) continue;
            currentPointX = j;
            currentPointY = i;
            if (content != null) content.LocalPosition = -startPoint.LocalPosition;
        }
        if (currentPointX < 0)
            throw new ArgumentOutOfRangeException(nameof(startPoint), $"{Owner.Path}: the pager's start point \"{startPoint.Owner.Name}\" is not in its grid");
        isInitSuccess = true;
        standing = true;
    }

    public void SetScrollerDirection(bool horizontal, bool vertical)
    {
        this.horizontal = horizontal;
        this.vertical = vertical;
    }

    private static Vector3 PointerWorld(Vector2 screen) =>
        Camera.Main?.ScreenToWorld(screen, 0f) ?? Vector3.Zero;

    void IDragBeginHandler.OnDragBegin(PointerEvent e)
    {
        if (!isInitSuccess) return;
        standing = false;
        startPosi = PointerWorld(e.ScreenPos);
        startDragTime = Time.RealSinceStart;
    }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        if (!isInitSuccess) return;
        StopMoveAction();
        curPosi = PointerWorld(e.ScreenPos);
        if (lastDragPosi == Vector3.Zero)
        {
            lastDragPosi = curPosi;
            return;
        }
        var fingers = Pointer.TouchCount;
        if (fingers == lastTouchFingerCount)
        {
            var step = curPosi - lastDragPosi;
            if (content != null)
                content.Position += new Vector3(horizontal ? step.X : 0f, vertical ? step.Y : 0f, 0f);
            lastDragPosi = curPosi;
        }
        else
        {
            // A finger came or went: the content stays put and the next step starts from here.
            lastDragPosi = curPosi;
            lastTouchFingerCount = fingers;
        }
        onDrag?.Invoke();
    }

    void IDragEndHandler.OnDragEnd(PointerEvent e)
    {
        if (!isInitSuccess) return;
        lastDragPosi = Vector3.Zero;
        curPosi = PointerWorld(e.ScreenPos);
        MoveToTarget();
    }

    /// <summary>Chooses the point the drag that just ended leads to, and snaps there or back.</summary>
    public void MoveToTarget()
    {
        var delta = curPosi - startPosi;
        var flat = new Vector2(delta.X, delta.Y);
        var distance = flat.Length();
        StopMoveAction();
        int column = currentPointX, row = currentPointY;
        // A drag that came back to where it began has no direction: it keeps the current point.
        if (distance > 0f)
        {
            var unit = flat / distance;
            if (horizontal)
            {
                if (unit.X > AxisCosine) column--;
                else if (unit.X < -AxisCosine) column++;
            }
            if (vertical)
            {
                if (unit.Y > AxisCosine) row--;
                else if (unit.Y < -AxisCosine) row++;
            }
        }
        var elapsed = Time.RealSinceStart - startDragTime;
        // A drag begun and ended in one frame took no time: it counts as the fastest flick.
        var speed = elapsed > 0f ? distance / elapsed : MaxSnapSpeed;
        var shortAndSlow = distance < QuarterViewWidth() && speed < SlowSpeed;
        if (column >= 0 && !shortAndSlow && Point(row, column) is { } target)
        {
            speed = Math.Clamp(speed, MinSnapSpeed, MaxSnapSpeed);
            SnapTo(target, SnapDistance / speed);
            currentPointX = column;
            currentPointY = row;
            return;
        }
        AutoBackToTarget();
    }

    /// <summary>Steps programmatically by a direction of whole points.</summary>
    public void GoTarget((int x, int y) direction)
    {
        StopMoveAction();
        var column = currentPointX + (horizontal ? direction.x : 0);
        var row = currentPointY + (vertical ? direction.y : 0);
        if (Point(row, column) is { } target)
        {
            SnapTo(target, StepSeconds);
            currentPointX = column;
            currentPointY = row;
            return;
        }
        AutoBackToTarget();
    }

    public void AutoBackToTarget()
    {
        if (Point(currentPointY, currentPointX) is { } current) SnapTo(current, BackSeconds);
    }

    public void StopMoveAction()
    {
        moveTwnr?.Kill();
        moveTwnr = null;
    }

    private Transform? Point(int row, int column) =>
        row >= 0 && column >= 0 && row < scrollerList.GetLength(0) && column < scrollerList.GetLength(1) ? scrollerList[row, column] : null;

    private static float QuarterViewWidth()
    {
        var cam = Camera.Main;
        if (cam == null || Screen.Height <= 0) return 0f;
        return 2f * cam.OrthoSize * Screen.Width / Screen.Height * 0.25f;
    }

    private void SnapTo(Transform point, float seconds)
    {
        if (content == null) return;
        moveTwnr?.Kill();
        moveTwnr = Tweens.Move(content, content.Position - point.Position, seconds).Ease(Ease.OutQuart).OnComplete(() =>
        {
            moveTwnr = null;
            standing = true;
            onStanding?.Invoke();
        });
    }

    protected override void OnDestroyed() => StopMoveAction();
}
