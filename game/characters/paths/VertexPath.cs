using System.Numerics;
using Engine;

namespace Curvaldia;

/// <summary>
/// A Bezier path flattened into a polyline: per vertex a local position, tangent, normal, the share of the length
/// walked to it (<see cref="times"/>, 0..1) and the wait that belongs to it. Positions and directions are handed out in
/// world space through the path object's transform, reduced to the path's plane. Lookups are a halving search over
/// <see cref="times"/> and one interpolation, with no allocation.
/// </summary>
public sealed class VertexPath
{
    public const int accuracy = 10;
    public const float minVertexSpacing = 0.01f;

    public readonly PathSpace space;
    public readonly bool isClosedLoop;
    public readonly float[] delayArray;
    public readonly Vector3[] localPoints;
    public readonly Vector3[] localTangents;
    public readonly Vector3[] localNormals;
    public readonly float[] times;
    public readonly float length;
    public readonly float[] cumulativeLengthAtEachVertex;
    public readonly Vector3 boundsMin, boundsMax;
    public readonly Vector3 up;
    /// <summary>The path object whose placement turns local points into world points; none = the world itself.</summary>
    public Transform? transform;

    public VertexPath(BezierPath bezierPath, Transform? transform, float maxAngleError = 0.3f, float minVertexDst = minVertexSpacing)
        : this(bezierPath, VertexPathUtility.SplitBezierPathByAngleError(bezierPath, maxAngleError, minVertexDst, accuracy), transform)
    {
    }

    private VertexPath(BezierPath bezierPath, PathSplitData data, Transform? transform)
    {
        this.transform = transform;
        space = bezierPath.space;
        isClosedLoop = bezierPath.isClosed;
        int n = data.vertices.Count;
        localPoints = data.vertices.ToArray();
        localTangents = data.tangents.ToArray();
        delayArray = data.delayTimes.ToArray();
        cumulativeLengthAtEachVertex = data.cumulativeLength.ToArray();
        length = n > 0 ? cumulativeLengthAtEachVertex[n - 1] : 0f;
        times = new float[n];
        localNormals = new Vector3[n];
        up = space == PathSpace.xz ? Vector3.UnitY : -Vector3.UnitZ;
        for (int i = 0; i < n; i++)
        {
            times[i] = length > 0f ? cumulativeLengthAtEachVertex[i] / length : 0f;
            var side = Vector3.Cross(up, localTangents[i]);
            localNormals[i] = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
        }
        boundsMin = data.minMax.Min;
        boundsMax = data.minMax.Max;
    }

    public int NumPoints => localPoints.Length;

    /// <summary>World position of vertex <paramref name="i"/>.</summary>
    public Vector3 GetPoint(int i) => LocalToWorld(localPoints[i]);

    /// <summary>The point at a walked distance: <see cref="GetPointAtTimeEx"/> of distance / length.</summary>
    public Point GetPointAtDistanceEx(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop)
        => GetPointAtTimeEx(length > 0f ? distance / length : 0f, end);

    /// <summary>
    /// The point at path time <paramref name="t"/> (whole turns of the path count: past 1 it loops, walks back or stops
    /// by <paramref name="end"/>). Its wait comes from the vertex ahead on even turns and the vertex behind on odd ones
    /// (on a stopped path always the vertex ahead).
    /// </summary>
    public Point GetPointAtTimeEx(float t, EndOfPathInstruction end)
    {
        if (localPoints.Length == 0) return default;
        if (!float.IsFinite(t)) t = 0f;
        CalculatePercentOnPathData(t, end, out int prev, out int next, out float percent);
        var a = GetPoint(prev);
        var b = GetPoint(next);
        float f = Math.Clamp(percent, 0f, 1f);
        // a stopped path only ever walks forward: past its end it keeps the last vertex's wait on every lap
        bool ahead = end == EndOfPathInstruction.Stop || ((long)MathF.Floor(t) & 1) == 0;
        return new Point(a + f * (b - a), false, ahead ? delayArray[next] : delayArray[prev]);
    }

