using System.Numerics;

namespace Engine;

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1, FreezePositionY = 1 << 2, FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4, FreezeRotationY = 1 << 5, FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum ForceMode { Force, Impulse, Acceleration, VelocityChange }

/// <summary>
/// A body moved by the physics step: gravity, forces, drag, and contacts with static and moving colliders. Its
/// colliders are those on its object and on children without a body of their own. A kinematic body is moved only
/// by its transform (it pushes others but nothing pushes it). A body at rest falls asleep and wakes when touched,
/// pushed or moved.
/// </summary>
public class Rigidbody : Behaviour
{
    public float Mass = 1f;
    /// <summary>Linear drag: velocity falls by this fraction per second (roughly).</summary>
    public float Drag;
    public float AngularDrag = 0.05f;
    public bool UseGravity = true;
    public bool IsKinematic;
    public RigidbodyConstraints Constraints;
    /// <summary>Friction with what it touches (both sides' values are averaged).</summary>
    public float Friction = 0.5f;
    /// <summary>How much of the speed into a contact comes back out (0 none, 1 all).</summary>
    public float Bounciness;
    /// <summary>
    /// Trigger spheres of this body also report what they passed between two physics steps, so a fast shot moved by
    /// its transform cannot jump over a thin target in a frame that ran no step.
    /// </summary>
    public bool ContinuousTriggers;

    internal bool m_registered;
    internal int m_index = -1;  // place in this step's active list
    internal int m_slot = -1;   // place in the world's body list
    internal Vector3 m_velocity, m_angularVelocity;
    internal Vector3 m_force, m_torque;
    internal Vector3 m_pos, m_prevPos;
    internal Quaternion m_rot = Quaternion.Identity, m_prevRot = Quaternion.Identity;
    internal Vector3 m_invInertiaLocal = Vector3.One;
    internal float m_invMass = 1f;
    internal bool m_sleeping;
    internal float m_restTime;
    internal int m_writtenVersion = int.MinValue;
    internal int m_depth;
    internal bool m_dynamicNow; // not kinematic, registered, awake this step
    internal Vector3 m_comLocal;
    internal int m_rollStamp;
    internal Vector3 m_stepStartPos;
    internal Quaternion m_stepStartRot = Quaternion.Identity;
    internal readonly List<Collider> m_colliders = new(2);
    internal readonly List<Rigidbody> m_links = new(2); // bodies joined to this one

    public Vector3 Velocity
    {
        get => m_velocity;
        set { if (Geometry.IsFinite(value)) { m_velocity = value; WakeUp(); } else RejectNonFinite(nameof(Velocity)); }
    }

    public Vector3 AngularVelocity
    {
        get => m_angularVelocity;
        set { if (Geometry.IsFinite(value)) { m_angularVelocity = value; WakeUp(); } else RejectNonFinite(nameof(AngularVelocity)); }
    }

    /// <summary>World position of the body as the physics step last left it (its transform's position).</summary>
    public Vector3 Position => m_registered ? m_pos : Transform.Position;

    public bool IsSleeping => m_sleeping;

    public void Sleep() { m_sleeping = true; m_restTime = 0f; m_velocity = m_angularVelocity = Vector3.Zero; }

    public void WakeUp()
    {
        m_restTime = 0f;
        PhysicsWorld.WakeLinked(this);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Geometry.IsFinite(force)) { RejectNonFinite(nameof(AddForce)); return; }
        switch (mode)
        {
            case ForceMode.Force: m_force += force; break;
            case ForceMode.Acceleration: m_force += force * EffectiveMass; break;
            case ForceMode.Impulse: m_velocity += force / EffectiveMass; break;
            case ForceMode.VelocityChange: m_velocity += force; break;
        }
        WakeUp();
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Geometry.IsFinite(torque)) { RejectNonFinite(nameof(AddTorque)); return; }
        switch (mode)
        {
            case ForceMode.Force: m_torque += torque; break;
            case ForceMode.Acceleration: m_torque += torque * EffectiveMass; break;
            case ForceMode.Impulse: m_angularVelocity += PhysicsWorld.ApplyInvInertia(this, torque); break;
            case ForceMode.VelocityChange: m_angularVelocity += torque; break;
        }
        WakeUp();
    }

    /// <summary>A force at a world point: pushes the body and turns it about its centre.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Geometry.IsFinite(force) || !Geometry.IsFinite(position)) { RejectNonFinite(nameof(AddForceAtPosition)); return; }
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Position, force), mode);
    }

    /// <summary>
    /// A blast at <paramref name="explosionPosition"/>: a body within <paramref name="explosionRadius"/> is pushed
    /// away from it, harder the nearer it is (full force at the centre, none at the radius; with radius 0 full force
    /// anywhere). With an upward modifier the blast acts as if its centre were that far below, so bodies also lift.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(explosionForce) || !Geometry.IsFinite(explosionPosition) || !float.IsFinite(explosionRadius) || !float.IsFinite(upwardsModifier))
        {
            RejectNonFinite(nameof(AddExplosionForce));
            return;
        }
        var center = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var target = ClosestPointOnColliders(explosionPosition);
        var d = target - center;
        float dist = Vector3.Distance(target, explosionPosition);
        float falloff = 1f;
        if (explosionRadius > 0f)
        {
            if (dist > explosionRadius) return;
            falloff = 1f - dist / explosionRadius;
        }
        float len = d.Length();
        var dir = len > 1e-6f ? d / len : Vector3.UnitY;
        AddForceAtPosition(dir * (explosionForce * falloff), target, mode);
    }

    private Vector3 ClosestPointOnColliders(Vector3 p)
    {
        var best = Position;
        float bestD = Vector3.DistanceSquared(p, best);
        var cols = PhysicsWorld.Colliders;
        for (int i = 0; i < cols.Length; i++)
        {
            var c = cols[i];
            if (c == null || c.m_body != this || c.IsTrigger) continue;
            Vector3 q;
            switch (c.m_kind)
            {
                case ShapeKind.Box: q = Geometry.ClosestOnBox(p, c.m_center, c.m_rotation, c.m_half, out _); break;
                case ShapeKind.Mesh: q = Vector3.Clamp(p, c.m_min, c.m_max); break;
                default:
                {
                    var s = Geometry.ClosestOnSegment(p, c.m_p0, c.m_p1);
                    var off = p - s; float l = off.Length();
                    q = l > c.m_radius ? s + off * (c.m_radius / l) : p;
                    break;
                }
            }
            float dq = Vector3.DistanceSquared(p, q);
            if (dq < bestD) { bestD = dq; best = q; }
        }
        return best;
    }

    internal float EffectiveMass => Mass > 1e-6f && float.IsFinite(Mass) ? Mass : 1e-6f;

    private void RejectNonFinite(string what)
        => Log.Error($"{what} on the rigid body of '{Name}' got a non-finite value; ignored", this);

    public void MovePosition(Vector3 position)
    {
        if (!Geometry.IsFinite(position)) { RejectNonFinite(nameof(MovePosition)); return; }
        Transform.Position = position;
        WakeUp();
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W) || rotation.LengthSquared() < 1e-12f)
        {
            RejectNonFinite(nameof(MoveRotation));
            return;
        }
        Transform.Rotation = rotation;
        WakeUp();
    }

    protected override void OnEnable() => PhysicsWorld.RegisterBody(this);
    protected override void OnDisable() => PhysicsWorld.UnregisterBody(this);
}
