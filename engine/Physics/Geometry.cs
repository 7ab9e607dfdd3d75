/*
 * Supplies the stateless vector maths for contacts, overlaps and ray hits. Closest-point methods
 * build on one another: segment against box alternates between the segment and box projections,
 * and segment against triangle compares end and edge candidates through Consider. The sphere,
 * capsule and box ray tests give the distance along a unit direction, and a ray that starts inside
 * hits at 0 with the reversed direction as normal. RaySlab holds one ray's precomputed values for
 * repeated tests against axis-aligned boxes.
 */
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using System.Numerics;

namespace Engine;

/// <summary>Closest-point and ray tests on the primitive shapes the colliders reduce to. All in world space.</summary>
internal static class Geometry
{
    /// <summary>
    /// Compared with lengths in some methods and squared lengths or products in others, so changing
    /// it moves those tolerances by different amounts.
    /// </summary>
    public const float Epsilon = 1e-6f;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment with almost no length would divide by nearly zero, so its first end stands for
        // all of it.
        if (len2 < Epsilon * Epsilon) return a;
        // The projection is a fraction of the segment, clamped to its ends: for a = (0,0,0), b =
        // (4,0,0) and p = (5,1,0), 20 / 16 = 1.25 becomes 1, which is b.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points between segments p1-q1 and p2-q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        // a and e are squared lengths, so a segment up to about 0.001 long is treated as a point.
        if (a <= Epsilon && e <= Epsilon) { c1 = p1; c2 = p2; return; }
        if (a <= Epsilon) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // The denominator vanishes for parallel segments, where many pairs are equally
                // close; s = 0 picks one and t follows from it.
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is clamped to an end, s must be solved again for that end. Segments
                // (0,0,0)-(4,0,0) and (1,1,0)-(3,3,0) give s = 0 and t = -0.5, then t = 0 and s =
                // 4 / 16 = 0.25, so the points are (1,0,0) and (1,1,0).
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        // The corner and edge regions are ruled out in turn, and the face formula at the end holds
        // only for points that none of them claimed.
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        // vc is the unscaled weight of corner c; zero or less puts p on or beyond edge ab. For a =
        // (0,0,0), b = (4,0,0), c = (0,4,0) and p = (1,-2,5), vc = -128 and the edge fraction is 4
        // / 16, giving (1,0,0).
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // The three weights are scaled to sum to one, which projects p onto the face.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Closest point of a box (centre, rotation, half sizes) to p; <paramref name="inside"/> when p is within it.</summary>
    public static Vector3 ClosestOnBox(Vector3 p, Vector3 center, Quaternion rot, Vector3 half, out bool inside)
    {
        // The conjugate undoes the rotation only for a unit quaternion.
        var local = Vector3.Transform(p - center, Quaternion.Conjugate(rot));
        var clamped = Vector3.Clamp(local, -half, half);
        // Clamping leaves a point within the box unchanged, so exact equality is the test, and
        // points on the surface count as inside.
        inside = clamped == local;
        return center + Vector3.Transform(clamped, rot);
    }

    /// <summary>For a point inside a box: the face it is nearest, as an outward normal and the depth to it.</summary>
    public static void BoxExit(Vector3 p, Vector3 center, Quaternion rot, Vector3 half, out Vector3 normal, out float depth)
    {
        var local = Vector3.Transform(p - center, Quaternion.Conjugate(rot));
        // Distance to the nearer face on each axis, which is negative if p is outside, so callers
        // must know that p is within the box.
        float dx = half.X - MathF.Abs(local.X), dy = half.Y - MathF.Abs(local.Y), dz = half.Z - MathF.Abs(local.Z);
        Vector3 n;
        // Ties go to X, then Y, and a coordinate of 0 takes the positive face. With half sizes
        // (1,2,3) and local (0.5,0,0), the exit is +X at depth 0.5.
        if (dx <= dy && dx <= dz) { n = new Vector3(local.X >= 0 ? 1 : -1, 0, 0); depth = dx; }
        else if (dy <= dz) { n = new Vector3(0, local.Y >= 0 ? 1 : -1, 0); depth = dy; }
        else { n = new Vector3(0, 0, local.Z >= 0 ? 1 : -1); depth = dz; }
        normal = Vector3.Transform(n, rot);
    }

