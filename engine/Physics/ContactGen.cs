/*
 * Builds the contact points for one pair of colliders and returns how many it wrote to the
 * caller's span. Generate picks the path by shape: a round A is probed as a segment with radius, a
 * round B goes the same way with the sides flipped, and a box A is matched corner by corner
 * against a box or a mesh. SegmentContacts leans on Narrowphase.Segment, BoxBox on the
 * separating-axis test there. Mesh pairs share one static scratch array, so calls must not
 * overlap.
 */
using System.Numerics;

namespace Engine;

/// <summary>A contact point between two shapes: points on each surface, the normal from B toward A, and the overlap.</summary>
internal struct ContactPoint
{
    /// <summary>
    /// PointB equals PointA + Normal * Depth on each path that fills this struct, so a change to
    /// one field must carry over to the others.
    /// </summary>
    public Vector3 PointA, PointB, Normal;
    /// <summary>
    /// Positive when the shapes overlap; a negative value is a gap, kept down to -margin.
    /// </summary>
    public float Depth;
}

/// <summary>
/// Contact points between a collider on a moving body (A) and another collider (B), a few per pair so resting
/// boxes and lying capsules stay flat: capsule ends, box corners inside the other shape, triangle crossings.
/// </summary>
internal static class ContactGen
{
    /// <summary>
    /// The routines stop at output.Length, not at this number, so the span's size is the real
    /// limit.
    /// </summary>
    public const int MaxPerPair = 8;

    /// <summary>
    /// Scratch list for BoxMesh, passed by ref so the query can replace it. Each entry is the
    /// position in m_tris of a triangle's first index.
    /// </summary>
    private static int[] s_tris = new int[64];

    /// <summary>Whether the collider collides as a box (boxes, and meshes riding on a moving body).</summary>
    public static bool BoxLike(Collider c) => c.m_kind == ShapeKind.Box || (c.m_kind == ShapeKind.Mesh && c.m_body is { IsKinematic: false });

    public static int Generate(Collider a, Collider b, float margin, Span<ContactPoint> output)
    {
        bool aBox = BoxLike(a);
        if (!aBox) return SegmentContacts(a.m_p0, a.m_p1, a.m_radius, b, margin, output, flip: false);
        // The round shape is the probe here although it is B, hence the flip. A mesh A on a moving
        // body is probed as a box only while Narrowphase.SolverView is set; otherwise its
        // triangles are used.
        if (b.m_kind is ShapeKind.Sphere or ShapeKind.Capsule)
            return SegmentContacts(b.m_p0, b.m_p1, b.m_radius, a, margin, output, flip: true);
        if (BoxLike(b)) return BoxBox(a, b, margin, output);
        return BoxMesh(a, b, margin, output);
    }

    private static int SegmentContacts(Vector3 p0, Vector3 p1, float r, Collider other, float margin, Span<ContactPoint> output, bool flip)
    {
        int n = 0;
        // A sphere has equal ends, so it skips the end tests and gets at most one contact.
        bool capsule = Vector3.DistanceSquared(p0, p1) > 1e-8f;
        if (capsule)
        {
            n = AddSegment(p0, p0, r, other, margin, output, n, flip);
            n = AddSegment(p1, p1, r, other, margin, output, n, flip);
        }
        // the closest part of the segment, unless an end already covers it
        if (!Narrowphase.Segment(p0, p1, r, other, margin, out var normal, out float depth, out var point)) return n;
        // Points within half a radius count as the same contact: with r = 0.5, anything closer
        // than 0.25. The comparison uses the point on the other collider, which is PointA when
        // flipped.
        for (int i = 0; i < n; i++)
            if (Vector3.DistanceSquared(flip ? output[i].PointA : output[i].PointB, point) < r * r * 0.25f) return n;
        return Add(output, n, point, normal, depth, flip);
    }

    private static int AddSegment(Vector3 a, Vector3 b, float r, Collider other, float margin, Span<ContactPoint> output, int n, bool flip)
    {
        if (!Narrowphase.Segment(a, b, r, other, margin, out var normal, out float depth, out var point)) return n;
        return Add(output, n, point, normal, depth, flip);
    }

    /// <summary>Adds a contact whose point lies on the collider's surface with the normal toward the probe.</summary>
    private static int Add(Span<ContactPoint> output, int n, Vector3 onShape, Vector3 normal, float depth, bool flip)
    {
        // A full span drops the new point and leaves the count as it was.
        if (n >= output.Length) return n;
        // The normal points toward the probe, so its deepest point lies depth behind the surface:
        // surface y = 0, normal up and depth 0.1 give y = -0.1.
        var onProbe = onShape - normal * depth;
        output[n] = flip
            ? new ContactPoint { PointA = onShape, PointB = onProbe, Normal = -normal, Depth = depth }
            : new ContactPoint { PointA = onProbe, PointB = onShape, Normal = normal, Depth = depth };
        return n + 1;
    }

    /// <summary>
    /// Half the box's extent along dir, which must be a unit vector: half sizes of 0.5 on world
    /// axes and dir (0.6, 0.8, 0) give 0.7.
    /// </summary>
    private static float Support(in Narrowphase.BoxAxes ax, Vector3 half, Vector3 dir)
        => half.X * MathF.Abs(Vector3.Dot(ax.X, dir)) + half.Y * MathF.Abs(Vector3.Dot(ax.Y, dir)) + half.Z * MathF.Abs(Vector3.Dot(ax.Z, dir));

    /// <summary>
    /// Bits 0, 1 and 2 of i choose the sign on X, Y and Z, so i = 5 is +X, -Y, +Z.
    /// </summary>
    private static Vector3 Corner(Vector3 c, in Narrowphase.BoxAxes ax, Vector3 h, int i)
        => c + ax.X * ((i & 1) == 0 ? -h.X : h.X) + ax.Y * ((i & 2) == 0 ? -h.Y : h.Y) + ax.Z * ((i & 4) == 0 ? -h.Z : h.Z);

