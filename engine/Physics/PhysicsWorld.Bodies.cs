using System.Numerics;

namespace Engine;

/// <summary>
/// The body solver: position-based rigid bodies in substeps. Each substep integrates forces, finds contact
/// points for the pairs the broad phase found at the start of the step, pushes overlapping shapes apart
/// (with friction), satisfies the joints, and derives velocities from the corrected poses.
/// </summary>
internal static partial class PhysicsWorld
{
    internal const int Substeps = 4;
    private const float ContactMargin = 0.01f;
    private const float MaxDepenetrationSpeed = 3f;
    private const float RollingDrag = 1.5f;
    private static int s_rollStamp;
    private const float SleepLinear = 0.1f, SleepAngular = 0.25f, SleepDelay = 0.5f;

    // PERF: bodies are enabled and disabled by the hundred a second (pooled bullets): a body keeps its slot, a
    // disabled one leaves a hole, and the holes are closed in order at the next step, so the solver walks bodies
    // in the order they were enabled, whatever came and went in between
    private static Rigidbody?[] s_bodies = new Rigidbody?[64];
    private static int s_bodyCount;   // slots in use, holes included
    private static int s_liveBodies;
    private static readonly List<Rigidbody> s_active = new();
    private static readonly List<CharacterJoint> s_joints = new();
    private static bool s_bodyOrderDirty;

    private struct Pair { public Collider A, B; }
    private static Pair[] s_pairs = new Pair[256];
    private static int s_pairCount;

    private struct Contact
    {
        public Rigidbody A;
        public Rigidbody? B;
        public Collider ColliderA, ColliderB;
        public Vector3 Point;
        public bool Reported;
        public Vector3 LocalA, LocalB;  // arms in the bodies' frames; LocalB is a world point without a moving B
        public Vector3 Normal;
        public float Friction, Bounce, NormalSpeedBefore, Lambda;
    }
    private static Contact[] s_contacts = new Contact[512];
    private static int s_contactCount;
    private static (int start, int count)[] s_manifolds = new (int, int)[256];
    private static int s_manifoldCount;
    private static readonly ContactPoint[] s_points = new ContactPoint[ContactGen.MaxPerPair];

    internal static int ActiveBodyCount => s_active.Count;

    internal static void RegisterBody(Rigidbody b)
    {
        if (b.m_registered) return;
        b.m_registered = true;
        b.m_sleeping = false;
        b.m_writtenVersion = int.MinValue;
        if (s_bodyCount == s_bodies.Length) CompactBodies(grow: true);
        b.m_slot = s_bodyCount;
        s_bodies[s_bodyCount++] = b;
        s_liveBodies++;
        s_bodyOrderDirty = true;
        RelinkColliders(b);
    }

    internal static void UnregisterBody(Rigidbody b)
    {
        if (!b.m_registered) return;
        b.m_registered = false;
        b.m_dynamicNow = false;
        if ((uint)b.m_slot < (uint)s_bodyCount && s_bodies[b.m_slot] == b) { s_bodies[b.m_slot] = null; s_liveBodies--; }
        b.m_slot = -1;
        // the active list is rebuilt at the start of every step, so its order here does not matter
        int i = b.m_index;
        if ((uint)i < (uint)s_active.Count && s_active[i] == b)
        {
            var last = s_active[^1];
            s_active[i] = last;
            last.m_index = i;
            s_active.RemoveAt(s_active.Count - 1);
        }
        b.m_index = -1;
        RelinkColliders(b);
    }

    /// <summary>Closes the holes left by disabled bodies, keeping the order of the rest.</summary>
    private static void CompactBodies(bool grow)
    {
        int w = 0;
        for (int r = 0; r < s_bodyCount; r++)
        {
            var b = s_bodies[r];
            if (b == null) continue;
            s_bodies[w] = b;
            b.m_slot = w++;
        }
        Array.Clear(s_bodies, w, s_bodyCount - w);
        s_bodyCount = w;
        if (grow && w > s_bodies.Length / 2) Array.Resize(ref s_bodies, s_bodies.Length * 2);
    }

