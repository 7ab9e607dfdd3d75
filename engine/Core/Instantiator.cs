using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>Copies object trees (templates or live objects): a copy shares nothing mutable with its original.</summary>
internal static partial class Instantiator
{
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    internal static GameObject Instantiate(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldPositionStays)
    {
        if (original.IsGone()) throw new ArgumentException("cannot instantiate a destroyed object");
        var root = Copy(original);
        root.Name = original.m_isPrototype ? original.Name : original.Name + "(Clone)";

        if (parent != null)
        {
            parent.m_children.Add(root.m_transform);
            root.m_transform.m_parent = parent;
            TreeLayout.Edited(parent.GameObject);
            if (worldPositionStays && !original.m_isPrototype)
            {
                root.m_transform.Position = original.Transform.Position;
                root.m_transform.Rotation = original.Transform.Rotation;
            }
        }
        else SceneManager.ActiveSceneForNewObjects.AddRoot(root);

        if (position.HasValue) root.m_transform.Position = position.Value;
        if (rotation.HasValue) root.m_transform.Rotation = rotation.Value;
        World.RefreshActive(root);
        return root;
    }

    internal static GameObject InstantiateInto(GameObject original, Scene scene)
    {
        var root = Copy(original);
        scene.AddRoot(root);
        World.RefreshActive(root);
        return root;
    }

    internal static Component FindMatching(Component original, GameObject originalRoot, GameObject copyRoot)
    {
        var path = new List<int>();
        for (var t = original.Transform; t != originalRoot.Transform && t.m_parent != null; t = t.m_parent)
            path.Insert(0, t.m_parent.m_children.IndexOf(t));
        var target = copyRoot.Transform;
        foreach (int i in path) target = target.m_children[i];
        int ci = original.GameObject.m_components.IndexOf(original);
        return target.GameObject.m_components[ci];
    }

    /// <summary>The copy of the tree under <paramref name="original"/>, outside every scene and not yet active.</summary>
    private static GameObject Copy(GameObject original)
    {
        if (original.m_keepsSpare && TakeSpare(original, TreeLayout.Cached(original)) is { } spare) return spare;
        var scratch = CopyScratch.Rent();
        TreeLayout layout = original.m_isPrototype ? TreeLayout.Cached(original) : scratch.Layout.Fill(original);
        var map = scratch.Map;
        map.Begin(layout);
        var root = Build(layout, map.Copies);
        CopyFields(layout, map);
        map.End(layout.Slots);
        CopyScratch.Return(scratch, layout);
        return root;
    }

    // PERF: one flat loop over the layout: no walk of the original's lists, no type lookups, lists made at their size
    private static GameObject Build(TreeLayout layout, EngineObject?[] copies)
    {
        var nodes = layout.Nodes;
        var entries = layout.Entries;
        for (int n = 0; n < layout.NodeCount; n++)
        {
            ref readonly var node = ref nodes[n];
            ref readonly var te = ref entries[node.FirstEntry];
            var t = (Transform)te.Factory();
            var go = new GameObject(node.Name, node.Tag, node.Layer, node.ActiveSelf, t, node.EntryCount);
            t.SetNewPose(node.LocalPosition, node.LocalRotation, node.LocalScale);
            if (node.ChildCount > 0) t.m_children.Reserve(node.ChildCount);
            if (node.Parent >= 0)
            {
                var pt = (Transform)copies[entries[nodes[node.Parent].FirstEntry].Slot]!;
                t.m_parent = pt;
                pt.m_children.Add(t);
            }
            copies[node.Slot] = go;
            copies[te.Slot] = t;
            for (int e = node.FirstEntry + 1, end = node.FirstEntry + node.EntryCount; e < end; e++)
            {
                ref readonly var ce = ref entries[e];
                var cc = (Component)ce.Factory();
                cc.m_gameObject = go;
                if (ce.Disabled && cc is Behaviour cb) cb.SetEnabledSilently(false);
                go.m_components.Add(cc);
                copies[ce.Slot] = cc;
            }
        }
        return (GameObject)copies[0]!;
    }

