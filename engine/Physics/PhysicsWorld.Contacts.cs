using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Trigger and collision reports. Which pairs report: a pair reports only when at least one side has a rigid body
/// (kinematic or not) or is a character controller, and the layer matrix lets the two layers meet. A pair with
/// a trigger on either side reports trigger enter, stay and exit while the shapes overlap. A pair of solid colliders
/// reports collision enter and exit while they touch, and only when one side is a non-kinematic rigid body or a
/// character controller (a kinematic body against a static collider reports nothing). Colliders on one body never
/// report each other, nor do two colliders neither of which has a handler on its object or its body's object, nor do two bodies joined by a joint that does not allow collision. A collider that is disabled
/// or destroyed, or whose object is deactivated, ends its pairs: the exits come in the next physics step. A trigger
/// sphere on a body with <see cref="Rigidbody.ContinuousTriggers"/> is tested along its path since the last step
/// (up to <see cref="SweepLimit"/>; a longer move is a jump, not a flight), so it also enters what it passed.
/// </summary>
internal static partial class PhysicsWorld
{
    private const float TouchMargin = 0.02f;
    /// <summary>Longest move between two steps that a swept trigger is tested along.</summary>
    internal const float SweepLimit = 4f;

    private struct PairState
    {
        public Collider A, B;   // A has the lower instance id
        public bool Trigger, Entered;
        public int Stamp, LayerA, LayerB;
        public Vector3 Point, Normal, RelativeVelocity; // normal from B toward A; velocity of A minus B
    }

