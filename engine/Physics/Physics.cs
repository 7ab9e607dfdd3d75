/*
 * Answers ray, sphere, capsule and box queries against the colliders in PhysicsWorld's tree, and
 * holds the gravity, trigger and layer settings that queries and the body solver read. A query
 * checks its input, calls PhysicsWorld.SyncMoved so the cached world shapes match the transforms,
 * and then hands a struct visitor to the tree by reference. The tree offers candidate colliders;
 * the visitor filters them by layer and trigger flag, runs the exact shape test and gathers the
 * outcome in its own fields. The query reads its answer from those fields after the walk.
 */
using System.Numerics;

namespace Engine;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>The first (or one) collider a ray met.</summary>
public struct RaycastHit
{
    /// <summary>
    /// Null in the default hit that a failed Raycast gives back, and the properties below then
    /// throw, so test the return value first.
    /// </summary>
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>
    /// Measured along the normalized direction, so the length of the caller's vector has no effect:
    /// from the origin along (0, 0, 10), a surface at z = 5 gives 5, not 0.5.
    /// </summary>
    public float Distance;

    public readonly GameObject GameObject => Collider.GameObject;
    public readonly Transform Transform => Collider.Transform;
    /// <summary>
    /// Null when the collider belongs to no body. It is looked up when asked for, not stored at the
    /// moment of the hit.
    /// </summary>
    public readonly Rigidbody? Rigidbody => Collider.m_body;
}

/// <summary>
/// Physics settings and queries. Queries see colliders enabled on active objects, posed as their transforms are
/// now. Results go into caller-owned buffers; no query allocates. A zero-length or non-finite direction, a
/// non-finite origin, or a negative or non-finite radius or size gives an empty result.
/// </summary>
public static partial class Physics
{
    public const int AllLayers = ~0;

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    /// <summary>
    /// Simulate copies this once per step, ahead of its substeps, and adds it as an acceleration
    /// only to bodies with UseGravity.
    /// </summary>
    public static Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>What <see cref="QueryTriggerInteraction.UseGlobal"/> means: whether queries report triggers.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Bit b of entry a is set when layers a and b ignore each other, so the zeroed table lets all
    /// layers interact. The table is kept symmetric, which lets LayersInteract look at one side
    /// only.
    /// </summary>
    private static readonly uint[] s_ignore = new uint[32];