    private static void CopyFields(TreeLayout layout, CopyMap map)
    {
        var entries = layout.Entries;
        var copies = map.Copies;
        for (int i = 0; i < layout.EntryCount; i++)
        {
            ref readonly var e = ref entries[i];
            if (e.Copier.HasNoFields) continue;
            e.Copier.Copy(e.Source, (Component)copies[e.Slot]!, map);
        }
    }

    /// <summary>The field-by-field copy through reflection: the fallback for types a copier cannot be compiled for.</summary>
    internal static void ReflectiveCopyFields(Component src, Component dst, CopyMap map)
    {
        foreach (var f in SerializedFields(src.GetType()))
            f.SetValue(dst, ReflectiveCopyValue(f.GetValue(src), map));
    }

    /// <summary>Public fields and [SerializeField] fields declared below the engine's component base types.</summary>
    internal static FieldInfo[] SerializedFields(Type type)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(Transform) && t != typeof(object); t = t.BaseType)
            {
                bool markedOnly = t.IsDefined(typeof(MarkedFieldsOnlyAttribute), false);
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    if (f.IsDefined(typeof(NonSerializedFieldAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                    if ((f.IsPublic && !markedOnly) || f.IsDefined(typeof(SerializeFieldAttribute))) list.Add(f);
                }
            }
            var arr = list.ToArray();
            s_fields[type] = arr;
            return arr;
        }
    }

    internal static object? ReflectiveCopyValue(object? value, CopyMap map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject eo: return map.Remap(eo);
            case Delegate: return null;
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (value is Array arr)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(ReflectiveCopyValue(arr.GetValue(i), map), i);
            return copy;
        }
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (var item in list) copy.Add(ReflectiveCopyValue(item, map));
            return copy;
        }
        if (type.IsDefined(typeof(SerializableAttribute)) && type.GetConstructor(Type.EmptyTypes) != null)
        {
            var copy = Activator.CreateInstance(type)!;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (f.IsInitOnly) continue;
                f.SetValue(copy, ReflectiveCopyValue(f.GetValue(value), map));
            }
            return copy;
        }
        // assets and other shared objects are referenced, not copied
        return value;
    }
}

/// <summary>
/// Originals to copies for one copy of a tree: each original object has a slot in the tree's layout, and the copy
/// made for it sits in that slot. References to objects outside the tree stay as they are.
/// </summary>
internal sealed class CopyMap
{
    private Dictionary<EngineObject, int> m_index = null!;
    internal EngineObject?[] Copies = new EngineObject?[32];

    /// <summary>An empty map for a hand-made copy (see <see cref="Set"/>).</summary>
    internal CopyMap() => m_index = new Dictionary<EngineObject, int>(ReferenceEqualityComparer.Instance);

    internal void Begin(TreeLayout layout)
    {
        m_index = layout.Index;
        if (Copies.Length < layout.Slots) Copies = new EngineObject?[Math.Max(layout.Slots, Copies.Length * 2)];
    }

    /// <summary>Lets go of the copies, so a spare map keeps nothing alive.</summary>
    internal void End(int slots) => Array.Clear(Copies, 0, Math.Min(slots, Copies.Length));

    /// <summary>Maps <paramref name="original"/> to <paramref name="copy"/> in a map made with the empty constructor.</summary>
    internal void Set(EngineObject original, EngineObject copy)
    {
        if (!m_index.TryGetValue(original, out int slot))
        {
            slot = m_index.Count;
            m_index.Add(original, slot);
        }
        if (slot >= Copies.Length) Array.Resize(ref Copies, Copies.Length * 2);
        Copies[slot] = copy;
    }

    /// <summary>The copy of <paramref name="value"/> when it belongs to the copied tree, else the value itself.</summary>
    // PERF: only objects and components belong to a tree; an asset (material, mesh, shader) skips the map
    internal EngineObject? Remap(EngineObject? value)
        => value is GameObject or Component && m_index.TryGetValue(value, out int slot) ? Copies[slot] : value;
}