    /// <summary>Point of a segment closest to a box (a few rounds of alternating projection; exact for most poses).</summary>
    public static void ClosestSegmentBox(Vector3 a, Vector3 b, Vector3 center, Quaternion rot, Vector3 half, out Vector3 onSegment, out Vector3 onBox)
    {
        onSegment = ClosestOnSegment(center, a, b);
        onBox = ClosestOnBox(onSegment, center, rot, half, out _);
        for (int i = 0; i < 4; i++)
        {
            var s = ClosestOnSegment(onBox, a, b);
            // Stops once the segment point moves less than 0.00001. onBox was computed from the
            // current onSegment, so the two outputs still match.
            if (Vector3.DistanceSquared(s, onSegment) < 1e-10f) break;
            onSegment = s;
            onBox = ClosestOnBox(onSegment, center, rot, half, out _);
        }
    }

    /// <summary>Point of a segment closest to a triangle (endpoints, edge crossings and the segment's crossing of the plane).</summary>
    public static void ClosestSegmentTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, out Vector3 onSegment, out Vector3 onTri)
    {
        var n = Vector3.Cross(b - a, c - a);
        float nl = n.Length();
        // A triangle with no area has no plane to cross and goes straight to the distance tests.
        if (nl > Epsilon)
        {
            n /= nl;
            float dp = Vector3.Dot(p - a, n), dq = Vector3.Dot(q - a, n);
            // Only ends strictly on opposite sides count as a crossing; an end lying on the plane
            // is handled by the distance tests below.
            if (dp * dq < 0f)
            {
                // Heights of 3 and -1 put the crossing 3 / 4 of the way from p to q. Both outputs
                // are then the same point, so callers see zero distance and must find a normal
                // elsewhere.
                var x = p + (q - p) * (dp / (dp - dq));
                if (InsideTriangle(x, a, b, c, n)) { onSegment = x; onTri = x; return; }
            }
        }
        // Without a crossing, the nearest pair involves either an end of the segment or an edge of
        // the triangle, so these five candidates cover it.
        float best = float.MaxValue;
        onSegment = p; onTri = a;
        Consider(p, ClosestOnTriangle(p, a, b, c), ref best, ref onSegment, ref onTri);
        Consider(q, ClosestOnTriangle(q, a, b, c), ref best, ref onSegment, ref onTri);
        ClosestSegmentSegment(p, q, a, b, out var s1, out var t1); Consider(s1, t1, ref best, ref onSegment, ref onTri);
        ClosestSegmentSegment(p, q, b, c, out s1, out t1); Consider(s1, t1, ref best, ref onSegment, ref onTri);
        ClosestSegmentSegment(p, q, c, a, out s1, out t1); Consider(s1, t1, ref best, ref onSegment, ref onTri);
    }

    private static void Consider(Vector3 s, Vector3 t, ref float best, ref Vector3 onSegment, ref Vector3 onTri)
    {
        float d = Vector3.DistanceSquared(s, t);
        // The strict compare keeps the earlier candidate on a tie.
        if (d < best) { best = d; onSegment = s; onTri = t; }
    }

    /// <summary>
    /// Expects x in the triangle's plane and n along cross(b - a, c - a); each term asks whether x
    /// is on the inner side of one edge, with a small tolerance that lets the edges themselves
    /// pass.
    /// </summary>
    public static bool InsideTriangle(Vector3 x, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
        => Vector3.Dot(Vector3.Cross(b - a, x - a), n) >= -Epsilon
        && Vector3.Dot(Vector3.Cross(c - b, x - b), n) >= -Epsilon
        && Vector3.Dot(Vector3.Cross(a - c, x - c), n) >= -Epsilon;

    /// <summary>A ray prepared for many box tests: the inverse direction and, per axis, which face it meets first.</summary>
    public readonly struct RaySlab
    {
        private readonly Vector3 m_origin, m_inv;
        private readonly bool m_px, m_py, m_pz;

        public RaySlab(Vector3 origin, Vector3 dir)
        {
            m_origin = origin;
            // A zero component becomes an infinity, which the slab arithmetic in Hit relies on
            // instead of a separate parallel case.
            m_inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
            // from the inverse, so a zero of either sign picks the faces its infinity expects
            m_px = m_inv.X >= 0f; m_py = m_inv.Y >= 0f; m_pz = m_inv.Z >= 0f;
        }

        /// <summary>Whether the ray meets the box within <paramref name="maxT"/>; the entry distance (0 from inside).</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public bool Hit(Vector3 min, Vector3 max, float maxT, out float tEnter)
        {
            // PERF: the near face per axis is fixed for the ray, so these picks always branch the same way
            float tmin = ((m_px ? min.X : max.X) - m_origin.X) * m_inv.X;
            // Leaving distance through the far face. From x = 0 along +X, a box from 2 to 3 gives
            // entry 2 and exit 3.
            float tmax = ((m_px ? max.X : min.X) - m_origin.X) * m_inv.X;
            float ymin = ((m_py ? min.Y : max.Y) - m_origin.Y) * m_inv.Y;
            float ymax = ((m_py ? max.Y : min.Y) - m_origin.Y) * m_inv.Y;
            float zmin = ((m_pz ? min.Z : max.Z) - m_origin.Z) * m_inv.Z;
            float zmax = ((m_pz ? max.Z : min.Z) - m_origin.Z) * m_inv.Z;
            if (Sse.IsSupported)
            {
                // PERF: which slab bounds the ray differs box to box, so branches here mispredict; maxss/minss pick
                // the same as the compares below (first operand only when strictly greater/less, so NaN keeps the second)
                var lo = Sse.MaxScalar(Vector128.CreateScalarUnsafe(zmin), Sse.MaxScalar(Vector128.CreateScalarUnsafe(ymin), Vector128.CreateScalarUnsafe(tmin)));
                // Only the lowest lane is ever read, so the undefined upper lanes do no harm.
                var hi = Sse.MinScalar(Vector128.CreateScalarUnsafe(zmax), Sse.MinScalar(Vector128.CreateScalarUnsafe(ymax), Vector128.CreateScalarUnsafe(tmax)));
                // Zero is the second operand, so a negative or NaN entry becomes 0, just as in the
                // scalar branch.
                tmin = Sse.MaxScalar(lo, Vector128<float>.Zero).ToScalar();
                tmax = hi.ToScalar();
                tEnter = tmin;
            }
            else
            {
                if (ymin > tmin) tmin = ymin;
                if (zmin > tmin) tmin = zmin;
                if (ymax < tmax) tmax = ymax;
                if (zmax < tmax) tmax = zmax;
                tEnter = tmin > 0f ? tmin : 0f;
            }
            // NaN from 0 * inf (origin on a slab face) compares false and keeps the box
            return !(tmax < tEnter) && !(tEnter > maxT);
        }
    }

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t, out Vector3 normal)
    {
        var m = o - c;
        // With d of unit length the quadratic's leading term is 1 and drops out; b is half the
        // linear term. From z = -5 toward a unit sphere at the origin, b = -5, cc = 24 and t = 4.
        float b = Vector3.Dot(m, d);
        float cc = m.LengthSquared() - r * r;
        t = 0f; normal = default;
        // The origin is outside and the ray is heading away, so it cannot hit.
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) { t = 0f; normal = -d; return true; } // started inside
        normal = Vector3.Normalize(o + d * t - c);
        return true;
    }

    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        var ab = b - a;
        float abLen2 = ab.LengthSquared();
        if (abLen2 < Epsilon * Epsilon) return RaySphere(o, d, a, r, out t, out normal);
        // inside test first
        var cp = ClosestOnSegment(o, a, b);
        // This must come first: from inside the middle section the cylinder's near root is
        // negative, and a cap farther along could be reported as the hit.
        if (Vector3.DistanceSquared(o, cp) <= r * r) { normal = -d; return true; }
        float best = float.MaxValue; bool hit = false;
        // infinite cylinder
        var ao = o - a;
        float abd = Vector3.Dot(ab, d), abao = Vector3.Dot(ab, ao);
        // The cylinder quadratic is scaled by abLen2 so the axis needs no normalizing. qa falls to
        // zero when the ray runs along the axis, and then only the caps can be hit.
        float qa = abLen2 - abd * abd;
        float qb = abLen2 * Vector3.Dot(ao, d) - abao * abd;
        float qc = abLen2 * ao.LengthSquared() - abao * abao - r * r * abLen2;
        if (MathF.Abs(qa) > Epsilon)
        {
            float disc = qb * qb - qa * qc;
            if (disc >= 0f)
            {
                float tc = (-qb - MathF.Sqrt(disc)) / qa;
                // Position along the axis, also scaled: 0 at a and abLen2 at b. With an axis of
                // length 2, y = 3 means 3 / 4 of the way. Hits beyond the ends are left to the
                // caps.
                float y = abao + tc * abd;
                if (tc >= 0f && y > 0f && y < abLen2)
                {
                    best = tc; hit = true;
                    var p = o + d * tc;
                    normal = Vector3.Normalize(p - (a + ab * (y / abLen2)));
                }
            }
        }
        if (RaySphere(o, d, a, r, out float ts, out var ns) && ts < best) { best = ts; normal = ns; hit = true; }
        if (RaySphere(o, d, b, r, out ts, out ns) && ts < best) { best = ts; normal = ns; hit = true; }
        // On a miss t is float.MaxValue, so it is meaningful only when the result is true.
        t = best;
        return hit;
    }

    public static bool RayBox(Vector3 o, Vector3 d, Vector3 center, Quaternion rot, Vector3 half, out float t, out Vector3 normal)
    {
        var inv = Quaternion.Conjugate(rot);
        // Rotating the ray into the box's frame keeps lengths, so the local t is also the world
        // distance.
        var lo = Vector3.Transform(o - center, inv);
        var ld = Vector3.Transform(d, inv);
        t = 0f; normal = default;
        // Starting at 0 discards the part of the ray behind its origin. Each slab then narrows the
        // range and records the axis that last raised tmin.
        float tmin = 0f, tmax = float.MaxValue;
        int axis = -1; float sign = 0f;
        if (!Slab(lo.X, ld.X, half.X, 0, ref tmin, ref tmax, ref axis, ref sign)) return false;
        if (!Slab(lo.Y, ld.Y, half.Y, 1, ref tmin, ref tmax, ref axis, ref sign)) return false;
        if (!Slab(lo.Z, ld.Z, half.Z, 2, ref tmin, ref tmax, ref axis, ref sign)) return false;
        t = tmin;
        if (axis < 0) { normal = -d; return true; } // started inside
        var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        normal = Vector3.Transform(ln, rot);
        return true;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float o, float d, float h, int index, ref float tmin, ref float tmax, ref int axis, ref float sign)
    {
        // A ray parallel to these faces never crosses them, so it survives only if it starts
        // between them.
        if (MathF.Abs(d) < 1e-12f) return o >= -h && o <= h;
        float inv = 1f / d;
        float t1 = (-h - o) * inv, t2 = (h - o) * inv;
        float s = -1f;
        // Moving in the negative direction enters through the +h face, so the bounds swap and the
        // normal's sign flips. With o = -3, d = 1 and h = 1 there is no swap: entry 2, exit 4,
        // sign -1.
        if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
        if (t1 > tmin) { tmin = t1; axis = index; sign = s; }
        if (t2 < tmax) tmax = t2;
        return tmin <= tmax;
    }

    /// <summary>Ray against a triangle from either side (Möller-Trumbore).</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // The ray is parallel to the plane or the triangle has no area. Taking the absolute value
        // accepts hits from both sides.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        // u and v are the weights of b and c, and the hit is inside when neither is negative and
        // their sum is at most 1.
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }

    /// <summary>A unit vector at right angles to <paramref name="v"/>.</summary>
    public static Vector3 AnyPerpendicular(Vector3 v)
    {
        // v should be about unit length. UnitX is used unless v lies within about 26 degrees of
        // that axis, which keeps the cross product well away from zero; v = UnitX takes UnitY and
        // returns UnitZ.
        var a = MathF.Abs(v.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Cross(v, a));
    }
}
