using System.Numerics;

namespace Engine;

/// <summary>
/// Overlap and penetration tests between a probe shape and a collider's world shape. A swept sphere (segment
/// with radius; a sphere is a segment of zero length) or an oriented box is the probe. Normals point from the
/// collider toward the probe, the way the probe would be pushed out; depth is positive when they overlap.
/// </summary>
internal static class Narrowphase
{
    /// <summary>Set inside the body solver: meshes riding on moving bodies then count as their boxes.</summary>
    internal static bool SolverView;

    private static int[] s_segmentTris = new int[64], s_boxTris = new int[64];

    /// <summary>Deepest contact of a segment-with-radius against the collider (within <paramref name="margin"/> of touching).</summary>
    public static bool Segment(Vector3 a, Vector3 b, float r, Collider c, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        normal = Vector3.UnitY; depth = 0f; point = a;
        var kind = SolverView && ContactGen.BoxLike(c) ? ShapeKind.Box : c.m_kind;
        switch (kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
            {
                Geometry.ClosestSegmentSegment(a, b, c.m_p0, c.m_p1, out var onProbe, out var onShape);
                var d = onProbe - onShape;
                float len = d.Length();
                depth = r + c.m_radius - len;
                if (depth < -margin) return false;
                normal = len > Geometry.Epsilon ? d / len : FallbackNormal(a, b, c.m_center);
                point = onShape + normal * c.m_radius;
                return true;
            }
            case ShapeKind.Box:
            {
                Geometry.ClosestSegmentBox(a, b, c.m_center, c.m_rotation, c.m_half, out var onProbe, out var onBox);
                var d = onProbe - onBox;
                float len = d.Length();
                if (len > 1e-5f)
                {
                    depth = r - len;
                    if (depth < -margin) return false;
                    normal = d / len;
                    point = onBox;
                    return true;
                }
                Geometry.BoxExit(onProbe, c.m_center, c.m_rotation, c.m_half, out normal, out float inside);
                depth = r + inside;
                point = onProbe + normal * inside;
                return true;
            }
            default:
                return MeshSegment(a, b, r, c, margin, out normal, out depth, out point);
        }
    }

    private static Vector3 FallbackNormal(Vector3 a, Vector3 b, Vector3 center)
    {
        var d = (a + b) * 0.5f - center;
        float l = d.Length();
        return l > Geometry.Epsilon ? d / l : Vector3.UnitY;
    }

    private static bool MeshSegment(Vector3 a, Vector3 b, float r, Collider c, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        normal = Vector3.UnitY; depth = float.MinValue; point = a;
        var v = c.m_worldVerts; var tris = c.m_tris;
        if (v == null || tris == null) return false;
        float reach = r + margin;
        var smin = Vector3.Min(a, b) - new Vector3(reach); var smax = Vector3.Max(a, b) + new Vector3(reach);
        bool found = false;
        int count = c.MeshCandidates(smin, smax, ref s_segmentTris);
        for (int k = 0; k < count; k++)
        {
            int i = s_segmentTris[k];
            var p0 = v[tris[i]]; var p1 = v[tris[i + 1]]; var p2 = v[tris[i + 2]];
            var tmin = Vector3.Min(p0, Vector3.Min(p1, p2)); var tmax = Vector3.Max(p0, Vector3.Max(p1, p2));
            if (tmin.X > smax.X || tmax.X < smin.X || tmin.Y > smax.Y || tmax.Y < smin.Y || tmin.Z > smax.Z || tmax.Z < smin.Z) continue;
            Geometry.ClosestSegmentTriangle(a, b, p0, p1, p2, out var onSeg, out var onTri);
            var d = onSeg - onTri;
            float len = d.Length();
            float dep = r - len;
            if (dep < -margin || dep <= depth) continue;
            Vector3 n;
            if (len > 1e-5f) n = d / len;
            else
            {
                n = Vector3.Cross(p1 - p0, p2 - p0);
                float nl = n.Length();
                if (!(nl > 1e-12f)) continue; // a triangle with no area has no side to push toward
                n /= nl;
                // the segment crosses the triangle: push toward the side its first end is on
                if (Vector3.Dot(a - p0, n) < 0f) n = -n;
            }
            depth = dep; normal = n; point = onTri; found = true;
        }
        if (c.m_convex)
        {
            var mid = (a + b) * 0.5f;
            if (InsideConvex(mid, c, out var n, out float inside))
            {
                float dep = r + inside;
                if (!found || dep > depth) { depth = dep; normal = n; point = mid + n * inside; found = true; }
            }
        }
        return found;
    }

