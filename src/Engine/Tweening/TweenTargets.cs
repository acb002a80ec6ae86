namespace Engine;

/// <summary>Something with an alpha of its own that a fade writes (a group of widgets).</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
    SceneObject Owner { get; }
}

/// <summary>Something tinted by a colour: colour tweens write all of it, fades only its alpha.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>Something partly drawn by a fill amount in [0, 1].</summary>
public interface IFillTarget
{
    float FillAmount { get; set; }
}

/// <summary>Something audible whose volume a fade writes.</summary>
public interface IVolumeTarget
{
    float Volume { get; set; }
}

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops alternate forwards and backwards: two loops go there and back.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last ended, by the same change.</summary>
    Incremental,
}

public enum RotateMode
{
    /// <summary>Turns the shorter way round, never more than 180 degrees.</summary>
    Shortest,
    /// <summary>Turns through the literal difference, so 0 to 720 spins twice.</summary>
    Full,
}
