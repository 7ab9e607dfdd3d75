using System.Numerics;

namespace Curvaldia;

/// <summary>
/// A chain of cubic Bezier segments: <see cref="points"/> runs anchor, control, control, anchor, control, control,
/// anchor ...; a segment is the four points from one anchor to the next, and a closed path has one more segment
/// back to the first anchor. Point positions are local to the path object. Only the reads play needs are here.
/// </summary>
[Serializable]
public sealed class BezierPath
{
    public List<Point> points = new();
    public bool isClosed;
    public PathSpace space = PathSpace.xyz;
    public ControlMode controlMode = ControlMode.Aligned;
    public float autoControlLength = 0.3f;
    public Vector3 boundsMin;
    public Vector3 boundsMax;
    public List<float> perAnchorNormalsAngle = new();
    public float globalNormalsAngle;
    public bool flipNormals;

    public BezierPath()
    {
    }

    public BezierPath(IEnumerable<Point> points, bool isClosed = false, PathSpace space = PathSpace.xyz)
    {
        this.points = new List<Point>(points);
        this.isClosed = isClosed;
        this.space = space;
    }

    public int NumPoints => points?.Count ?? 0;

    public int NumAnchorPoints => isClosed ? NumPoints / 3 : (NumPoints + 2) / 3;

    /// <summary>Whole segments the point list holds (an unfinished tail of handles is ignored).</summary>
    public int NumSegments
    {
        get
        {
            int n = NumPoints;
            if (n < 2) return 0;
            return isClosed ? n / 3 : (n - 1) / 3;
        }
    }

    /// <summary>The point at <paramref name="i"/> (wrapped on a closed path); a default point when the index is off the list.</summary>
    public Point GetPoint(int i)
    {
        int n = NumPoints;
        if (n == 0) return default;
        if (isClosed) i = ((i % n) + n) % n;
        return (uint)i < (uint)n ? points[i] : default;
    }

    public Point getPointByID(int i) => GetPoint(i);

    public Vector3 getPointPosByID(int i) => GetPoint(i).position;

    /// <summary>The four positions of segment <paramref name="s"/>.</summary>
    public void GetPointsInSegment(int s, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3)
    {
        int b = s * 3;
        p0 = GetPoint(b).position;
        p1 = GetPoint(b + 1).position;
        p2 = GetPoint(b + 2).position;
        p3 = GetPoint(b + 3).position;
    }

    public Vector3[] GetPointsInSegment(int s)
    {
        GetPointsInSegment(s, out var a, out var b, out var c, out var d);
        return new[] { a, b, c, d };
    }

    /// <summary>The four point records of segment <paramref name="s"/>.</summary>
    public Point[] GetPointsWrapperInSegment(int s)
    {
        int b = s * 3;
        return new[] { GetPoint(b), GetPoint(b + 1), GetPoint(b + 2), GetPoint(b + 3) };
    }

    /// <summary>Position on a cubic segment at <paramref name="t"/> (0..1).</summary>
    public static Vector3 EvaluateCurve(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
    {
        float u = 1f - t;
        return u * u * u * a + 3f * u * u * t * b + 3f * u * t * t * c + t * t * t * d;
    }

    /// <summary>First derivative of a cubic segment at <paramref name="t"/>.</summary>
    public static Vector3 EvaluateCurveDerivative(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
    {
        float u = 1f - t;
        return 3f * u * u * (b - a) + 6f * u * t * (c - b) + 3f * t * t * (d - c);
    }

    /// <summary>A quick over-estimate-free guess of a segment's length: the chord plus half the control net.</summary>
    public static float EstimateCurveLength(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        float net = Vector3.Distance(a, b) + Vector3.Distance(b, c) + Vector3.Distance(c, d);
        return Vector3.Distance(a, d) + net / 2f;
    }
}