    /// <summary>World direction of travel at a walked distance.</summary>
    public Vector3 GetDirectionAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop)
        => GetDirection(length > 0f ? distance / length : 0f, end);

    /// <summary>World direction of travel at path time <paramref name="t"/> (reversed on the way back of a reversing path).</summary>
    public Vector3 GetDirection(float t, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        if (localTangents.Length == 0) return Vector3.UnitZ;
        if (!float.IsFinite(t)) t = 0f;
        CalculatePercentOnPathData(t, end, out int prev, out int next, out float percent);
        var d = Vector3.Lerp(localTangents[prev], localTangents[next], Math.Clamp(percent, 0f, 1f));
        // walking a reversing path back (its odd laps), travel runs against the curve's tangent
        if (end == EndOfPathInstruction.Reverse && ((long)MathF.Floor(t) & 1) == 1) d = -d;
        return Vector3.Transform(d, WorldRotation());
    }

    /// <summary>The two vertices around path time <paramref name="t"/> and how far between them it lies.</summary>
    public void CalculatePercentOnPathData(float t, EndOfPathInstruction end, out int previousIndex, out int nextIndex, out float percent)
    {
        switch (end)
        {
            case EndOfPathInstruction.Loop:
                if (t < 0f) t += MathF.Ceiling(MathF.Abs(t));
                t %= 1f;
                break;
            case EndOfPathInstruction.Reverse:
                t = PingPong(t, 1f);
                break;
            default:
                t = Math.Clamp(t, 0f, 1f);
                break;
        }
        int n = times.Length;
        int lower = 0, upper = n - 1;
        int i = Math.Clamp((int)MathF.Round(t * (n - 1)), 0, Math.Max(0, n - 1));
        do
        {
            if (t <= times[i]) upper = i;
            else lower = i;
            i = (lower + upper) / 2;
        } while (upper - lower > 1);
        previousIndex = lower;
        nextIndex = upper;
        float span = times[upper] - times[lower];
        percent = span > 0f ? (t - times[lower]) / span : 0f;
    }

    private static float PingPong(float t, float len)
    {
        float period = len * 2f;
        float m = t % period;
        if (m < 0f) m += period;
        return len - MathF.Abs(m - len);
    }

    private Vector3 LocalToWorld(Vector3 p)
    {
        if (transform == null || transform.IsGone()) return p;
        var s = transform.LossyScale;
        float scale = (s.X + s.Y + s.Z) / 3f;
        return Vector3.Transform(p, WorldRotation()) * scale + WorldPosition();
    }

    private Vector3 WorldPosition()
    {
        if (transform == null || transform.IsGone()) return Vector3.Zero;
        var pos = transform.Position;
        return space switch
        {
            PathSpace.xz => new Vector3(pos.X, 0f, pos.Z),
            PathSpace.xy => new Vector3(pos.X, pos.Y, 0f),
            _ => pos,
        };
    }

    private Quaternion WorldRotation()
    {
        if (transform == null || transform.IsGone()) return Quaternion.Identity;
        var rot = transform.Rotation;
        if (space == PathSpace.xyz) return rot;
        var e = MathEx.ToEuler(rot);
        return space == PathSpace.xz ? MathEx.FromEuler(0f, e.Y, 0f) : MathEx.FromEuler(0f, 0f, e.Z);
    }
}

/// <summary>What flattening a Bezier path gives: the kept vertices with their tangents, lengths and waits.</summary>
public sealed class PathSplitData
{
    public readonly List<Vector3> vertices = new();
    public readonly List<Vector3> tangents = new();
    public readonly List<float> cumulativeLength = new();
    public readonly List<float> delayTimes = new();
    public readonly List<int> anchorVertexMap = new();
    public (Vector3 Min, Vector3 Max) minMax = (new Vector3(float.MaxValue), new Vector3(float.MinValue));

    internal void Add(Vector3 v, Vector3 tangent, float cumulative, float delay)
    {
        vertices.Add(v);
        tangents.Add(tangent);
        cumulativeLength.Add(cumulative);
        delayTimes.Add(delay);
        minMax = (Vector3.Min(minMax.Min, v), Vector3.Max(minMax.Max, v));
    }
}

