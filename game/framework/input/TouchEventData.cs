using System.Numerics;

namespace Kalmir;

/// <summary>Gesture directions reported with a drag step.</summary>
public enum TouchDirection
{
    MoveNone = 0,
    MoveUp = 1,
    MoveDown = 2,
    MoveLeft = 3,
    MoveRight = 4,
}

/// <summary>Zoom gesture: fingers moving apart (in) or together (out), or the wheel.</summary>
public enum ZoomType
{
    In = 0,
    Out = 1,
}

/// <summary>
/// The gesture data of one controller, created once and reused for every gesture: listeners must not keep it.
/// Positions are screen pixels (origin bottom-left).
/// </summary>
public sealed class TouchEventData
{
    /// <summary>Where the current gesture began.</summary>
    public Vector2 PressPosition;

    /// <summary>Movement of the tracked finger since the previous drag step.</summary>
    public Vector2 Delta;

    /// <summary>The movement from the start up to the previous step (<see cref="LastPosition"/> before this step minus <see cref="StartPosition"/>).</summary>
    public Vector2 TotalDelta;

    /// <summary>Where the current gesture began.</summary>
    public Vector2 StartPosition;

    /// <summary>The tracked finger's latest position.</summary>
    public Vector2 LastPosition;

    /// <summary>Engine time when the gesture began; once it ended, its duration in seconds.</summary>
    public float TouchTime;
}