    /// <summary>
    /// Links the colliders that may move with <paramref name="b"/> (on its object and its children, down to the
    /// next object with a body of its own) to the body they belong to now that it was enabled or disabled.
    /// </summary>
    private static void RelinkColliders(Rigidbody b)
    {
        if (b.m_gameObject?.m_transform is { } t) RelinkUnder(t, b, top: true);
    }

    private static void RelinkUnder(Transform t, Rigidbody b, bool top)
    {
        if (t.m_gameObject is not { } go) return; // torn down
        var comps = go.m_components;
        if (!top)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { m_registered: true } nearer && nearer != b) return; // its colliders are its own
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { m_registryIndex: >= 0 } c) { c.m_bodyResolved = false; ResolveBody(c); }
        var children = t.m_children;
        for (int i = 0; i < children.Count; i++) RelinkUnder(children[i], b, top: false);
    }

    internal static void RegisterJoint(CharacterJoint j)
    {
        if (!s_joints.Contains(j)) s_joints.Add(j);
    }

    internal static void UnregisterJoint(CharacterJoint j) => s_joints.Remove(j);

    /// <summary>World inverse inertia applied to a vector, with frozen rotation axes left out.</summary>
    internal static Vector3 ApplyInvInertia(Rigidbody b, Vector3 v)
    {
        if (b.IsKinematic) return Vector3.Zero;
        var q = b.m_registered ? b.m_rot : b.Transform.Rotation;
        var local = Vector3.Transform(v, Quaternion.Conjugate(q)) * b.m_invInertiaLocal;
        var w = Vector3.Transform(local, q);
        var c = b.Constraints;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
        return w;
    }

    private static Vector3 MaskLinear(Rigidbody b, Vector3 v)
    {
        var c = b.Constraints;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        return v;
    }

    /// <summary>Wakes a body and every body joined to it.</summary>
    internal static void WakeLinked(Rigidbody b)
    {
        if (!b.m_sleeping) return;
        b.m_sleeping = false;
        b.m_restTime = 0f;
        for (int i = 0; i < b.m_links.Count; i++) WakeLinked(b.m_links[i]);
    }

    private static void ResetBodies()
    {
        for (int i = 0; i < s_bodyCount; i++)
            if (s_bodies[i] is { } b) { b.m_registered = false; b.m_dynamicNow = false; b.m_slot = -1; b.m_index = -1; }
        Array.Clear(s_bodies, 0, s_bodyCount);
        s_bodyCount = 0;
        s_liveBodies = 0;
        s_active.Clear();
        s_joints.Clear();
        s_bodyOrderDirty = false;
        s_pairCount = 0;
        s_contactCount = 0;
    }

    private static void SortBodies()
    {
        // parents before children, so writing a child's world pose uses its parent's new pose (no holes here:
        // the step closes them first)
        var bodies = s_bodies;
        int n = s_bodyCount;
        for (int i = 0; i < n; i++)
        {
            int d = 0;
            for (var t = bodies[i]!.Transform.m_parent; t != null; t = t.m_parent) d++;
            bodies[i]!.m_depth = d;
        }
        for (int i = 1; i < n; i++)
        {
            var b = bodies[i]!;
            int j = i - 1;
            while (j >= 0 && bodies[j]!.m_depth > b.m_depth) { bodies[j + 1] = bodies[j]; j--; }
            bodies[j + 1] = b;
        }
        for (int i = 0; i < n; i++) bodies[i]!.m_slot = i;
        s_bodyOrderDirty = false;
    }

    private static void Simulate(float dt)
    {
        s_active.Clear();
        if (s_liveBodies == 0) return;
        if (s_bodyCount != s_liveBodies) CompactBodies(grow: false);
        if (s_bodyOrderDirty) SortBodies();
        var bodies = s_bodies;
        int bodyCount = s_bodyCount;

        for (int i = 0; i < bodyCount; i++) bodies[i]!.m_colliders.Clear();
        var cols = s_colliders;
        for (int i = 0; i < s_colliderCount; i++)
            if (cols[i] is { m_body: { } body } c) body.m_colliders.Add(c);

        // PERF: a kinematic body moved by its transform (every animated bone) looks only for sleepers
        bool sleepers = false;
        for (int i = 0; i < bodyCount && !sleepers; i++) sleepers = bodies[i]! is { m_sleeping: true, IsKinematic: false };
        if (sleepers) Tree.Mark(MarkKind.Sleeper);
        for (int i = 0; i < bodyCount; i++)
        {
            var b = bodies[i]!;
            b.m_dynamicNow = false;
            if (!b.IsKinematic) continue;
            b.m_sleeping = false;
            b.m_velocity = b.m_angularVelocity = Vector3.Zero;
            // a kinematic body moved by its transform wakes the sleepers it now touches
            int version = b.Transform.Version;
            if (version != b.m_writtenVersion) { b.m_writtenVersion = version; if (sleepers) WakeTouching(b); }
        }
        for (int i = 0; i < bodyCount; i++)
        {
            var b = bodies[i]!;
            if (b.IsKinematic || b.m_dynamicNow) continue;
            if (b.m_sleeping)
            {
                if (b.Transform.Version == b.m_writtenVersion && b.m_force == Vector3.Zero && b.m_torque == Vector3.Zero) continue;
                WakeLinked(b);
            }
            Activate(b);
        }
        for (int i = 0; i < s_joints.Count; i++) s_joints[i].Prepare();

        FindPairs(dt);

        float h = dt / Substeps;
        var g = Physics.Gravity;
        for (int s = 0; s < Substeps; s++)
        {
            for (int i = 0; i < s_active.Count; i++) Integrate(s_active[i], h, g);
            for (int i = 0; i < s_active.Count; i++) PoseColliders(s_active[i]);
            MakeContacts();
            SolveContacts(h);
            for (int i = 0; i < s_joints.Count; i++) s_joints[i].Solve();
            for (int i = 0; i < s_active.Count; i++) UpdateVelocity(s_active[i], h);
            SolveVelocities(h);
        }

        for (int i = 0; i < s_active.Count; i++)
        {
            var b = s_active[i];
            b.m_force = b.m_torque = Vector3.Zero;
            if (!Geometry.IsFinite(b.m_pos) || !float.IsFinite(b.m_rot.W) || !float.IsFinite(b.m_rot.X) || !float.IsFinite(b.m_rot.Y) || !float.IsFinite(b.m_rot.Z))
            {
                Log.Error($"rigid body of '{b.Name}' left the finite world; put back where it started the step", b);
                b.m_pos = b.m_stepStartPos; b.m_rot = b.m_stepStartRot;
                b.m_velocity = b.m_angularVelocity = Vector3.Zero;
            }
            // at rest when the step as a whole barely moved it: a contact and a joint trading tiny pushes inside
            // the step do not keep a body awake
            var turn = b.m_rot * Quaternion.Conjugate(b.m_stepStartRot);
            float turned = 2f * new Vector3(turn.X, turn.Y, turn.Z).Length();
            bool still = Vector3.Distance(b.m_pos, b.m_stepStartPos) < SleepLinear * dt && turned < SleepAngular * dt;
            b.m_restTime = still ? b.m_restTime + dt : 0f;
        }
        for (int i = 0; i < s_active.Count; i++)
        {
            var b = s_active[i];
            if (b.m_restTime < SleepDelay) continue;
            bool groupStill = true;
            for (int k = 0; k < b.m_links.Count && groupStill; k++)
            {
                var o = b.m_links[k];
                if (o.m_dynamicNow && o.m_restTime < SleepDelay) groupStill = false;
            }
            if (groupStill) { b.m_sleeping = true; b.m_velocity = b.m_angularVelocity = Vector3.Zero; }
        }

        // write poses back, parents first. A sleeping body under a moved parent is put back where it sleeps
        // (it was moved with the parent); its version changing here is that, not a move by the game.
        for (int i = 0; i < bodyCount; i++)
        {
            var b = bodies[i]!;
            bool draggedSleeper = b.m_sleeping && !b.IsKinematic && b.Transform.Version != b.m_writtenVersion;
            if (!b.m_dynamicNow && !draggedSleeper) continue;
            var t = b.Transform;
            t.Rotation = b.m_rot;
            t.Position = b.m_pos - Vector3.Transform(b.m_comLocal, b.m_rot);
        }
        for (int i = 0; i < bodyCount; i++)
        {
            var b = bodies[i]!;
            if (b.m_dynamicNow || (b.m_sleeping && !b.IsKinematic)) b.m_writtenVersion = b.Transform.Version;
        }
    }

    private struct WakeVisitor : IBoundsVisitor
    {
        public Rigidbody Mover;

        public readonly bool Visit(Collider c)
        {
            if (c.m_body is { m_sleeping: true, IsKinematic: false } sleeper && sleeper != Mover && !c.IsTrigger) WakeLinked(sleeper);
            return true;
        }
    }

    private static void WakeTouching(Rigidbody mover)
    {
        var v = new WakeVisitor { Mover = mover };
        var e = new Vector3(ContactMargin + 0.05f);
        for (int k = 0; k < mover.m_colliders.Count; k++)
        {
            var c = mover.m_colliders[k];
            if (!c.IsTrigger) Tree.QueryMarked(MarkKind.Sleeper, c.m_min - e, c.m_max + e, ref v);
        }
    }

    private static void Activate(Rigidbody b)
    {
        var t = b.Transform;
        var q = t.Rotation;
        PrepareMass(b, t.Position, q);
        b.m_rot = q;
        b.m_pos = t.Position + Vector3.Transform(b.m_comLocal, q);
        b.m_stepStartPos = b.m_pos; b.m_stepStartRot = q;
        var inv = Quaternion.Conjugate(q);
        for (int k = 0; k < b.m_colliders.Count; k++)
        {
            var c = b.m_colliders[k];
            c.m_localCenter = Vector3.Transform(c.m_center - b.m_pos, inv);
            c.m_localP0 = Vector3.Transform(c.m_p0 - b.m_pos, inv);
            c.m_localP1 = Vector3.Transform(c.m_p1 - b.m_pos, inv);
            c.m_localRotation = inv * c.m_rotation;
        }
        b.m_dynamicNow = true;
        b.m_index = s_active.Count;
        s_active.Add(b);
    }

    /// <summary>Centre of mass and inertia from the body's solid colliders, each taken as a solid of its bounds.</summary>
    private static void PrepareMass(Rigidbody b, Vector3 origin, Quaternion q)
    {
        float mass = b.EffectiveMass;
        b.m_invMass = 1f / mass;
        var inv = Quaternion.Conjugate(q);
        float totalVol = 0f;
        var com = Vector3.Zero;
        for (int k = 0; k < b.m_colliders.Count; k++)
        {
            var c = b.m_colliders[k];
            if (c.IsTrigger) continue;
            float vol = Volume(c);
            totalVol += vol;
            com += Vector3.Transform(c.m_center - origin, inv) * vol;
        }
        if (totalVol <= 1e-9f)
        {
            b.m_comLocal = Vector3.Zero;
            float i0 = 0.4f * mass * 0.25f;
            b.m_invInertiaLocal = new Vector3(1f / i0);
            return;
        }
        com /= totalVol;
        b.m_comLocal = com;
        var inertia = Vector3.Zero;
        for (int k = 0; k < b.m_colliders.Count; k++)
        {
            var c = b.m_colliders[k];
            if (c.IsTrigger) continue;
            float m = mass * Volume(c) / totalVol;
            var e = LocalExtents(c, inv);
            var d = Vector3.Transform(c.m_center - origin, inv) - com;
            inertia += m / 3f * new Vector3(e.Y * e.Y + e.Z * e.Z, e.X * e.X + e.Z * e.Z, e.X * e.X + e.Y * e.Y)
                     + m * new Vector3(d.Y * d.Y + d.Z * d.Z, d.X * d.X + d.Z * d.Z, d.X * d.X + d.Y * d.Y);
        }
        const float minI = 1e-6f;
        b.m_invInertiaLocal = new Vector3(1f / MathF.Max(inertia.X, minI), 1f / MathF.Max(inertia.Y, minI), 1f / MathF.Max(inertia.Z, minI));
    }

    private static float Volume(Collider c) => c.m_kind switch
    {
        ShapeKind.Sphere => 4.18879f * c.m_radius * c.m_radius * c.m_radius,
        ShapeKind.Capsule => MathF.PI * c.m_radius * c.m_radius * (Vector3.Distance(c.m_p0, c.m_p1) + 1.33333f * c.m_radius),
        _ => MathF.Max(8f * c.m_half.X * c.m_half.Y * c.m_half.Z, 1e-6f),
    };

    /// <summary>Half sizes of the collider's bounds in the body's frame.</summary>
    private static Vector3 LocalExtents(Collider c, Quaternion inv)
    {
        switch (c.m_kind)
        {
            case ShapeKind.Sphere: return new Vector3(c.m_radius);
            case ShapeKind.Capsule:
            {
                var d = Vector3.Transform(c.m_p1 - c.m_p0, inv) * 0.5f;
                return Vector3.Abs(d) + new Vector3(c.m_radius);
            }
            default:
            {
                var m = Matrix4x4.CreateFromQuaternion(inv * c.m_rotation);
                var h = c.m_half;
                return new Vector3(
                    MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                    MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                    MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            }
        }
    }

    private struct PairVisitor : IBoundsVisitor
    {
        public Collider Self;
        public Rigidbody Body;
        public bool WakeOthers;

        public readonly bool Visit(Collider other)
        {
            if (other == Self || other.IsTrigger || other.m_body == Body) return true;
            if (!Physics.LayersInteract(Self.GameObject.Layer, other.GameObject.Layer)) return true;
            var ob = other.m_body;
            if (ob != null && CharacterJoint.Excludes(Body, ob)) return true;
            if (ob is { IsKinematic: false })
            {
                if (ob.m_sleeping)
                {
                    if (!WakeOthers) goto add; // resting on a sleeper: it stays asleep and holds still
                    WakeLinked(ob);
                    Activate(ob);
                }
                // the pair is found once, from the body that was activated first
                if (ob.m_dynamicNow && ob.m_index < Body.m_index) return true;
            }
        add:
            if (s_pairCount == s_pairs.Length) Array.Resize(ref s_pairs, s_pairs.Length * 2);
            s_pairs[s_pairCount++] = new Pair { A = Self, B = other };
            return true;
        }
    }

    private static void FindPairs(float dt)
    {
        s_pairCount = 0;
        // bodies woken by a moving one join the end of the list and are walked too
        for (int i = 0; i < s_active.Count; i++)
        {
            var b = s_active[i];
            float reach = b.m_velocity.Length() * dt + ContactMargin + 0.05f;
            // a body that is moving, or was just woken, wakes the sleepers it touches (so a whole stack wakes
            // together); one that has been still for a step leaves them asleep
            bool wakes = b.m_restTime == 0f || b.m_force != Vector3.Zero;
            for (int k = 0; k < b.m_colliders.Count; k++)
            {
                var c = b.m_colliders[k];
                if (c.IsTrigger) continue;
                var v = new PairVisitor { Self = c, Body = b, WakeOthers = wakes };
                var e = new Vector3(reach);
                Tree.Query(c.m_min - e, c.m_max + e, ref v);
            }
        }
    }

    private static void Integrate(Rigidbody b, float h, Vector3 g)
    {
        b.m_prevPos = b.m_pos;
        b.m_prevRot = b.m_rot;
        var accel = b.m_force * b.m_invMass;
        if (b.UseGravity) accel += g;
        var v = b.m_velocity + MaskLinear(b, accel) * h;
        if (b.Drag > 0f) v *= 1f / (1f + h * b.Drag);
        b.m_velocity = MaskLinear(b, v);
        var w = b.m_angularVelocity + ApplyInvInertia(b, b.m_torque) * h;
        if (b.AngularDrag > 0f) w *= 1f / (1f + h * b.AngularDrag);
        b.m_angularVelocity = MaskAngular(b, w);
        b.m_pos += b.m_velocity * h;
        b.m_rot = Rotate(b.m_rot, b.m_angularVelocity * h);
    }

    private static Vector3 MaskAngular(Rigidbody b, Vector3 w)
    {
        var c = b.Constraints;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
        return w;
    }

    /// <summary>Turns a rotation by a small world rotation vector (axis times angle).</summary>
    internal static Quaternion Rotate(Quaternion q, Vector3 rv)
    {
        if (rv == Vector3.Zero) return q;
        var dq = new Quaternion(rv.X, rv.Y, rv.Z, 0f) * q;
        q = new Quaternion(q.X + 0.5f * dq.X, q.Y + 0.5f * dq.Y, q.Z + 0.5f * dq.Z, q.W + 0.5f * dq.W);
        return Quaternion.Normalize(q);
    }

    private static void UpdateVelocity(Rigidbody b, float h)
    {
        b.m_velocity = (b.m_pos - b.m_prevPos) / h;
        var dq = b.m_rot * Quaternion.Conjugate(b.m_prevRot);
        var w = new Vector3(dq.X, dq.Y, dq.Z) * (2f / h);
        b.m_angularVelocity = dq.W >= 0f ? w : -w;
    }

    private static void PoseColliders(Rigidbody b)
    {
        if (b.m_colliders.Count > 0) s_posedSinceSync = true;
        var x = b.m_pos; var q = b.m_rot;
        for (int k = 0; k < b.m_colliders.Count; k++)
        {
            var c = b.m_colliders[k];
            c.m_posed = true;
            switch (c.m_kind)
            {
                case ShapeKind.Sphere: c.SetSphere(x + Vector3.Transform(c.m_localCenter, q), c.m_radius); break;
                case ShapeKind.Capsule: c.SetCapsule(x + Vector3.Transform(c.m_localP0, q), x + Vector3.Transform(c.m_localP1, q), c.m_radius); break;
                default:
                {
                    var kind = c.m_kind;
                    c.SetBox(x + Vector3.Transform(c.m_localCenter, q), q * c.m_localRotation, c.m_half);
                    c.m_kind = kind; // a mesh stays a mesh for queries; its triangles are refreshed after the step
                    break;
                }
            }
        }
    }

    private static void MakeContacts()
    {
        s_contactCount = 0;
        s_manifoldCount = 0;
        Narrowphase.SolverView = true;
        try
        {
            for (int p = 0; p < s_pairCount; p++)
            {
                var pair = s_pairs[p];
                int n = ContactGen.Generate(pair.A, pair.B, ContactMargin, s_points);
                if (n == 0) continue;
                var a = pair.A.m_body!;
                var bb = pair.B.m_body;
                Rigidbody? b = bb is { m_dynamicNow: true } ? bb : null;
                float friction = 0.5f * (a.Friction + (bb?.Friction ?? 0.5f));
                float bounce = MathF.Max(a.Bounciness, bb?.Bounciness ?? 0f);
                var invA = Quaternion.Conjugate(a.m_rot);
                if (s_manifoldCount == s_manifolds.Length) Array.Resize(ref s_manifolds, s_manifolds.Length * 2);
                s_manifolds[s_manifoldCount++] = (s_contactCount, n);
                for (int i = 0; i < n; i++)
                {
                    ref var pt = ref s_points[i];
                    if (s_contactCount == s_contacts.Length) Array.Resize(ref s_contacts, s_contacts.Length * 2);
                    var armA = pt.PointA - a.m_pos;
                    var armB = b != null ? pt.PointB - b.m_pos : pt.PointB;
                    var vrel = a.m_velocity + Vector3.Cross(a.m_angularVelocity, armA) - (b != null ? b.m_velocity + Vector3.Cross(b.m_angularVelocity, armB) : Vector3.Zero);
                    s_contacts[s_contactCount++] = new Contact
                    {
                        A = a, B = b, ColliderA = pair.A, ColliderB = pair.B, Point = pt.PointB,
                        LocalA = Vector3.Transform(armA, invA),
                        LocalB = b != null ? Vector3.Transform(armB, Quaternion.Conjugate(b.m_rot)) : pt.PointB,
                        Normal = pt.Normal,
                        Friction = friction, Bounce = bounce,
                        NormalSpeedBefore = Vector3.Dot(vrel, pt.Normal),
                    };
                }
            }
        }
        finally { Narrowphase.SolverView = false; }
    }

    private static void SolveContacts(float h)
    {
        for (int m = 0; m < s_manifoldCount; m++)
        {
            var (start, count) = s_manifolds[m];
            // PERF: one push at the middle of the overlapping points first, so a face landing flat is lifted
            // evenly instead of corner by corner (which would tip it, one corner solved before the next)
            if (count > 1) PushManifold(start, count, h);
            // odd manifolds walk their points backward, so no corner is always solved first
            bool backward = (m & 1) == 1;
            for (int k = 0; k < count; k++) SolveContact(ref s_contacts[backward ? start + count - 1 - k : start + k], h);
        }
    }

    private static void PushManifold(int start, int count, float h)
    {
        ref var first = ref s_contacts[start];
        var a = first.A; var b = first.B;
        var armA = Vector3.Zero; var armB = Vector3.Zero; var normal = Vector3.Zero;
        float depth = 0f; int over = 0;
        for (int k = start; k < start + count; k++)
        {
            ref var c = ref s_contacts[k];
            var rA = Vector3.Transform(c.LocalA, a.m_rot);
            var pA = a.m_pos + rA;
            var rB = b != null ? Vector3.Transform(c.LocalB, b.m_rot) : Vector3.Zero;
            var pB = b != null ? b.m_pos + rB : c.LocalB;
            float d = Vector3.Dot(pB - pA, c.Normal);
            if (d <= 0f) continue;
            d = MathF.Min(d, MaxDepenetrationSpeed * h + MathF.Max(0f, -c.NormalSpeedBefore * h));
            armA += rA; armB += b != null ? rB : pB; normal += c.Normal; depth += d; over++;
        }
        if (over < 2) return;
        float nl = normal.Length();
        if (nl < 1e-6f) return;
        normal /= nl;
        armA /= over; armB /= over; depth /= over;
        // a world point without a moving B: the arm on B's side does not matter
        float lambda = Correct(a, b, normal * depth, armA, b != null ? armB : Vector3.Zero);
        // the shared push counts toward each point's friction
        float share = lambda / over;
        for (int k = start; k < start + count; k++) s_contacts[k].Lambda += share;
    }

    private static void SolveContact(ref Contact c, float h)
    {
        var a = c.A; var b = c.B;
        var rA = Vector3.Transform(c.LocalA, a.m_rot);
        var pA = a.m_pos + rA;
        Vector3 rB, pB;
        if (b != null) { rB = Vector3.Transform(c.LocalB, b.m_rot); pB = b.m_pos + rB; }
        else { rB = Vector3.Zero; pB = c.LocalB; }
        float d = Vector3.Dot(pB - pA, c.Normal);
        if (d <= 0f) return;
        // shapes that start a substep deep inside each other come apart at a bounded speed
        d = MathF.Min(d, MaxDepenetrationSpeed * h + MathF.Max(0f, -c.NormalSpeedBefore * h));
        if (!c.Reported)
        {
            c.Reported = true;
            MarkSolverTouch(c.ColliderA, c.ColliderB, c.Normal, c.Point);
        }
        float lambda = Correct(a, b, c.Normal * d, rA, rB);
        c.Lambda += lambda;
        // static friction: undo sliding along the surface during this substep while the push is strong enough
        rA = Vector3.Transform(c.LocalA, a.m_rot);
        pA = a.m_pos + rA;
        var prevA = a.m_prevPos + Vector3.Transform(c.LocalA, a.m_prevRot);
        var moveA = pA - prevA;
        var moveB = Vector3.Zero;
        if (b != null)
        {
            rB = Vector3.Transform(c.LocalB, b.m_rot);
            moveB = b.m_pos + rB - (b.m_prevPos + Vector3.Transform(c.LocalB, b.m_prevRot));
        }
        var dp = moveA - moveB;
        var slide = dp - c.Normal * Vector3.Dot(dp, c.Normal);
        float sl = slide.Length();
        if (sl > 1e-7f && sl < c.Friction * c.Lambda) Correct(a, b, -slide, rA, rB);
    }

    private static void SolveVelocities(float h)
    {
        s_rollStamp++;
        float roll = 1f / (1f + h * RollingDrag);
        for (int i = 0; i < s_contactCount; i++)
        {
            ref var c = ref s_contacts[i];
            if (c.Lambda <= 0f) continue;
            var a = c.A; var b = c.B;
            // rolling resistance: a body resting on something loses spin, so a ball rolls to a stop
            if (a.m_rollStamp != s_rollStamp) { a.m_rollStamp = s_rollStamp; a.m_angularVelocity *= roll; }
            if (b != null && b.m_rollStamp != s_rollStamp) { b.m_rollStamp = s_rollStamp; b.m_angularVelocity *= roll; }
            var rA = Vector3.Transform(c.LocalA, a.m_rot);
            var rB = b != null ? Vector3.Transform(c.LocalB, b.m_rot) : Vector3.Zero;
            var vrel = a.m_velocity + Vector3.Cross(a.m_angularVelocity, rA) - (b != null ? b.m_velocity + Vector3.Cross(b.m_angularVelocity, rB) : Vector3.Zero);
            float vn = Vector3.Dot(vrel, c.Normal);
            var vt = vrel - c.Normal * vn;
            float vtl = vt.Length();
            var dv = Vector3.Zero;
            if (vtl > 1e-6f)
            {
                float normalForce = c.Lambda / (h * h);
                dv -= vt / vtl * MathF.Min(h * c.Friction * normalForce, vtl);
            }
            // the push out of an overlap leaves the bodies parting no faster than their bounce allows (so a
            // stack hit from above does not spring apart); slow contacts do not bounce at all
            float bounce = MathF.Abs(c.NormalSpeedBefore) <= 2f * h * 9.81f ? 0f : c.Bounce;
            dv += c.Normal * (-vn + MathF.Max(-bounce * c.NormalSpeedBefore, 0f));
            Impulse(a, b, dv, rA, rB);
        }
    }

    private static float GeneralizedInverseMass(Rigidbody b, Vector3 r, Vector3 n)
    {
        var rn = Vector3.Cross(r, n);
        return Vector3.Dot(MaskLinear(b, n), n) * b.m_invMass + Vector3.Dot(rn, ApplyInvInertia(b, rn));
    }

    /// <summary>Moves the point of A (arm rA) by <paramref name="delta"/> relative to the point of B, sharing the move by mass. Returns the size of the push.</summary>
    internal static float Correct(Rigidbody a, Rigidbody? b, Vector3 delta, Vector3 rA, Vector3 rB)
    {
        float len = delta.Length();
        if (len < 1e-9f) return 0f;
        var n = delta / len;
        float w = GeneralizedInverseMass(a, rA, n) + (b != null ? GeneralizedInverseMass(b, rB, n) : 0f);
        if (w <= 1e-12f) return 0f;
        float lambda = len / w;
        var p = n * lambda;
        a.m_pos += MaskLinear(a, p) * a.m_invMass;
        a.m_rot = Rotate(a.m_rot, ApplyInvInertia(a, Vector3.Cross(rA, p)));
        if (b != null)
        {
            b.m_pos -= MaskLinear(b, p) * b.m_invMass;
            b.m_rot = Rotate(b.m_rot, -ApplyInvInertia(b, Vector3.Cross(rB, p)));
        }
        return lambda;
    }

    /// <summary>Turns A by the rotation vector <paramref name="rotation"/> relative to B, shared by their inertia.</summary>
    internal static void CorrectRotation(Rigidbody a, Rigidbody? b, Vector3 rotation)
    {
        float angle = rotation.Length();
        if (angle < 1e-7f) return;
        var n = rotation / angle;
        float w = Vector3.Dot(n, ApplyInvInertia(a, n)) + (b != null ? Vector3.Dot(n, ApplyInvInertia(b, n)) : 0f);
        if (w <= 1e-12f) return;
        var p = n * (angle / w);
        a.m_rot = Rotate(a.m_rot, ApplyInvInertia(a, p));
        if (b != null) b.m_rot = Rotate(b.m_rot, -ApplyInvInertia(b, p));
    }

    private static void Impulse(Rigidbody a, Rigidbody? b, Vector3 dv, Vector3 rA, Vector3 rB)
    {
        float len = dv.Length();
        // a change too small to have a direction (its square underflows) is no change
        if (!(len > 1e-9f)) return;
        var n = dv / len;
        float w = GeneralizedInverseMass(a, rA, n) + (b != null ? GeneralizedInverseMass(b, rB, n) : 0f);
        if (w <= 1e-12f) return;
        var p = dv / w;
        a.m_velocity += MaskLinear(a, p) * a.m_invMass;
        a.m_angularVelocity += ApplyInvInertia(a, Vector3.Cross(rA, p));
        if (b != null)
        {
            b.m_velocity -= MaskLinear(b, p) * b.m_invMass;
            b.m_angularVelocity -= ApplyInvInertia(b, Vector3.Cross(rB, p));
        }
    }
}
