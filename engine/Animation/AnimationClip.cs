using System.Numerics;

namespace Engine;

/// <summary>A named moment of a clip; playables report it when their time passes it.</summary>
public readonly struct ClipEvent
{
    public ClipEvent(string name, float time)
    {
        Name = name;
        Time = time;
    }

    public string Name { get; }
    /// <summary>Seconds from the clip's start.</summary>
    public float Time { get; }
}

/// <summary>
/// Keys of one bone: local rotations and/or local positions at ascending times. The bone is named by its path from the
/// animated object ("Bip001/Bip001 Pelvis"); a bare name with no '/' may also be found anywhere under it.
/// </summary>
public sealed class BoneCurve
{
    internal BoneCurve(string path, float[] rotTimes, Quaternion[] rotations, float[] posTimes, Vector3[] positions)
    {
        Path = path;
        RotationTimes = rotTimes;
        Rotations = rotations;
        PositionTimes = posTimes;
        Positions = positions;
    }

    public string Path { get; }
    public float[] RotationTimes { get; }
    public Quaternion[] Rotations { get; }
    public float[] PositionTimes { get; }
    public Vector3[] Positions { get; }
    public bool HasRotation => Rotations.Length > 0;
    public bool HasPosition => Positions.Length > 0;

    /// <summary>Rotation at <paramref name="time"/>: held before the first and after the last key, spherical between keys.</summary>
    public Quaternion SampleRotation(float time)
    {
        int i = Segment(RotationTimes, time, out float f);
        if (f <= 0f) return Rotations[i];
        return Quaternion.Slerp(Rotations[i], Rotations[i + 1], f);
    }

    /// <summary>Position at <paramref name="time"/>: held outside the keys, linear between them.</summary>
    public Vector3 SamplePosition(float time)
    {
        int i = Segment(PositionTimes, time, out float f);
        if (f <= 0f) return Positions[i];
        return Vector3.Lerp(Positions[i], Positions[i + 1], f);
    }

    // PERF: binary search; clips hold tens of keys and are sampled for every bone of every character each frame.
    private static int Segment(float[] times, float time, out float fraction)
    {
        int last = times.Length - 1;
        fraction = 0f;
        if (last <= 0 || time <= times[0]) return 0;
        if (time >= times[last]) return last;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        float span = times[hi] - times[lo];
        fraction = span > 1e-9f ? (time - times[lo]) / span : 0f;
        return lo;
    }
}

/// <summary>
/// An animation clip: its length, frame rate, looping, keyed local rotations and positions per bone path, and named
/// events at moments of the clip. Read from its text form by <see cref="ClipText"/>; immutable once made.
/// </summary>
public sealed class AnimationClip : Asset
{
    private readonly string m_SourceName;

    public AnimationClip(string sourceName, float length, float frameRate, bool loop, BoneCurve[] curves, ClipEvent[] events)
    {
        if (!(length > 0f) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "a clip needs a length above 0");
        if (!(frameRate > 0f) || float.IsInfinity(frameRate)) throw new ArgumentOutOfRangeException(nameof(frameRate), frameRate, "a clip needs a frame rate above 0");
        m_SourceName = sourceName ?? "";
        Length = length;
        FrameRate = frameRate;
        IsLooping = loop;
        Curves = curves ?? throw new ArgumentNullException(nameof(curves));
        Events = events ?? throw new ArgumentNullException(nameof(events));
    }

    /// <summary>The asset name when loaded from a bundle, else the name it was read under.</summary>
    public string ClipName => Name.Length > 0 ? Name : m_SourceName;

    /// <summary>Seconds.</summary>
    public float Length { get; }
    public float FrameRate { get; }
    /// <summary>Time wraps at the length; otherwise the last pose holds.</summary>
    public bool IsLooping { get; }
    public BoneCurve[] Curves { get; }
    /// <summary>Ordered by time.</summary>
    public ClipEvent[] Events { get; }

    public override string ToString() => $"clip '{ClipName}' ({Length:0.###} s, {Curves.Length} bones)";
}
