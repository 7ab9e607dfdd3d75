using System.Numerics;

namespace Engine;

/// <summary>
/// A ball joint with twist and swing limits between the body on this object and <see cref="ConnectedBody"/> (or a
/// fixed point in the world when there is none), as for a ragdoll's limbs. <see cref="Anchor"/> is the pivot in this
/// object's local space; the connected body keeps the pivot where it was when the joint was first solved. The twist
/// turns about <see cref="Axis"/>; the swing leans <see cref="Axis"/> away from its rest direction, up to
/// <see cref="Swing1Limit"/> toward <see cref="SwingAxis"/>'s side and <see cref="Swing2Limit"/> across it (degrees).
/// The two joined bodies do not collide with each other unless <see cref="EnableCollision"/>.
/// </summary>
public class CharacterJoint : Behaviour
{
    public Rigidbody? ConnectedBody;
    public Vector3 Anchor;
    public Vector3 Axis = Vector3.UnitX;
    public Vector3 SwingAxis = Vector3.UnitY;
    public float LowTwistLimit = -20f;
    public float HighTwistLimit = 70f;
    public float Swing1Limit = 40f;
    public float Swing2Limit = 40f;
    public bool EnableCollision;

    private Rigidbody? m_body;
    private Rigidbody? m_linked;
    private bool m_configured;
    private Rigidbody? m_configuredWith;
    // pivot and axes in each side's transform frame (unscaled); the world pivot when there is no connected body
    private Vector3 m_anchorA, m_anchorB;
    private Vector3 m_twistA, m_twistB, m_swingA, m_swingB;
    // per step: arms about the centres of mass
    private Vector3 m_armA, m_armB;
    private bool m_active;

    protected override void OnEnable()
    {
        m_configured = false;
        PhysicsWorld.RegisterJoint(this);
    }

    protected override void OnDisable()
    {
        PhysicsWorld.UnregisterJoint(this);
        Unlink();
    }

    private void Unlink()
    {
        if (m_body != null && m_linked != null)
        {
            m_body.m_links.Remove(m_linked);
            m_linked.m_links.Remove(m_body);
        }
        m_linked = null;
    }

    /// <summary>Whether two bodies are joined by a joint that keeps them from colliding.</summary>
    internal static bool Excludes(Rigidbody a, Rigidbody b)
    {
        var links = a.m_links;
        for (int i = 0; i < links.Count; i++)
        {
            if (links[i] != b) continue;
            // a joint on either side that allows collision lets the pair collide
            return !AllowsCollision(a, b) && !AllowsCollision(b, a);
        }
        return false;
    }

