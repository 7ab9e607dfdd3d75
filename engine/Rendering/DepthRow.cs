using System.Numerics;

namespace Engine;

/// <summary>
/// The middle row of a camera's depth picture, rasterized on the CPU: per column, the distance along the view to the
/// nearest surface facing the eye (back faces are dropped, as the drawn pass culls them), clipped to the camera's near
/// and far planes. A sight cone reads only this row of its eye's picture, so the window draws eyes this way: a few
/// hundred triangles cut by one plane cost less than a draw of them.
/// </summary>
public sealed class DepthRow
{
    private float[] m_height = new float[64];
    private Matrix4x4 m_worldToEye;
    private float m_tanHalf, m_near, m_far;

    public DepthRow(int width)
    {
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width), width, "a depth row needs at least one column");
        Depth = new float[width];
        Clear();
    }

    /// <summary>Distance along the view per column, left to right; <see cref="float.PositiveInfinity"/> where nothing is seen.</summary>
    public float[] Depth { get; }

    public int Width => Depth.Length;

    /// <summary>Starts a row for an eye at <paramref name="position"/> looking along <paramref name="forward"/>.</summary>
    /// <param name="tanHalfWidth">Tangent of half the horizontal field of view.</param>
    public void Begin(Vector3 position, Vector3 right, Vector3 up, Vector3 forward, float tanHalfWidth, float near, float far)
    {
        // rows right, up, forward: eye space x right, y up, z along the view
        m_worldToEye = Matrix4x4.CreateTranslation(-position) * new Matrix4x4(
            right.X, up.X, forward.X, 0,
            right.Y, up.Y, forward.Y, 0,
            right.Z, up.Z, forward.Z, 0,
            0, 0, 0, 1);
        m_tanHalf = Math.Max(1e-6f, tanHalfWidth);
        m_near = Math.Max(1e-4f, near);
        m_far = Math.Max(m_near, far);
        Clear();
    }

    public void Clear() => Array.Fill(Depth, float.PositiveInfinity);

    /// <summary>Adds <paramref name="count"/> triangle indices of <paramref name="mesh"/> from <paramref name="start"/>, placed by <paramref name="localToWorld"/>.</summary>
    public void AddMesh(Mesh mesh, in Matrix4x4 localToWorld, int start, int count)
    {
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        if (v.Length == 0) return;
        if (m_height.Length < v.Length) m_height = new float[Math.Max(v.Length, m_height.Length * 2)];
        var toEye = localToWorld * m_worldToEye;
        // PERF: first only each vertex's height over the row's plane; the triangles that do not cross it (most of
        // them) need nothing more
        float hx = toEye.M12, hy = toEye.M22, hz = toEye.M32, hw = toEye.M42;
        var h = m_height;
        for (int i = 0; i < v.Length; i++) h[i] = v[i].X * hx + v[i].Y * hy + v[i].Z * hz + hw;
        int first = Math.Max(0, start), end = Math.Min(tris.Length, start + count);
        end -= Math.Max(0, end - first) % 3;
        for (int t = first; t < end; t += 3)
        {
            int ia = tris[t], ib = tris[t + 1], ic = tris[t + 2];
            if ((uint)ia >= (uint)v.Length || (uint)ib >= (uint)v.Length || (uint)ic >= (uint)v.Length) continue;
            bool sa = h[ia] >= 0f, sb = h[ib] >= 0f, sc = h[ic] >= 0f;
            if (sa == sb && sb == sc) continue;
            AddTriangle(Vector3.Transform(v[ia], toEye), Vector3.Transform(v[ib], toEye), Vector3.Transform(v[ic], toEye));
        }
    }

    /// <summary>One triangle in eye space (x right, y up, z along the view), wound as the built-in meshes are: (b - a) x (c - a) points out of its front.</summary>
    internal void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        bool sa = a.Y >= 0f, sb = b.Y >= 0f, sc = c.Y >= 0f;
        if (sa == sb && sb == sc) return;
        // the front faces the eye (at the origin): its normal points back toward it
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), a) >= 0f) return;
        // the two edges that cross the row's plane give the segment the row sees
        Vector2 p0, p1;
        if (sa == sb) { p0 = Cross(c, a); p1 = Cross(c, b); }
        else if (sa == sc) { p0 = Cross(b, a); p1 = Cross(b, c); }
        else { p0 = Cross(a, b); p1 = Cross(a, c); }
        AddSegment(p0, p1);
    }

    /// <summary>Where the edge p-q crosses y = 0, as (x, z).</summary>
    private static Vector2 Cross(Vector3 p, Vector3 q)
    {
        float t = p.Y / (p.Y - q.Y);
        return new Vector2(p.X + (q.X - p.X) * t, p.Z + (q.Z - p.Z) * t);
    }

    private void AddSegment(Vector2 p0, Vector2 p1)
    {
        // clip to the near and far planes (x is (x, z) here: Y holds the distance along the view)
        if (!ClipZ(ref p0, ref p1, m_near, keepAbove: true) || !ClipZ(ref p0, ref p1, m_far, keepAbove: false)) return;
        int w = Depth.Length;
        // column coordinate of each end: the view spans -tanHalf..tanHalf of x / z
        float c0 = (p0.X / (p0.Y * m_tanHalf) * 0.5f + 0.5f) * w, c1 = (p1.X / (p1.Y * m_tanHalf) * 0.5f + 0.5f) * w;
        if (c0 > c1) { (c0, c1) = (c1, c0); }
        // columns whose centre lies within the segment's span
        int first = Math.Max(0, (int)MathF.Ceiling(c0 - 0.5f)), last = Math.Min(w - 1, (int)MathF.Floor(c1 - 0.5f));
        var d = p1 - p0;
        for (int i = first; i <= last; i++)
        {
            // the column's ray x = k z meets the segment p0 + s d
            float k = ((i + 0.5f) / w * 2f - 1f) * m_tanHalf;
            float den = d.X - k * d.Y;
            float z = MathF.Abs(den) > 1e-9f ? p0.Y + (k * p0.Y - p0.X) / den * d.Y : MathF.Min(p0.Y, p1.Y);
            z = Math.Clamp(z, MathF.Min(p0.Y, p1.Y), MathF.Max(p0.Y, p1.Y));
            if (z < Depth[i]) Depth[i] = z;
        }
    }

    private static bool ClipZ(ref Vector2 p0, ref Vector2 p1, float plane, bool keepAbove)
    {
        bool in0 = keepAbove ? p0.Y >= plane : p0.Y <= plane, in1 = keepAbove ? p1.Y >= plane : p1.Y <= plane;
        if (in0 && in1) return true;
        if (!in0 && !in1) return false;
        float t = (plane - p0.Y) / (p1.Y - p0.Y);
        var hit = new Vector2(p0.X + (p1.X - p0.X) * t, plane);
        if (in0) p1 = hit; else p0 = hit;
        return true;
    }
}
