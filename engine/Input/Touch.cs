using System.Numerics;

namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen this frame. Positions are screen pixels, origin bottom-left, y up.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    /// <summary>Movement since the previous frame; zero on the frame the finger went down or lifted.</summary>
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
    public int TapCount;
}
