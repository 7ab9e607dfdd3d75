using System.Numerics;

namespace Engine;

internal static partial class PhysicsWorld
{
    private static readonly List<Rigidbody> s_bodies = new();
    private static bool s_bodyOrderDirty;

    internal static void RegisterBody(Rigidbody b)
    {
        if (b.m_registered) return;
        b.m_registered = true;
        b.m_pos = b.m_prevPos = b.Transform.Position;
        b.m_rot = b.m_prevRot = b.Transform.Rotation;
        b.m_writtenVersion = int.MinValue;
        s_bodies.Add(b);
        s_bodyOrderDirty = true;
        MarkBodiesChanged();
    }

    internal static void UnregisterBody(Rigidbody b)
    {
        if (!b.m_registered) return;
        b.m_registered = false;
        s_bodies.Remove(b);
        MarkBodiesChanged();
    }

    /// <summary>World inverse inertia applied to a vector, with frozen rotation axes left out.</summary>
    internal static Vector3 ApplyInvInertia(Rigidbody b, Vector3 v)
    {
        var q = b.m_registered ? b.m_rot : b.Transform.Rotation;
        var local = Vector3.Transform(v, Quaternion.Conjugate(q)) * b.m_invInertiaLocal;
        var w = Vector3.Transform(local, q);
        var c = b.Constraints;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
        return w;
    }

    private static void ResetBodies()
    {
        foreach (var b in s_bodies) b.m_registered = false;
        s_bodies.Clear();
        s_bodyOrderDirty = false;
    }

    private static void Simulate(float dt) { if (s_bodyOrderDirty && dt < 0f) s_bodyOrderDirty = false; }
}