    private static bool AllowsCollision(Rigidbody owner, Rigidbody other)
    {
        var comps = owner.GameObject.m_components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CharacterJoint { EnableCollision: true } j && j.ConnectedBody == other) return true;
        return false;
    }

    /// <summary>Start of a step: finds the bodies, fixes the rest pose once, and works out this step's arms.</summary>
    internal void Prepare()
    {
        m_active = false;
        var body = GetComponent<Rigidbody>();
        var other = ConnectedBody.IsAlive() && ConnectedBody!.m_registered ? ConnectedBody : null;
        if (body != m_body || other != m_linked)
        {
            Unlink();
            m_body = body;
            if (body != null && other != null && body != other)
            {
                m_linked = other;
                body.m_links.Add(other);
                other.m_links.Add(body);
            }
        }
        if (body == null || !body.m_registered || body == other) return;
        if (!m_configured || m_configuredWith != other) Configure(body, other);
        bool aMoves = body.m_dynamicNow, bMoves = other is { m_dynamicNow: true };
        if (!aMoves && !bMoves) return;
        m_armA = m_anchorA - (aMoves ? body.m_comLocal : Vector3.Zero);
        m_armB = other != null ? m_anchorB - (bMoves ? other.m_comLocal : Vector3.Zero) : m_anchorB;
        m_active = true;
    }

    private void Configure(Rigidbody body, Rigidbody? other)
    {
        var ta = body.Transform;
        var qa = ta.Rotation;
        var pivot = Transform.TransformPoint(Anchor);
        var invA = Quaternion.Conjugate(qa);
        m_anchorA = Vector3.Transform(pivot - ta.Position, invA);
        var twist = SafeAxis(Transform.TransformDirection(SafeAxis(Axis, Vector3.UnitX)), Vector3.UnitX);
        var swing = Transform.TransformDirection(SafeAxis(SwingAxis, Vector3.UnitY));
        swing = swing - twist * Vector3.Dot(swing, twist);
        swing = SafeAxis(swing, Geometry.AnyPerpendicular(twist));
        m_twistA = Vector3.Transform(twist, invA);
        m_swingA = Vector3.Transform(swing, invA);
        if (other != null)
        {
            var tb = other.Transform;
            var invB = Quaternion.Conjugate(tb.Rotation);
            m_anchorB = Vector3.Transform(pivot - tb.Position, invB);
            m_twistB = Vector3.Transform(twist, invB);
            m_swingB = Vector3.Transform(swing, invB);
        }
        else
        {
            m_anchorB = pivot;
            m_twistB = twist;
            m_swingB = swing;
        }
        m_configured = true;
        m_configuredWith = other;
    }

    private static Vector3 SafeAxis(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-6f && float.IsFinite(l) ? v / l : fallback;
    }

    /// <summary>One substep: pivots together, then the swing cone and the twist range.</summary>
    internal void Solve()
    {
        if (!m_active) return;
        var a = m_body!;
        var other = m_linked ?? (ConnectedBody is { m_registered: true } cb ? cb : null);
        bool aMoves = a.m_dynamicNow;
        bool bMoves = other is { m_dynamicNow: true };
        // a side that does not move this step is read from its transform
        var posA = aMoves ? a.m_pos : a.Transform.Position;
        var rotA = aMoves ? a.m_rot : a.Transform.Rotation;
        Vector3 posB; Quaternion rotB;
        if (other == null) { posB = Vector3.Zero; rotB = Quaternion.Identity; }
        else if (bMoves) { posB = other.m_pos; rotB = other.m_rot; }
        else { posB = other.Transform.Position; rotB = other.Transform.Rotation; }

        Rigidbody? movA = aMoves ? a : null, movB = bMoves ? other : null;
        if (movA == null) { (movA, movB) = (movB, null); }
        bool swapped = !aMoves;

        var rA = Vector3.Transform(m_armA, rotA);
        var rB = other == null ? Vector3.Zero : Vector3.Transform(m_armB, rotB);
        var pA = posA + rA;
        var pB = other == null ? m_anchorB : posB + rB;
        // pull the pivots together
        if (!swapped) PhysicsWorld.Correct(movA!, movB, pB - pA, rA, rB);
        else PhysicsWorld.Correct(movA!, null, pA - pB, rB, rA);

        if (aMoves) rotA = a.m_rot;
        if (bMoves) rotB = other!.m_rot;
        var twistA = Vector3.Transform(m_twistA, rotA);
        var twistB = other == null ? m_twistB : Vector3.Transform(m_twistB, rotB);
        // swing: the angle between the twist axes, held inside the cone
        float cos = Math.Clamp(Vector3.Dot(twistA, twistB), -1f, 1f);
        float angle = MathF.Acos(cos);
        var swingB = other == null ? m_swingB : Vector3.Transform(m_swingB, rotB);
        float limit = SwingLimitToward(twistA, twistB, swingB);
        if (angle > limit)
        {
            var n = Vector3.Cross(twistA, twistB);
            float nl = n.Length();
            if (nl > 1e-6f)
            {
                var fix = n / nl * (angle - limit);
                if (!swapped) PhysicsWorld.CorrectRotation(movA!, movB, fix);
                else PhysicsWorld.CorrectRotation(movA!, null, -fix);
            }
        }

        // twist: the angle about the shared axis between the two sides' reference axes
        if (aMoves) rotA = a.m_rot;
        if (bMoves) rotB = other!.m_rot;
        twistA = Vector3.Transform(m_twistA, rotA);
        twistB = other == null ? m_twistB : Vector3.Transform(m_twistB, rotB);
        var axis = twistA + twistB;
        float al = axis.Length();
        if (al < 1e-6f) return;
        axis /= al;
        var sA = Vector3.Transform(m_swingA, rotA); sA -= axis * Vector3.Dot(sA, axis);
        var sB = other == null ? m_swingB : Vector3.Transform(m_swingB, rotB); sB -= axis * Vector3.Dot(sB, axis);
        float la = sA.Length(), lb = sB.Length();
        if (la < 1e-6f || lb < 1e-6f) return;
        sA /= la; sB /= lb;
        float twist = MathF.Atan2(Vector3.Dot(Vector3.Cross(sB, sA), axis), Vector3.Dot(sA, sB)) * MathEx.Rad2Deg;
        float lo = MathF.Min(LowTwistLimit, HighTwistLimit), hi = MathF.Max(LowTwistLimit, HighTwistLimit);
        float excess = twist > hi ? twist - hi : twist < lo ? twist - lo : 0f;
        if (excess == 0f) return;
        var turn = -axis * (excess * MathEx.Deg2Rad);
        if (!swapped) PhysicsWorld.CorrectRotation(movA!, movB, turn);
        else PhysicsWorld.CorrectRotation(movA!, null, -turn);
    }

    /// <summary>The cone's limit in the direction the axis leans: Swing1 toward the swing axis side, Swing2 across, blended between.</summary>
    private float SwingLimitToward(Vector3 twistA, Vector3 twistB, Vector3 swingB)
    {
        float s1 = Math.Clamp(MathF.Abs(Swing1Limit), 0f, 180f) * MathEx.Deg2Rad;
        float s2 = Math.Clamp(MathF.Abs(Swing2Limit), 0f, 180f) * MathEx.Deg2Rad;
        var lean = twistA - twistB * Vector3.Dot(twistA, twistB);
        float l = lean.Length();
        if (l < 1e-6f) return MathF.Min(s1, s2);
        float c = Vector3.Dot(lean / l, swingB);
        // ellipse: radius by direction
        float c2 = c * c, s2n = 1f - c2;
        float denom = MathF.Sqrt(c2 * s2 * s2 + s2n * s1 * s1);
        return denom > 1e-6f ? s1 * s2 / denom : MathF.Min(s1, s2);
    }
}
