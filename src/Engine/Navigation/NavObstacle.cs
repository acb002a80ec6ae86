using System.Numerics;

namespace Engine;

/// <summary>
/// Something a navigation map cuts out of its walkable ground. Implemented by components; an area reads the
/// shapes of the active ones when it rebuilds.
/// </summary>
public interface INavObstacleShape
{
    /// <summary>Appends the outline in world space, in order. False when the shape has nothing to offer now.</summary>
    bool GetWorldOutline(List<Vector2> points);

    /// <summary>Where the outline comes from, for error messages ("Points").</summary>
    string OutlineField { get; }
}

/// <summary>A polygon, in its object's local space, that agents walk around.</summary>
public sealed class NavObstacle : Component, INavObstacleShape
{
    public List<Vector2> Points { get; set; } = new();

    public string OutlineField => nameof(Points);

    public bool GetWorldOutline(List<Vector2> points)
    {
        var pts = Points;
        if (pts == null || pts.Count == 0) return false;
        var m = Transform.WorldMatrix;
        foreach (var p in pts) points.Add(Vector2.Transform(p, m));
        return true;
    }
}
