using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the object's place in the hierarchy.
/// World math is left-handed, Y up, Z forward, angles in degrees; a positive yaw turns clockwise seen from above.
/// </summary>
public class Transform : Component, ISlotted
{
    internal Transform? m_parent;
    internal readonly SlotList<Transform> m_children = new();
    private int m_slot = -1;
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private Vector3 m_localScale = Vector3.One;
    private bool m_dirty = true;
    internal bool m_inTemplate; // part of a template: a change is news for the template's copy layout
    private Matrix4x4 m_localToWorld;
    private Quaternion m_worldRotation;
    private Vector3 m_lossyScale;

    /// <summary>
    /// Bumped on every change of this transform (setting a value it already holds is none), and on a change of an ancestor since its world pose was last read
    /// (for renderers caching world data: a cache taken from a read sees the next change).
    /// </summary>
    public int Version { get; private set; }

    /// <summary>Bumped on every change of any transform (lets physics skip its sync when nothing moved).</summary>
    internal static int ChangeCount;

    public Transform? Parent
    {
        get => m_parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.m_parent != null) t = t.m_parent;
            return t;
        }
    }

    int ISlotted.Slot { get => m_slot; set => m_slot = value; }

    public int ChildCount => m_children.Count;

    /// <summary>
    /// Room for <paramref name="count"/> more children, so parenting them later grows nothing (an effect shown on a
    /// muzzle or a role for the first time in play).
    /// </summary>
    public void ReserveChildren(int count) => m_children.ReserveMore(count);

    /// <summary>
    /// Room for up to <paramref name="children"/> children at once that come and go (a pool's parked instances)
    /// without the list growing: the holes of those that left are closed once at most half the room is in use, so
    /// it keeps twice the count.
    /// </summary>
    public void ReserveChildRoom(int children)
    {
        int room = children * 2;
        if (m_children.Capacity < room) m_children.Reserve(Math.Max(room, m_children.Capacity * 2));
    }
    public Transform GetChild(int index) => m_children[index];

    public Vector3 LocalPosition
    {
        get => m_localPosition;
        set
        {
            if (Same(value, m_localPosition)) return;
            m_localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => m_localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (Same(q, m_localRotation)) return;
            m_localRotation = q;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => m_localScale;
        set
        {
            if (Same(value, m_localScale)) return;
            m_localScale = value;
            MarkDirty();
        }
    }

    public Vector3 Position
    {
        get { Refresh(); return m_localToWorld.Translation; }
        set
        {
            if (m_parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(m_parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return m_worldRotation; }
        set
        {
            LocalRotation = m_parent == null ? value : Quaternion.Inverse(m_parent.Rotation) * value;
        }
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return m_lossyScale; }
    }

    public Vector3 EulerAngles
    {
        get => MathEx.ToEuler(Rotation);
        set => Rotation = MathEx.FromEuler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => MathEx.ToEuler(m_localRotation);
        set => LocalRotation = MathEx.FromEuler(value);
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathEx.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return m_localToWorld; }
    }

    public Matrix4x4 WorldToLocal
    {
        get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; }
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>A new copy's pose, as its original had it.</summary>
    internal void SetNewPose(Vector3 localPosition, Quaternion localRotation, Vector3 localScale)
    {
        m_localPosition = localPosition;
        m_localRotation = localRotation;
        m_localScale = localScale;
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        if (Same(position, m_localPosition) && Same(q, m_localRotation)) return;
        m_localPosition = position;
        m_localRotation = q;
        MarkDirty();
    }

    // PERF: setting a pose to what it already is (animation writing a held pose, a controller re-placing a still
    // agent) is no change: nothing is marked, so physics and renderers keep what they built from it. Bit for bit,
    // so a sign of zero or a NaN still counts as a change.
    private static bool Same(Vector3 a, Vector3 b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool Same(Quaternion a, Quaternion b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        Position += worldSpace ? delta : TransformDirection(delta);
    }

    /// <summary>Turns by Euler degrees, in local space by default.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathEx.FromEuler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = m_localRotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathEx.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Reparents. With <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local pose.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == m_parent) return;
        if (m_destroyed) return;
        for (var p = parent; p != null; p = p.m_parent)
            if (p == this) throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant");
        if (parent != null && parent.GameObject.m_isPrototype != GameObject.m_isPrototype)
            throw new InvalidOperationException($"cannot mix template and live objects ('{Name}' under '{parent.Name}')");

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        var oldRootScene = Root.GameObject.m_scene;
        if (m_parent != null) TreeLayout.Edited(m_parent.GameObject);
        if (m_parent != null) m_parent.m_children.Remove(this);
        else oldRootScene?.RemoveRoot(GameObject);

        m_parent = parent;
        if (parent != null)
        {
            parent.m_children.Add(this);
            TreeLayout.Edited(parent.GameObject);
        }
        else if (!GameObject.m_isPrototype)
            (oldRootScene ?? SceneManager.ActiveSceneForNewObjects)?.AddRoot(GameObject);
        GameObject.m_scene = parent == null ? GameObject.m_scene ?? oldRootScene : null;

        if (worldPositionStays)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            m_localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            MarkDirty();
            Position = pos;
            Rotation = rot;
        }
        else MarkDirty();

        if (!GameObject.m_isPrototype) World.RefreshActive(GameObject);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex() => m_parent?.m_children.IndexOf(this) ?? Root.GameObject.m_scene?.RootIndex(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (m_parent == null) { GameObject.m_scene?.SetRootIndex(GameObject, index); return; }
        var list = m_parent.m_children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        TreeLayout.Edited(m_parent.GameObject);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a direct child by name, or a descendant by a path "a/b/c".</summary>
    public Transform? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        Transform? current = this;
        int start = 0;
        while (current != null && start <= nameOrPath.Length)
        {
            int slash = nameOrPath.IndexOf('/', start);
            int end = slash < 0 ? nameOrPath.Length : slash;
            var segment = nameOrPath.AsSpan(start, end - start);
            Transform? next = null;
            var kids = current.m_children;
            for (int i = 0; i < kids.Count; i++)
            {
                if (segment.SequenceEqual(kids[i].GameObject.Name)) { next = kids[i]; break; }
            }
            current = next;
            if (slash < 0) return current;
            start = slash + 1;
        }
        return current;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string name)
    {
        var kids = m_children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (kids[i].GameObject.Name == name) return kids[i];
            var f = kids[i].FindDeep(name);
            if (f != null) return f;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.m_parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>The path of names from the root to this transform, "Root/Child".</summary>
    public string GetPath()
    {
        return m_parent == null ? GameObject.Name : m_parent.GetPath() + "/" + GameObject.Name;
    }

    // A dirty transform's descendants are all dirty (a child is refreshed only after its parent, and every clean
    // transform turned dirty marks its subtree), so the walk stops at a subtree that is dirty already.
    private void MarkDirty()
    {
        if (m_inTemplate) TreeLayout.Edited(m_gameObject!);
        Version++;
        ChangeCount++;
        if (m_dirty) return;
        m_dirty = true;
        MarkChildrenDirty();
    }

    private void MarkChildrenDirty()
    {
        var kids = m_children;
        for (int i = 0; i < kids.Count; i++)
        {
            var kid = kids[i];
            if (kid.m_dirty) continue;
            kid.Version++;
            kid.m_dirty = true;
            kid.MarkChildrenDirty();
        }
    }

    private void Refresh()
    {
        if (!m_dirty) return;
        var local = Matrix4x4.CreateScale(m_localScale) * Matrix4x4.CreateFromQuaternion(m_localRotation) * Matrix4x4.CreateTranslation(m_localPosition);
        if (m_parent == null)
        {
            m_localToWorld = local;
            m_worldRotation = m_localRotation;
            m_lossyScale = m_localScale;
        }
        else
        {
            m_localToWorld = local * m_parent.LocalToWorld;
            m_worldRotation = Quaternion.Normalize(m_parent.Rotation * m_localRotation);
            m_lossyScale = m_parent.LossyScale * m_localScale;
        }
        m_dirty = false;
    }

    /// <summary>Moves hierarchy, pose and place in the component list to a transform of another type.</summary>
    internal void ReplaceWith(Transform replacement)
    {
        var go = GameObject;
        replacement.m_gameObject = go;
        replacement.m_inTemplate = m_inTemplate;
        replacement.m_localPosition = m_localPosition;
        replacement.m_localRotation = m_localRotation;
        replacement.m_localScale = m_localScale;
        replacement.m_parent = m_parent;
        if (m_parent != null) m_parent.m_children[m_parent.m_children.IndexOf(this)] = replacement;
        replacement.m_children.AddRange(m_children);
        foreach (var c in replacement.m_children) c.m_parent = replacement;
        m_children.Clear();
        m_parent = null;
        go.ReplaceTransformComponent(this, replacement);
        m_destroyed = true;
        replacement.MarkDirty();
        replacement.MarkChildrenDirty(); // the children came over clean; a new transform starts dirty
    }
}
