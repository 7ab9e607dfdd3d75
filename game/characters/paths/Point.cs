using System.Numerics;

namespace Curvaldia;

/// <summary>One point of a patrol curve: an anchor on the curve or a control handle, with the seconds a patrolling role waits at it.</summary>
[Serializable]
public struct Point
{
    /// <summary>On the curve (an anchor), not a control handle.</summary>
    public bool isAnchor;
    /// <summary>Seconds a patrol waits on reaching this anchor; 0 = no wait.</summary>
    public float delayTime;
    /// <summary>Position in the path object's local space.</summary>
    public Vector3 position;

    public Point()
    {
    }

    public Point(Vector3 position)
    {
        this.position = position;
    }

    public Point(Vector3 position, bool anchor, float delay)
    {
        this.position = position;
        isAnchor = anchor;
        delayTime = delay;
    }

    public Point(float x, float y, float z)
    {
        position = new Vector3(x, y, z);
    }

    public Point(Vector3 position, float delay, bool anchor)
    {
        this.position = position;
        isAnchor = anchor;
        delayTime = delay;
    }

    public readonly Vector3 getPosition() => position;
}

/// <summary>The plane a path lies in; its object's placement is reduced to that plane.</summary>
public enum PathSpace
{
    xyz = 0,
    xy = 1,
    xz = 2,
}

/// <summary>How handles follow their anchors while the curve is edited.</summary>
public enum ControlMode
{
    Aligned = 0,
    Mirrored = 1,
    Free = 2,
    Automatic = 3,
}

/// <summary>What a walker does past the end of a path.</summary>
public enum EndOfPathInstruction
{
    Loop = 0,
    Reverse = 1,
    Stop = 2,
}
