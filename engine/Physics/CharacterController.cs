using System.Numerics;

namespace Engine;

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it slides along walls and floors, climbs steps up to
/// <see cref="StepOffset"/> high, walks up slopes no steeper than <see cref="SlopeLimit"/> degrees and reports what
/// it touched. It stops at rigid bodies without pushing them, and bodies stop at it. Triggers do not block it.
/// Radius scales with the larger of the transform's x and z scale, height with its y scale.
/// </summary>
public class CharacterController : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    public float StepOffset = 0.3f;
    public float SlopeLimit = 45f;
    /// <summary>Gap kept between the capsule and what it rests against.</summary>
    public float SkinWidth = 0.01f;

    private static readonly Collider[] s_candidates = new Collider[128];
    private static int s_candidateCount;
    private float m_fallSpeed;
    private float m_stepTop; // while landing from a step-up: edges up to this height are stood on

    public bool IsGrounded { get; private set; }
    public CollisionFlags CollisionFlags { get; private set; }
    /// <summary>World velocity of the last move (its displacement over the frame time).</summary>
    public Vector3 Velocity { get; private set; }

    private float m_builtRadius, m_builtHeight;

    private protected override bool ShapeFieldsChanged() => !Radius.Equals(m_builtRadius) || !Height.Equals(m_builtHeight);

    internal override void BuildShape(Transform t)
    {
        m_builtRadius = Radius; m_builtHeight = Height;
        var s = t.LossyScale;
        float r = SafeSize(Radius) * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        float h = MathF.Max(SafeSize(Height) * MathF.Abs(s.Y), 2f * r);
        var c = t.TransformPoint(Center);
        float half = h * 0.5f - r;
        m_rotation = Quaternion.Identity;
        SetCapsule(c - new Vector3(0f, half, 0f), c + new Vector3(0f, half, 0f), r);
    }

    /// <summary>Moves by <paramref name="motion"/> (world units), sliding along what is in the way. Returns what it touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (m_destroyed || m_registryIndex < 0)
        {
            if (m_destroyed) Log.Error($"Move on a destroyed character controller '{Name}'", this);
            return CollisionFlags.None;
        }
        if (!Geometry.IsFinite(motion))
        {
            Log.Error($"Move on the character controller of '{Name}' got a non-finite motion; ignored", this);
            return CollisionFlags.None;
        }
        PhysicsWorld.SyncMoved();
        if (m_syncedVersion != Transform.Version) RefreshShape();
        var start = Transform.Position;
        var offset = m_p0 - start; // capsule bottom sphere centre relative to the object
        var a = m_p0;
        var axis = m_p1 - m_p0;
        float r = m_radius;
        var flags = CollisionFlags.None;

        float vertical = motion.Y;
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        bool stepping = IsGrounded && horizontal.LengthSquared() > 1e-10f && StepOffset > 0f;
        float stepUp = stepping ? MathF.Min(SafeSize(StepOffset), axis.Length() + r) : 0f;

        // candidates along the whole move
        var lo = Vector3.Min(a, a + axis) + Vector3.Min(motion, Vector3.Zero) - new Vector3(r + stepUp + SkinWidth + 0.1f);
        var hi = Vector3.Max(a, a + axis) + Vector3.Max(motion, Vector3.Zero) + new Vector3(r + stepUp + SkinWidth + 0.1f);
        hi.Y += stepUp;
        Gather(lo, hi);

        float cosLimit = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * MathEx.Deg2Rad);
        float climbed = 0f;
        if (stepUp > 0f)
        {
            var before = a;
            flags |= Slide(ref a, axis, r, new Vector3(0f, stepUp, 0f), Phase.Up, cosLimit) & CollisionFlags.Above;
            climbed = a.Y - before.Y;
        }
        flags |= Slide(ref a, axis, r, horizontal, Phase.Side, cosLimit);
        m_stepTop = climbed > 0f ? m_p0.Y - r + SafeSize(StepOffset) + 0.01f : float.NegativeInfinity;
        flags |= Slide(ref a, axis, r, new Vector3(0f, vertical - climbed, 0f), vertical - climbed > 0f ? Phase.Up : Phase.Down, cosLimit);

        var end = a - offset;
        int changeBefore = Transform.ChangeCount;
        Transform.Position = end;
        RefreshShape();
        PhysicsWorld.MovedAlone(this, changeBefore);
        float dt = Time.DeltaTime;
        Velocity = dt > 0f ? (end - start) / dt : Vector3.Zero;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        return flags;
    }

    /// <summary>Moves like <see cref="Move"/> at <paramref name="speed"/> units per second with gravity; ignores the speed's height.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        var v = new Vector3(speed.X, 0f, speed.Z);
        m_fallSpeed = IsGrounded ? 0f : m_fallSpeed + Physics.Gravity.Y * Time.DeltaTime;
        Move((v + new Vector3(0f, m_fallSpeed, 0f)) * Time.DeltaTime);
        return IsGrounded;
    }

    private enum Phase { Up, Side, Down }

    /// <summary>Whether the surface just beyond a contact point (away from the capsule) is walkable: the edge of a step, not a steep slope.</summary>
    private static bool IsStepEdge(Collider c, Vector3 point, Vector3 capsuleBottom, float cosLimit)
    {
        var away = new Vector3(point.X - capsuleBottom.X, 0f, point.Z - capsuleBottom.Z);
        float l = away.Length();
        if (l < 1e-5f) return false;
        var from = point + away / l * 0.03f + new Vector3(0f, 0.1f, 0f);
        return Physics.RayShape(c, from, -Vector3.UnitY, 0.2f, out _, out var n) && n.Y > cosLimit;
    }

    private void Gather(Vector3 lo, Vector3 hi)
    {
        var v = new GatherVisitor { Self = this, Layer = GameObject.Layer };
        s_candidateCount = 0;
        PhysicsWorld.Tree.Query(lo, hi, ref v);
    }

    private struct GatherVisitor : IBoundsVisitor
    {
        public CharacterController Self;
        public int Layer;

        public readonly bool Visit(Collider c)
        {
            if (c == Self || c.IsTrigger || !Physics.LayersInteract(Layer, c.GameObject.Layer)) return true;
            // parts of the character itself (its bones, its held weapon) do not stop it
            if (c.Transform.IsChildOf(Self.Transform)) return true;
            if (s_candidateCount == s_candidates.Length) return false;
            s_candidates[s_candidateCount++] = c;
            return true;
        }
    }

    /// <summary>Moves the capsule (bottom sphere centre <paramref name="a"/>) by <paramref name="motion"/> in short pieces, pushing it out of what it enters.</summary>
    private CollisionFlags Slide(ref Vector3 a, Vector3 axis, float r, Vector3 motion, Phase phase, float cosLimit)
    {
        float len = motion.Length();
        var flags = CollisionFlags.None;
        if (len < 1e-7f)
        {
            // no vertical move: settle anything already overlapping where it stands, without moving down. The
            // touch test reaches half a skin past the kept gap, so a floor it rests on is still felt; a probe that
            // moved down here would sink a controller with nothing under it by a skin every frame.
            if (phase != Phase.Down) return flags;
            motion = Vector3.Zero;
        }
        // PERF: pieces no longer than half the radius keep a fast move from passing through thin walls
        int pieces = Math.Clamp((int)MathF.Ceiling(len / MathF.Max(r * 0.5f, 0.01f)), 1, 64);
        var piece = motion / pieces;
        float skin = SafeSize(SkinWidth);
        for (int p = 0; p < pieces; p++)
        {
            a += piece;
            for (int iter = 0; iter < 4; iter++)
            {
                float deepest = 0f; Vector3 n = default, at = default; bool any = false;
                Collider? hitCollider = null;
                for (int i = 0; i < s_candidateCount; i++)
                {
                    var c = s_candidates[i];
                    if (c.m_registryIndex < 0) continue;
                    // touching within half the skin counts for the flags; only overlap pushes
                    if (!Narrowphase.Segment(a, a + axis, r + skin, c, skin * 0.5f + 1e-4f, out var cn, out float depth, out var cp)) continue;
                    flags |= cn.Y > cosLimit ? CollisionFlags.Below : cn.Y < -0.5f ? CollisionFlags.Above : CollisionFlags.Sides;
                    if (depth > deepest) { deepest = depth; n = cn; any = true; at = cp; hitCollider = c; }
                }
                if (!any) break;
                var push = n;
                if (phase == Phase.Side && n.Y <= cosLimit && n.Y > -0.5f)
                {
                    // too steep to walk up: pushed back level, not lifted
                    push = new Vector3(n.X, 0f, n.Z);
                    float pl = push.Length();
                    push = pl > 1e-5f ? push / pl : -Vector3.Normalize(piece == Vector3.Zero ? Vector3.UnitX : piece);
                    deepest /= MathF.Max(pl, 0.2f);
                }
                else if (phase == Phase.Down && (n.Y > cosLimit || (n.Y > 0.01f && at.Y <= m_stepTop && IsStepEdge(hitCollider!, at, a, cosLimit))))
                {
                    // standing on walkable ground: straight up, no sliding down the slope
                    push = Vector3.UnitY;
                    deepest /= MathF.Max(n.Y, 0.2f);
                }
                a += push * deepest;
                // what remains of the move slides along the surface
                float into = Vector3.Dot(piece, push);
                if (into < 0f) piece -= push * into;
            }
        }
        return flags;
    }
}