/// <summary>
/// A tree flattened for copying: its objects depth first, each with its parent's index, child count, name, tag,
/// layer, active flag and local pose, and their components (transform first) with their enabled flag and the
/// constructor and field copier of their type. A template keeps its layout until anything of that changes in its
/// tree (the components' field values are read at each copy).
/// </summary>
internal sealed class TreeLayout
{
    internal struct Node
    {
        public GameObject Source;
        public string Name, Tag;
        public int Layer;
        public bool ActiveSelf;
        public Vector3 LocalPosition, LocalScale;
        public Quaternion LocalRotation;
        public int Parent;
        public int ChildCount;
        public int FirstEntry;
        public int EntryCount;
        public int Slot;
    }

    internal struct Entry
    {
        public Component Source;
        public bool Disabled;
        public Func<object> Factory;
        public Instantiator.ComponentCopier Copier;
        public int Slot;
    }

    internal Node[] Nodes = new Node[8];
    internal int NodeCount;
    internal Entry[] Entries = new Entry[16];
    internal int EntryCount;
    internal readonly Dictionary<EngineObject, int> Index = new(ReferenceEqualityComparer.Instance);
    internal int Slots => Index.Count;

    /// <summary>The next copy built ahead from this layout, for a template that keeps one.</summary>
    internal SpareCopy? Spare;

    private int m_version;

    /// <summary>The template's own layout, made again when its tree has changed since.</summary>
    internal static TreeLayout Cached(GameObject template)
    {
        var layout = template.m_layout;
        if (layout != null && layout.m_version == template.m_treeVersion) return layout;
        layout = new TreeLayout().Fill(template);
        template.m_layout = layout;
        return layout;
    }

    /// <summary>Tells the templates holding <paramref name="go"/> that their tree changed.</summary>
    internal static void Edited(GameObject go)
    {
        if (!go.m_isPrototype) return;
        for (Transform? t = go.m_transform; t != null; t = t.m_parent) t.GameObject.m_treeVersion++;
    }

    internal TreeLayout Fill(GameObject root)
    {
        Reset();
        m_version = root.m_treeVersion;
        Add(root, -1);
        return this;
    }

    internal void Reset()
    {
        Array.Clear(Nodes, 0, NodeCount);
        Array.Clear(Entries, 0, EntryCount);
        NodeCount = 0;
        EntryCount = 0;
        Index.Clear();
    }

    private void Add(GameObject src, int parent)
    {
        int n = NodeCount++;
        if (n == Nodes.Length) Array.Resize(ref Nodes, n * 2);
        int slot = Index.Count;
        Index.Add(src, slot);
        int first = EntryCount;
        var comps = src.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.m_destroyed) continue;
            if (EntryCount == Entries.Length) Array.Resize(ref Entries, EntryCount * 2);
            var type = c.GetType();
            int cs = Index.Count;
            Index.Add(c, cs);
            Entries[EntryCount++] = new Entry
            {
                Source = c, Disabled = c is Behaviour { Enabled: false }, Factory = Instantiator.FactoryFor(type),
                Copier = Instantiator.CopierFor(type), Slot = cs,
            };
        }
        var children = src.m_transform.m_children;
        int kids = 0;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].m_destroyed) kids++;
        var t = src.m_transform;
        Nodes[n] = new Node
        {
            Source = src, Name = src.Name, Tag = src.Tag, Layer = src.Layer, ActiveSelf = src.m_activeSelf,
            LocalPosition = t.LocalPosition, LocalRotation = t.LocalRotation, LocalScale = t.LocalScale,
            Parent = parent, ChildCount = kids, FirstEntry = first, EntryCount = EntryCount - first, Slot = slot,
        };
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.m_destroyed) Add(child.GameObject, n);
        }
    }
}