    /// <summary>Sets whether colliders on two layers collide and report triggers to each other (both ways).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        // The cast to uint turns a negative layer into a huge number, so one comparison covers
        // both ends of the range: -1 becomes 4294967295.
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(layer1 > 31 || layer1 < 0 ? nameof(layer1) : nameof(layer2), "layer must be 0..31");
        if (ignore) { s_ignore[layer1] |= 1u << layer2; s_ignore[layer2] |= 1u << layer1; }
        else { s_ignore[layer1] &= ~(1u << layer2); s_ignore[layer2] &= ~(1u << layer1); }
    }

    /// <summary>
    /// Unlike the setter, a layer outside 0..31 does not throw here; the pair is reported as not
    /// ignored.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
        => (uint)layer1 <= 31 && (uint)layer2 <= 31 && (s_ignore[layer1] & (1u << layer2)) != 0;

    /// <summary>Mask of the layers that collide with <paramref name="layer"/>.</summary>
    public static int GetLayerCollisionMask(int layer) => (uint)layer > 31 ? 0 : (int)~s_ignore[layer];

    /// <summary>
    /// Has no range check, as it runs for candidate pairs in the solver: a bad first layer throws
    /// from the array, while the shift uses only the low five bits of the second.
    /// </summary>
    internal static bool LayersInteract(int a, int b) => (s_ignore[a] & (1u << b)) == 0;

    /// <summary>
    /// Puts back the same values the initializers give, so a changed default or a new setting has
    /// to be entered here as well.
    /// </summary>
    internal static void ResetSettings()
    {
        Array.Clear(s_ignore);
        Gravity = new Vector3(0f, -9.81f, 0f);
        QueriesHitTriggers = true;
    }

    /// <summary>Brings every collider's world shape up to date with its transform and fields now.</summary>
    public static void SyncTransforms() => PhysicsWorld.SyncAll();

    private static bool WantTriggers(QueryTriggerInteraction q)
        => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    /// <summary>
    /// Rewrites its arguments as well as checking them: on success the direction has unit length,
    /// so ray distances are world distances, and the limit is finite. (0, 3, 4) becomes (0, 0.6,
    /// 0.8).
    /// </summary>
    private static bool ValidRay(Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        // NaN needs its own test because NaN < 0 is false. A limit of zero passes.
        if (!Geometry.IsFinite(origin) || !Geometry.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        float len = direction.Length();
        if (len < 1e-12f) return false;
        direction /= len;
        // Infinity times a zero direction component would be NaN; float.MaxValue times zero stays
        // zero.
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = float.MaxValue;
        return true;
    }

    /// <summary>
    /// A radius of zero is valid and makes the query a point or a bare segment.
    /// </summary>
    private static bool ValidSphere(Vector3 center, float radius)
        => Geometry.IsFinite(center) && float.IsFinite(radius) && radius >= 0f;

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!ValidRay(origin, ref direction, ref maxDistance)) return false;
        // Must come before the tree walk, since both the tree and the shape tests work on cached
        // world-space data.
        PhysicsWorld.SyncMoved();
        var v = new FirstHitVisitor { Origin = origin, Direction = direction, Max = maxDistance, Mask = layerMask, Triggers = WantTriggers(triggers) };
        PhysicsWorld.Tree.Ray(origin, direction, ref v);
        if (v.Best == null) return false;
        // The visitor lowers Max to the distance of each hit it accepts, so after the walk it
        // holds the distance of Best rather than the caller's limit.
        hit = new RaycastHit { Collider = v.Best, Distance = v.Max, Point = origin + direction * v.Max, Normal = v.Normal };
        return true;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>
    /// Every collider the ray meets, nearest first, into <paramref name="results"/>; returns how many were written.
    /// When there are more hits than room, the nearest ones are kept.
    /// </summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        // The empty buffer has to be turned away here: the visitor would take it as already full
        // and read the element at index -1.
        if (results.Length == 0 || !ValidRay(origin, ref direction, ref maxDistance)) return 0;
        PhysicsWorld.SyncMoved();
        var v = new AllHitsVisitor { Origin = origin, Direction = direction, Max = maxDistance, Mask = layerMask, Triggers = WantTriggers(triggers), Results = results };
        PhysicsWorld.Tree.Ray(origin, direction, ref v);
        // Entries from this count onward keep whatever the caller's buffer held before.
        return v.Count;
    }

    /// <summary>Every collider touching the sphere, character controllers included; returns how many were written.</summary>
    public static int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!ValidSphere(center, radius)) return 0;
        // A sphere is treated as a capsule whose two ends coincide, so both share one code path.
        return OverlapSegment(center, center, radius, results, layerMask, triggers);
    }

    /// <summary>Every collider touching the capsule between the two sphere centres; returns how many were written.</summary>
    public static int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!ValidSphere(point0, radius) || !Geometry.IsFinite(point1)) return 0;
        return OverlapSegment(point0, point1, radius, results, layerMask, triggers);
    }

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => ValidSphere(center, radius) && AnySegment(center, center, radius, layerMask, triggers);

    public static bool CheckCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => ValidSphere(point0, radius) && Geometry.IsFinite(point1) && AnySegment(point0, point1, radius, layerMask, triggers);

    /// <summary>Every collider touching the box (centre, half sizes, rotation); returns how many were written.</summary>
    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        // Also normalizes the orientation in place, which BoxExtent and the visitor below rely on.
        if (!ValidBox(center, halfExtents, ref orientation)) return 0;
        PhysicsWorld.SyncMoved();
        var v = new BoxVisitor { Center = center, Half = halfExtents, Rotation = orientation, Mask = layerMask, Triggers = WantTriggers(triggers), Results = results };
        // The tree is asked with the axis-aligned bounds of the turned box, which are larger than
        // the box itself; the visitor's exact test then drops colliders that touch only the
        // bounds.
        var ext = BoxExtent(halfExtents, orientation);
        PhysicsWorld.Tree.Query(center - ext, center + ext, ref v);
        return v.Count;
    }

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!ValidBox(center, halfExtents, ref orientation)) return false;
        PhysicsWorld.SyncMoved();
        // Results stays null, which is allowed because StopAtFirst makes Visit return before it
        // touches the buffer.
        var v = new BoxVisitor { Center = center, Half = halfExtents, Rotation = orientation, Mask = layerMask, Triggers = WantTriggers(triggers), StopAtFirst = true };
        var ext = BoxExtent(halfExtents, orientation);
        PhysicsWorld.Tree.Query(center - ext, center + ext, ref v);
        return v.Count > 0;
    }

    private static bool ValidBox(Vector3 center, Vector3 half, ref Quaternion rot)
    {
        if (!Geometry.IsFinite(center) || !Geometry.IsFinite(half) || half.X < 0f || half.Y < 0f || half.Z < 0f) return false;
        // A quaternion of nearly zero length, such as default(Quaternion), has no direction to
        // normalize and is rejected.
        if (!float.IsFinite(rot.X) || !float.IsFinite(rot.Y) || !float.IsFinite(rot.Z) || !float.IsFinite(rot.W) || rot.LengthSquared() < 1e-12f) return false;
        rot = Quaternion.Normalize(rot);
        return true;
    }

    /// <summary>
    /// Half sizes of the axis-aligned box around a rotated one. The matrix rows are the box's axes
    /// in world space, so each world component sums what the three axes contribute, in absolute
    /// value. Half sizes (2, 1, 0.5) turned 45 degrees about Z give about (2.12, 2.12, 0.5). The
    /// rotation must be of unit length.
    /// </summary>
    internal static Vector3 BoxExtent(Vector3 half, Quaternion rot)
    {
        var m = Matrix4x4.CreateFromQuaternion(rot);
        return new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
    }

    private static int OverlapSegment(Vector3 a, Vector3 b, float r, Collider[] results, int mask, QueryTriggerInteraction triggers)
    {
        PhysicsWorld.SyncMoved();
        var v = new SegmentVisitor { A = a, B = b, R = r, Mask = mask, Triggers = WantTriggers(triggers), Results = results };
        var e = new Vector3(r);
        // Bounds of the segment grown by the radius: ends (0, 0, 0) and (0, 2, 0) with radius 0.5
        // search from (-0.5, -0.5, -0.5) to (0.5, 2.5, 0.5).
        PhysicsWorld.Tree.Query(Vector3.Min(a, b) - e, Vector3.Max(a, b) + e, ref v);
        return v.Count;
    }

    private static bool AnySegment(Vector3 a, Vector3 b, float r, int mask, QueryTriggerInteraction triggers)
    {
        PhysicsWorld.SyncMoved();
        var v = new SegmentVisitor { A = a, B = b, R = r, Mask = mask, Triggers = WantTriggers(triggers), StopAtFirst = true };
        var e = new Vector3(r);
        PhysicsWorld.Tree.Query(Vector3.Min(a, b) - e, Vector3.Max(a, b) + e, ref v);
        return v.Count > 0;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static bool Accepts(Collider c, int mask, bool triggers)
        => (mask & (1 << c.GameObject.Layer)) != 0 && (triggers || !c.IsTrigger);

    /// <summary>Ray against one collider's shape: distance along the unit direction and the surface normal.</summary>
    internal static bool RayShape(Collider c, Vector3 o, Vector3 d, float max, out float t, out Vector3 normal)
    {
        bool hit;
        switch (c.m_kind)
        {
            case ShapeKind.Sphere: hit = Geometry.RaySphere(o, d, c.m_center, c.m_radius, out t, out normal); break;
            case ShapeKind.Capsule: hit = Geometry.RayCapsule(o, d, c.m_p0, c.m_p1, c.m_radius, out t, out normal); break;
            case ShapeKind.Box: hit = Geometry.RayBox(o, d, c.m_center, c.m_rotation, c.m_half, out t, out normal); break;
            // Other kinds are tested as triangle meshes. Only this branch is given the limit, so
            // the comparison after the switch enforces it for the sphere, capsule and box.
            default: hit = RayMesh(c, o, d, max, out t, out normal); break;
        }
        return hit && t <= max;
    }

    private static bool RayMesh(Collider c, Vector3 o, Vector3 d, float max, out float t, out Vector3 normal)
    {
        // Starting at the limit lets the triangle loop below use one comparison both for range and
        // for the nearest so far.
        t = max; normal = default;
        var v = c.m_worldVerts; var tris = c.m_tris;
        if (v == null || tris == null) return false;
        // A ray starting inside a convex mesh hits at once, at distance 0, with a normal pointing
        // back along the ray.
        if (c.m_convex && Narrowphase.InsideConvex(o, c, out _, out _)) { t = 0f; normal = -d; return true; }
        if (c.m_triTree != null)
        {
            if (!c.m_triTree.Ray(o, d, max, out t, out int tri)) return false;
            // The tree returns the position in the index array of the triangle's first corner, not
            // a triangle number, so the other corners are the next two entries.
            var a0 = v[tris[tri]]; var b0 = v[tris[tri + 1]]; var c0 = v[tris[tri + 2]];
            var n0 = SafeNormal(Vector3.Cross(b0 - a0, c0 - a0), d);
            // Flipped when needed so the normal opposes the ray, whichever way the triangle is
            // wound.
            normal = Vector3.Dot(n0, d) > 0f ? -n0 : n0;
            return true;
        }
        bool hit = false;
        // Without a triangle tree each triangle is tried. The bound leaves out an incomplete
        // triple at the end of the index array.
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var a = v[tris[i]]; var b = v[tris[i + 1]]; var cc = v[tris[i + 2]];
            if (Geometry.RayTriangle(o, d, a, b, cc, out float ti) && ti <= t)
            {
                t = ti; hit = true;
                var n = SafeNormal(Vector3.Cross(b - a, cc - a), d);
                normal = Vector3.Dot(n, d) > 0f ? -n : n;
            }
        }
        return hit;
    }

    /// <summary>A triangle's unit normal, or facing the ray for a sliver too thin to have one.</summary>
    private static Vector3 SafeNormal(Vector3 cross, Vector3 rayDir)
    {
        float l = cross.Length();
        return l > 1e-12f ? cross / l : -rayDir;
    }

    private struct FirstHitVisitor : IRayVisitor
    {
        public Vector3 Origin, Direction, Normal;
        public float Max;
        public int Mask;
        public bool Triggers;
        public Collider? Best;

        public readonly float MaxDistance => Max;

        public void Visit(Collider c)
        {
            if (!Accepts(c, Mask, Triggers)) return;
            // RayShape accepts a hit exactly at the limit, so the first collider may lie there;
            // later ones must be strictly nearer. With a limit of 10, hits at 10, 10 and 4 are
            // taken, refused and taken.
            if (RayShape(c, Origin, Direction, Max, out float t, out var n) && (Best == null || t < Max))
            {
                Max = t; Normal = n; Best = c;
            }
        }
    }

    private struct AllHitsVisitor : IRayVisitor
    {
        public Vector3 Origin, Direction;
        public float Max;
        public int Mask;
        public bool Triggers;
        public RaycastHit[] Results;
        public int Count;

        // once full, only hits nearer than the farthest kept are wanted
        public readonly float MaxDistance => Count == Results.Length ? Results[Count - 1].Distance : Max;

        public void Visit(Collider c)
        {
            if (!Accepts(c, Mask, Triggers)) return;
            if (!RayShape(c, Origin, Direction, MaxDistance, out float t, out var n)) return;
            // While there is room a new last slot is opened; once full, the last slot is reused
            // and the farthest hit drops out. In a full buffer of 2, 5, 9, a hit at 4 moves 5 into
            // the last slot and leaves 2, 4, 5.
            int i = Count < Results.Length ? Count++ : Count - 1;
            // insertion keeps the buffer sorted by distance
            while (i > 0 && Results[i - 1].Distance > t) { Results[i] = Results[i - 1]; i--; }
            Results[i] = new RaycastHit { Collider = c, Distance = t, Point = Origin + Direction * t, Normal = n };
        }
    }

    private struct SegmentVisitor : IBoundsVisitor
    {
        public Vector3 A, B;
        public float R;
        public int Mask;
        public bool Triggers, StopAtFirst;
        public Collider[]? Results;
        public int Count;

        /// <summary>
        /// Returning true continues the walk and false ends it, so rejected colliders must return
        /// true.
        /// </summary>
        public bool Visit(Collider c)
        {
            if (!Accepts(c, Mask, Triggers)) return true;
            if (!Narrowphase.Segment(A, B, R, c, 0f, out _, out _, out _)) return true;
            if (StopAtFirst) { Count = 1; return false; }
            // Reached only with a further match in hand, so a buffer that is exactly filled does
            // not end the walk by itself. Which matches are kept when room runs out follows the
            // visiting order, not the distance.
            if (Count >= Results!.Length) return false;
            Results[Count++] = c;
            return true;
        }
    }

    private struct BoxVisitor : IBoundsVisitor
    {
        public Vector3 Center, Half;
        /// <summary>
        /// Must be of unit length; ValidBox sees to that before the visitor is built.
        /// </summary>
        public Quaternion Rotation;
        public int Mask;
        public bool Triggers, StopAtFirst;
        public Collider[]? Results;
        public int Count;

        public bool Visit(Collider c)
        {
            if (!Accepts(c, Mask, Triggers)) return true;
            if (!Narrowphase.BoxOverlaps(Center, Rotation, Half, c)) return true;
            // The count serves as a yes or no here: CheckBox only asks whether it is above zero.
            if (StopAtFirst) { Count = 1; return false; }
            if (Count >= Results!.Length) return false;
            Results[Count++] = c;
            return true;
        }
    }
}