    private static bool InBox(Vector3 p, Vector3 c, in Narrowphase.BoxAxes ax, Vector3 h, float margin)
    {
        var d = p - c;
        return MathF.Abs(Vector3.Dot(d, ax.X)) <= h.X + margin && MathF.Abs(Vector3.Dot(d, ax.Y)) <= h.Y + margin && MathF.Abs(Vector3.Dot(d, ax.Z)) <= h.Z + margin;
    }

    private static int BoxBox(Collider a, Collider b, float margin, Span<ContactPoint> output)
    {
        // Growing each box by half the margin lets facing boxes up to a margin apart pass the axis
        // test.
        var ha = a.m_half + new Vector3(margin * 0.5f); var hb = b.m_half + new Vector3(margin * 0.5f);
        if (!Narrowphase.BoxBox(a.m_center, a.m_rotation, ha, b.m_center, b.m_rotation, hb, out var normal, out float satDepth)) return 0;
        var A = new Narrowphase.BoxAxes(a.m_rotation); var B = new Narrowphase.BoxAxes(b.m_rotation);
        float planeB = Vector3.Dot(b.m_center, normal) + Support(B, b.m_half, normal);   // B's face toward A
        float planeA = Vector3.Dot(a.m_center, normal) - Support(A, a.m_half, normal);   // A's face toward B
        int n = 0;
        for (int i = 0; i < 8 && n < output.Length; i++)
        {
            var v = Corner(a.m_center, A, a.m_half, i);
            if (!InBox(v, b.m_center, B, b.m_half, margin)) continue;
            // With B's top at 0.5 and this corner at 0.45 along the normal, depth is 0.05.
            float depth = planeB - Vector3.Dot(v, normal);
            // A corner can pass the grown box test yet lie more than margin out along a tilted
            // normal, so the gap is checked again.
            if (depth < -margin) continue;
            output[n++] = new ContactPoint { PointA = v, PointB = v + normal * depth, Normal = normal, Depth = depth };
        }
        // B's corners are needed too: a small B under a large A has none of A's corners inside it.
        for (int i = 0; i < 8 && n < output.Length; i++)
        {
            var v = Corner(b.m_center, B, b.m_half, i);
            if (!InBox(v, a.m_center, A, a.m_half, margin)) continue;
            float depth = Vector3.Dot(v, normal) - planeA;
            if (depth < -margin) continue;
            output[n++] = new ContactPoint { PointA = v - normal * depth, PointB = v, Normal = normal, Depth = depth };
        }
        if (n == 0)
        {
            // edge across edge: one point between the boxes
            // the overlap along the separating axis, less the margin the boxes were grown by
            float depth = satDepth - margin;
            if (depth <= 0f) return 0;
            var onA = Geometry.ClosestOnBox(b.m_center, a.m_center, a.m_rotation, a.m_half, out _);
            output[n++] = new ContactPoint { PointA = onA, PointB = onA + normal * depth, Normal = normal, Depth = depth };
        }
        return n;
    }

    private static int BoxMesh(Collider a, Collider b, float margin, Span<ContactPoint> output)
    {
        var v = b.m_worldVerts; var tris = b.m_tris;
        if (v == null || tris == null) return 0;
        var A = new Narrowphase.BoxAxes(a.m_rotation);
        var min = a.m_min - new Vector3(margin); var max = a.m_max + new Vector3(margin);
        // Limits how far behind a face a corner may lie and still count, so a distant plane does
        // not give a huge push.
        float maxDepth = MathF.Max(a.m_half.X, MathF.Max(a.m_half.Y, a.m_half.Z));
        int n = 0;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++) corners[i] = Corner(a.m_center, A, a.m_half, i);
        int candidates = b.MeshCandidates(min, max, ref s_tris);
        for (int k = 0; k < candidates; k++)
        {
            int t = s_tris[k];
            var p0 = v[tris[t]]; var p1 = v[tris[t + 1]]; var p2 = v[tris[t + 2]];
            var tmin = Vector3.Min(p0, Vector3.Min(p1, p2)); var tmax = Vector3.Max(p0, Vector3.Max(p1, p2));
            if (tmin.X > max.X || tmax.X < min.X || tmin.Y > max.Y || tmax.Y < min.Y || tmin.Z > max.Z || tmax.Z < min.Z) continue;
            var nrm = Vector3.Cross(p1 - p0, p2 - p0);
            float l = nrm.Length();
            if (l < 1e-12f) continue;
            nrm /= l;
            // the face's side that the box's centre is on is outside
            if (Vector3.Dot(a.m_center - p0, nrm) < 0f) nrm = -nrm;
            // If the centre is farther from the plane than the box reaches plus margin, no corner
            // can touch this face.
            if (Vector3.Dot(a.m_center - p0, nrm) > Support(A, a.m_half, nrm) + margin) continue;
            for (int i = 0; i < 8 && n < output.Length; i++)
            {
                float d = Vector3.Dot(corners[i] - p0, nrm);
                // d is the corner's signed height over the plane; d = -0.03 becomes a depth of
                // 0.03.
                if (d > margin || d < -maxDepth) continue;
                var onPlane = corners[i] - nrm * d;
                if (!Geometry.InsideTriangle(onPlane, p0, p1, p2, nrm)) continue;
                output[n++] = new ContactPoint { PointA = corners[i], PointB = onPlane, Normal = nrm, Depth = -d };
            }
            // Triangles are taken in query order, so a full span keeps the first contacts found,
            // not the deepest.
            if (n >= output.Length) break;
        }
        return n;
    }
}