public static class VertexPathUtility
{
    /// <summary>
    /// Samples each segment about <paramref name="accuracy"/> times per unit of estimated length and keeps a sample as a
    /// vertex where the path bends by more than <paramref name="maxAngleError"/> degrees and at least
    /// <paramref name="minVertexDst"/> from the last vertex; the end of the last segment is always kept, and so is a
    /// hard corner where two segments join. A kept first sample of a segment carries its start anchor's wait, a kept
    /// sample at the segment's end its end anchor's wait; an anchor with a wait is always kept, with a plain vertex
    /// a sample before and after it.
    /// </summary>
    public static PathSplitData SplitBezierPathByAngleError(BezierPath bezierPath, float maxAngleError, float minVertexDst, float accuracy)
    {
        var data = new PathSplitData();
        if (bezierPath.NumPoints == 0) return data;
        int segments = bezierPath.NumSegments;
        var first = bezierPath.GetPoint(0);
        Vector3 firstTangent = Vector3.UnitZ;
        if (segments > 0)
        {
            bezierPath.GetPointsInSegment(0, out var a0, out var b0, out var c0, out var d0);
            firstTangent = SafeNormalize(BezierPath.EvaluateCurveDerivative(a0, b0, c0, d0, 0f), firstTangent);
        }
        data.Add(first.position, firstTangent, 0f, first.delayTime);
        data.anchorVertexMap.Add(0);

        Vector3 prevSample = first.position;
        Vector3 lastKept = first.position;
        float cumulative = 0f;
        float walked = 0f;
        bool waitAtStart = false;
        for (int s = 0; s < segments; s++)
        {
            bezierPath.GetPointsInSegment(s, out var a, out var b, out var c, out var d);
            float estimated = BezierPath.EstimateCurveLength(a, b, c, d);
            int divisions = Math.Max(1, (int)MathF.Ceiling(estimated * accuracy));
            float step = 1f / divisions;
            bool lastSegment = s == segments - 1;
            bool waitAtEnd = bezierPath.GetPoint(s * 3 + 3).delayTime > 0f;
            // samples at k / divisions, so the segment's end is sampled at exactly 1
            for (int k = 1; k <= divisions; k++)
            {
                float t = k == divisions ? 1f : k * step;
                bool end = k == divisions;
                // a wait belongs to the vertex ahead (behind, walking back): an anchor with a wait gets a vertex one
                // sample before it, on it and one sample after it, so the wait falls at the anchor and not anywhere
                // along a long straight leg that leads there
                bool forced = (lastSegment && end) || (waitAtEnd && k == divisions - 1) || (waitAtEnd && end) || (waitAtStart && k == 1);
                var p = BezierPath.EvaluateCurve(a, b, c, d, t);
                // the sample after a segment's end lies on the next segment: a corner at the joint is seen there
                // (looking past the end of this segment's cubic would miss it)
                var q = end && !lastSegment ? NextSegmentSample(bezierPath, s + 1, accuracy) : BezierPath.EvaluateCurve(a, b, c, d, t + step);
                float error = MathF.Max(180f - AngleAt(p, prevSample, q), 180f - AngleAt(p, lastKept, q));
                if ((error > maxAngleError && walked >= minVertexDst) || forced)
                {
                    cumulative += Vector3.Distance(lastKept, p);
                    float delay = 0f;
                    if ((k == 1 && !waitAtStart) || end)
                    {
                        int point = Math.Min(3, (int)MathF.Floor(3f * t));
                        delay = bezierPath.GetPoint(s * 3 + point).delayTime;
                    }
                    data.Add(p, SafeNormalize(BezierPath.EvaluateCurveDerivative(a, b, c, d, t), lastKept == p ? firstTangent : Vector3.Normalize(p - lastKept)), cumulative, delay);
                    walked = 0f;
                    lastKept = p;
                }
                else
                {
                    walked += Vector3.Distance(p, prevSample);
                }
                prevSample = p;
            }
            waitAtStart = waitAtEnd && !lastSegment;
            data.anchorVertexMap.Add(data.vertices.Count - 1);
        }
        return data;
    }

    private static Vector3 NextSegmentSample(BezierPath bezierPath, int segment, float accuracy)
    {
        bezierPath.GetPointsInSegment(segment, out var a, out var b, out var c, out var d);
        int divisions = Math.Max(1, (int)MathF.Ceiling(BezierPath.EstimateCurveLength(a, b, c, d) * accuracy));
        return BezierPath.EvaluateCurve(a, b, c, d, 1f / divisions);
    }

    /// <summary>The angle in degrees at <paramref name="at"/> between the directions to <paramref name="a"/> and <paramref name="b"/>; 180 when either is degenerate.</summary>
    private static float AngleAt(Vector3 at, Vector3 a, Vector3 b)
    {
        var u = a - at;
        var v = b - at;
        float lu = u.Length(), lv = v.Length();
        if (lu < 1e-7f || lv < 1e-7f) return 180f;
        float cos = Math.Clamp(Vector3.Dot(u, v) / (lu * lv), -1f, 1f);
        return MathF.Acos(cos) * MathEx.Rad2Deg;
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-7f ? v / l : fallback;
    }
}