    private enum EventKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionExit }

    private struct PendingEvent
    {
        public EventKind Kind;
        public PairState Pair;
    }

    private static readonly Dictionary<long, PairState> s_pairStates = new(256);
    private static readonly List<long> s_endedPairs = new(64);
    private static readonly List<PendingEvent> s_events = new(128);
    private static Collider[] s_touchBuffer = new Collider[64];
    private static int s_touchCount;
    private static int s_stamp;

    private static void OnColliderRemoved(Collider c) { }

    private static bool Reports(Collider c) => c.m_body != null || c is CharacterController;

    private struct TouchVisitor : IBoundsVisitor
    {
        public readonly bool Visit(Collider c)
        {
            if (s_touchCount == s_touchBuffer.Length) Array.Resize(ref s_touchBuffer, s_touchBuffer.Length * 2);
            s_touchBuffer[s_touchCount++] = c;
            return true;
        }
    }

    private static void ReportContacts()
    {
        if (s_colliderCount == 0 && s_pairStates.Count == 0) return;
        long t = FrameProfile.On ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        SyncMoved();
        var cols = s_colliders;
        for (int i = 0; i < s_colliderCount; i++) if (cols[i] is { } h) Listens(h);
        Tree.Mark(MarkKind.Heard);
        if (FrameProfile.On) t = FrameProfile.Mark(FrameProfile.Phase.PhysicsReportSync, t);
        for (int i = 0; i < s_colliderCount; i++)
        {
            var c = cols[i];
            if (c == null || !Reports(c)) continue;
            bool swept = SweepStart(c, out var from);
            bool heard = Listens(c);
            s_touchCount = 0;
            var v = new TouchVisitor();
            var e = new Vector3(TouchMargin);
            if (swept)
            {
                var r = new Vector3(c.m_radius);
                if (heard) Tree.Query(Vector3.Min(c.m_min, from - r) - e, Vector3.Max(c.m_max, from + r) + e, ref v);
                else Tree.QueryMarked(MarkKind.Heard, Vector3.Min(c.m_min, from - r) - e, Vector3.Max(c.m_max, from + r) + e, ref v);
            }
            // PERF: what no handler hears on this side pairs only with what one hears on the other
            else if (heard) Tree.Query(c.m_min - e, c.m_max + e, ref v);
            else Tree.QueryMarked(MarkKind.Heard, c.m_min - e, c.m_max + e, ref v);
            for (int k = 0; k < s_touchCount; k++)
            {
                var o = s_touchBuffer[k];
                if (o == c || o.m_registryIndex < 0) continue;
                // the other side's pass has it; a swept pass tests all of its own pairs (marked twice, a pair counts once)
                if (!swept && Reports(o) && o.InstanceId < c.InstanceId) continue;
                if (c.m_body != null && c.m_body == o.m_body) continue;
                int lc = c.GameObject.Layer, lo = o.GameObject.Layer;
                if (!Physics.LayersInteract(lc, lo)) continue;
                if (!heard && !Listens(o)) continue;
                bool trigger = c.IsTrigger || o.IsTrigger;
                if (!trigger)
                {
                    bool moving = c.m_body is { IsKinematic: false } || o.m_body is { IsKinematic: false } || c is CharacterController || o is CharacterController;
                    if (!moving) continue;
                    if (c.m_body != null && o.m_body != null && CharacterJoint.Excludes(c.m_body, o.m_body)) continue;
                }
                if (swept)
                {
                    if (!Narrowphase.Segment(from, c.m_center, c.m_radius, o, 0f, out var sn, out _, out var sp)) continue;
                    Mark(c, o, true, sn, sp);
                    continue;
                }
                if (!Touch(c, o, trigger ? 0f : TouchMargin, out var normal, out var point)) continue;
                Mark(c, o, trigger, normal, point);
            }
        }

        if (FrameProfile.On) t = FrameProfile.Mark(FrameProfile.Phase.PhysicsReports, t);
        s_events.Clear();
        s_endedPairs.Clear();
        foreach (var kv in s_pairStates)
        {
            ref var st = ref CollectionsMarshal.GetValueRefOrNullRef(s_pairStates, kv.Key);
            if (st.Stamp == s_stamp)
            {
                if (!st.Entered)
                {
                    st.Entered = true;
                    s_events.Add(new PendingEvent { Kind = st.Trigger ? EventKind.TriggerEnter : EventKind.CollisionEnter, Pair = st });
                }
                else if (st.Trigger) s_events.Add(new PendingEvent { Kind = EventKind.TriggerStay, Pair = st });
            }
            else
            {
                s_endedPairs.Add(kv.Key);
                if (st.Entered) s_events.Add(new PendingEvent { Kind = st.Trigger ? EventKind.TriggerExit : EventKind.CollisionExit, Pair = st });
            }
        }
        for (int i = 0; i < s_endedPairs.Count; i++) s_pairStates.Remove(s_endedPairs[i]);

        for (int kind = 0; kind <= (int)EventKind.CollisionExit; kind++)
            for (int i = 0; i < s_events.Count; i++)
                if ((int)s_events[i].Kind == kind) Dispatch(s_events[i]);
        if (FrameProfile.On) FrameProfile.Mark(FrameProfile.Phase.PhysicsDispatch, t);
    }

    /// <summary>
    /// Whether a trigger or collision handler sits on the collider's object or its body's object (enabled or not),
    /// found once a step. PERF: a pair neither side hears is not tracked: its reports would reach nobody, and a
    /// handler added later gets the pair's enter in the next step.
    /// </summary>
    private static bool Listens(Collider c)
    {
        if (c.m_listenStep == StepCount) return c.m_listens;
        c.m_listenStep = StepCount;
        var go = c.m_gameObject;
        bool listens = go != null && HasHandler(go);
        if (!listens && c.m_body?.m_gameObject is { } bodyObject && bodyObject != go) listens = HasHandler(bodyObject);
        c.m_listens = listens;
        return listens;
    }

    private static bool HasHandler(GameObject go)
    {
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            // PERF: the interface test once per component, not per step
            if (comp.m_pairHandler == 0) comp.m_pairHandler = comp is ITriggerHandler or ICollisionHandler ? (byte)2 : (byte)1;
            if (comp.m_pairHandler == 2) return true;
        }
        return false;
    }

    private static bool Sweeps(Collider c) => c.IsTrigger && c.m_kind == ShapeKind.Sphere && c.m_body is { ContinuousTriggers: true };

    /// <summary>
    /// For a swept trigger sphere: where its path since the last step starts (true when it moved along one), and the
    /// centre now kept for the next step.
    /// </summary>
    private static bool SweepStart(Collider c, out Vector3 from)
    {
        from = c.m_center;
        if (!Sweeps(c)) return false;
        bool had = c.m_sweepStep == StepCount - 1;
        var last = c.m_sweepFrom;
        c.m_sweepFrom = c.m_center;
        c.m_sweepStep = StepCount;
        if (!had) return false;
        float d2 = Vector3.DistanceSquared(last, c.m_center);
        if (d2 < 1e-10f || d2 > SweepLimit * SweepLimit) return false;
        from = last;
        return true;
    }

    /// <summary>Starts this step's round of contact marks (before the bodies move, so the solver's pushes count).</summary>
    private static void BeginContacts() => s_stamp++;

    /// <summary>A push between two solid colliders inside the step counts as touching, even if they part by its end.</summary>
    private static void MarkSolverTouch(Collider a, Collider b, Vector3 normalToA, Vector3 point)
    {
        if (a.m_registryIndex < 0 || b.m_registryIndex < 0) return;
        Mark(a, b, false, normalToA, point);
    }

    private static void Mark(Collider c, Collider o, bool trigger, Vector3 normalToC, Vector3 point)
    {
        var (a, b) = c.InstanceId < o.InstanceId ? (c, o) : (o, c);
        long key = ((long)a.InstanceId << 32) | (uint)b.InstanceId;
        ref var st = ref CollectionsMarshal.GetValueRefOrAddDefault(s_pairStates, key, out bool existed);
        if (!existed || st.Trigger != trigger)
        {
            var va = VelocityAt(a, point); var vb = VelocityAt(b, point);
            st = new PairState
            {
                A = a, B = b, Trigger = trigger, LayerA = a.GameObject.Layer, LayerB = b.GameObject.Layer,
                Point = point, Normal = a == c ? normalToC : -normalToC, RelativeVelocity = va - vb,
            };
        }
        st.Stamp = s_stamp;
    }

    private static Vector3 VelocityAt(Collider c, Vector3 p)
    {
        if (c is CharacterController cc) return cc.Velocity;
        var b = c.m_body;
        if (b == null || b.IsKinematic) return Vector3.Zero;
        return b.m_velocity + Vector3.Cross(b.m_angularVelocity, p - b.m_pos);
    }

    /// <summary>Whether two colliders touch (within <paramref name="margin"/>), with a normal from <paramref name="o"/> toward <paramref name="c"/>.</summary>
    private static bool Touch(Collider c, Collider o, float margin, out Vector3 normal, out Vector3 point)
    {
        normal = Vector3.UnitY; point = c.m_center;
        if (c.m_kind is ShapeKind.Sphere or ShapeKind.Capsule)
            return Narrowphase.Segment(c.m_p0, c.m_p1, c.m_radius, o, margin, out normal, out _, out point);
        if (o.m_kind is ShapeKind.Sphere or ShapeKind.Capsule)
        {
            if (!Narrowphase.Segment(o.m_p0, o.m_p1, o.m_radius, c, margin, out normal, out _, out point)) return false;
            normal = -normal;
            return true;
        }
        var half = new Vector3(margin * 0.5f);
        if (c.m_kind == ShapeKind.Box && o.m_kind == ShapeKind.Box)
        {
            if (!Narrowphase.BoxBox(c.m_center, c.m_rotation, c.m_half + half, o.m_center, o.m_rotation, o.m_half + half, out normal, out _)) return false;
            point = Geometry.ClosestOnBox(c.m_center, o.m_center, o.m_rotation, o.m_half, out _);
            return true;
        }
        bool hit;
        if (c.m_kind == ShapeKind.Box) hit = Narrowphase.BoxOverlaps(c.m_center, c.m_rotation, c.m_half + half, o);
        else if (o.m_kind == ShapeKind.Box) hit = Narrowphase.BoxOverlaps(o.m_center, o.m_rotation, o.m_half + half, c);
        else hit = !(c.m_min.X > o.m_max.X + margin || c.m_max.X < o.m_min.X - margin || c.m_min.Y > o.m_max.Y + margin
                  || c.m_max.Y < o.m_min.Y - margin || c.m_min.Z > o.m_max.Z + margin || c.m_max.Z < o.m_min.Z - margin);
        if (!hit) return false;
        var d = c.m_center - o.m_center;
        float l = d.Length();
        normal = l > 1e-6f ? d / l : Vector3.UnitY;
        point = (Vector3.Max(c.m_min, o.m_min) + Vector3.Min(c.m_max, o.m_max)) * 0.5f;
        return true;
    }

    private static void Dispatch(in PendingEvent ev)
    {
        var p = ev.Pair;
        Deliver(ev.Kind, p.A, p.B, p.LayerB, p.Point, p.Normal, p.RelativeVelocity);
        Deliver(ev.Kind, p.B, p.A, p.LayerA, p.Point, -p.Normal, -p.RelativeVelocity);
    }

    /// <summary>Calls the handlers on <paramref name="self"/>'s object and, when different, its rigid body's object.</summary>
    private static void Deliver(EventKind kind, Collider self, Collider other, int otherLayer, Vector3 point, Vector3 normal, Vector3 relVel)
    {
        if (self.m_gameObject == null) return;
        DeliverTo(self.m_gameObject, kind, other, otherLayer, point, normal, relVel);
        var body = self.m_body;
        if (body?.m_gameObject != null && body.m_gameObject != self.m_gameObject)
            DeliverTo(body.m_gameObject, kind, other, otherLayer, point, normal, relVel);
    }

    private static void DeliverTo(GameObject go, EventKind kind, Collider other, int otherLayer, Vector3 point, Vector3 normal, Vector3 relVel)
    {
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { IsActiveAndEnabled: true } b) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: if (b is ITriggerHandler t1) t1.OnTriggerEnter(other); break;
                    case EventKind.TriggerStay: if (b is ITriggerHandler t2) t2.OnTriggerStay(other); break;
                    case EventKind.TriggerExit: if (b is ITriggerHandler t3) t3.OnTriggerExit(other); break;
                    case EventKind.CollisionEnter:
                        if (b is ICollisionHandler h1) h1.OnCollisionEnter(new Collision { Collider = other, Layer = otherLayer, Point = point, Normal = normal, RelativeVelocity = relVel });
                        break;
                    case EventKind.CollisionExit:
                        if (b is ICollisionHandler h2) h2.OnCollisionExit(new Collision { Collider = other, Layer = otherLayer, Point = point, Normal = normal, RelativeVelocity = relVel });
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, b, kind.ToString());
            }
            // a handler may have removed components or destroyed the object
            if (i >= comps.Count) break;
        }
    }

    private static void ResetContacts()
    {
        s_pairStates.Clear();
        s_endedPairs.Clear();
        s_events.Clear();
        s_touchCount = 0;
    }
}