    /// <summary>Inside a convex mesh: behind every face plane. Gives the nearest face's outward normal and distance.</summary>
    public static bool InsideConvex(Vector3 p, Collider c, out Vector3 normal, out float depth)
    {
        normal = Vector3.UnitY; depth = float.MaxValue;
        var v = c.m_worldVerts!; var tris = c.m_tris!;
        if (tris.Length < 12) return false; // fewer than four faces encloses nothing
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var p0 = v[tris[i]];
            var n = Vector3.Cross(v[tris[i + 1]] - p0, v[tris[i + 2]] - p0);
            float l = n.Length();
            if (l < 1e-12f) continue;
            n /= l;
            // faces may be wound either way: orient outward from the bounds centre
            if (Vector3.Dot(p0 - c.m_center, n) < 0f) n = -n;
            float dist = Vector3.Dot(p0 - p, n);
            if (dist < 0f) return false;
            if (dist < depth) { depth = dist; normal = n; }
        }
        return true;
    }

    /// <summary>Whether an oriented box overlaps the collider.</summary>
    public static bool BoxOverlaps(Vector3 center, Quaternion rot, Vector3 half, Collider c)
    {
        switch (c.m_kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
            {
                Geometry.ClosestSegmentBox(c.m_p0, c.m_p1, center, rot, half, out var onSeg, out var onBox);
                return Vector3.DistanceSquared(onSeg, onBox) <= c.m_radius * c.m_radius;
            }
            case ShapeKind.Box:
                return BoxBox(center, rot, half, c.m_center, c.m_rotation, c.m_half, out _, out _);
            default:
            {
                var v = c.m_worldVerts; var tris = c.m_tris;
                if (v == null || tris == null) return false;
                var axes = new BoxAxes(rot);
                var ext = Physics.BoxExtent(half, rot);
                int count = c.MeshCandidates(center - ext, center + ext, ref s_boxTris);
                for (int k = 0; k < count; k++)
                {
                    int i = s_boxTris[k];
                    if (BoxTriangle(center, axes, half, v[tris[i]], v[tris[i + 1]], v[tris[i + 2]])) return true;
                }
                return c.m_convex && InsideConvex(center, c, out _, out _);
            }
        }
    }

    internal readonly struct BoxAxes
    {
        public readonly Vector3 X, Y, Z;
        public BoxAxes(Quaternion q)
        {
            X = Vector3.Transform(Vector3.UnitX, q); Y = Vector3.Transform(Vector3.UnitY, q); Z = Vector3.Transform(Vector3.UnitZ, q);
        }
        public Vector3 this[int i] => i == 0 ? X : i == 1 ? Y : Z;
    }

    private static float Radius(in BoxAxes ax, Vector3 half, Vector3 axis)
        => half.X * MathF.Abs(Vector3.Dot(ax.X, axis)) + half.Y * MathF.Abs(Vector3.Dot(ax.Y, axis)) + half.Z * MathF.Abs(Vector3.Dot(ax.Z, axis));

    /// <summary>Separating-axis test of two boxes; on overlap the axis of least overlap (pointing from B to A) and its depth.</summary>
    public static bool BoxBox(Vector3 ca, Quaternion ra, Vector3 ha, Vector3 cb, Quaternion rb, Vector3 hb, out Vector3 normal, out float depth)
    {
        var A = new BoxAxes(ra); var B = new BoxAxes(rb);
        var d = ca - cb;
        normal = Vector3.UnitY; depth = float.MaxValue;
        for (int i = 0; i < 15; i++)
        {
            Vector3 axis;
            if (i < 3) axis = A[i];
            else if (i < 6) axis = B[i - 3];
            else
            {
                axis = Vector3.Cross(A[(i - 6) / 3], B[(i - 6) % 3]);
                float l = axis.Length();
                if (l < 1e-3f) continue; // (nearly) parallel edges: covered by the face axes
                axis /= l;
            }
            float dist = Vector3.Dot(d, axis);
            float overlap = Radius(A, ha, axis) + Radius(B, hb, axis) - MathF.Abs(dist);
            if (overlap < 0f) return false;
            // prefer face axes a little, so resting boxes get a face normal
            float score = i < 6 ? overlap : overlap * 1.1f + 0.005f;
            if (score < depth) { depth = score; normal = dist >= 0f ? axis : -axis; }
        }
        depth = MathF.Max(0f, depth);
        return true;
    }

    public static bool BoxTriangle(Vector3 center, in BoxAxes ax, Vector3 half, Vector3 a, Vector3 b, Vector3 c)
    {
        var v0 = a - center; var v1 = b - center; var v2 = c - center;
        var e0 = v1 - v0; var e1 = v2 - v1; var e2 = v0 - v2;
        if (AxisSeparates(Vector3.Cross(e0, e1), v0, v1, v2, ax, half)) return false;
        for (int i = 0; i < 3; i++)
        {
            var u = ax[i];
            if (AxisSeparates(u, v0, v1, v2, ax, half)) return false;
            if (AxisSeparates(Vector3.Cross(u, e0), v0, v1, v2, ax, half)) return false;
            if (AxisSeparates(Vector3.Cross(u, e1), v0, v1, v2, ax, half)) return false;
            if (AxisSeparates(Vector3.Cross(u, e2), v0, v1, v2, ax, half)) return false;
        }
        return true;
    }

    private static bool AxisSeparates(Vector3 axis, Vector3 v0, Vector3 v1, Vector3 v2, in BoxAxes ax, Vector3 half)
    {
        if (axis.LengthSquared() < 1e-12f) return false;
        float p0 = Vector3.Dot(v0, axis), p1 = Vector3.Dot(v1, axis), p2 = Vector3.Dot(v2, axis);
        float r = Radius(ax, half, axis);
        return MathF.Min(p0, MathF.Min(p1, p2)) > r || MathF.Max(p0, MathF.Max(p1, p2)) < -r;
    }
}
