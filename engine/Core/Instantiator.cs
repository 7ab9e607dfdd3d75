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
        var scratch = CopyScratch.Rent();
        var root = CopyTree(original, scratch);
        root.Name = original.m_isPrototype ? original.Name : original.Name + "(Clone)";
        CopyFields(scratch);
        CopyScratch.Return(scratch);

        if (parent != null)
        {
            parent.m_children.Add(root.m_transform);
            root.m_transform.m_parent = parent;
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
        var scratch = CopyScratch.Rent();
        var root = CopyTree(original, scratch);
        CopyFields(scratch);
        CopyScratch.Return(scratch);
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

    private static GameObject CopyTree(GameObject src, CopyScratch scratch)
    {
        var map = scratch.Map;
        var srcTransform = src.m_transform;
        var t = (Transform)Create(srcTransform.GetType());
        var go = new GameObject(src.Name, t, null, false, live: false)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        go.m_activeSelf = src.m_activeSelf;
        t.SetLocalPositionAndRotation(srcTransform.LocalPosition, srcTransform.LocalRotation);
        t.LocalScale = srcTransform.LocalScale;
        map[src] = go;
        map[srcTransform] = t;
        scratch.Sources.Add(srcTransform);
        scratch.Copies.Add(t);
        var comps = src.m_components;
        for (int i = 1; i < comps.Count; i++)
        {
            var sc = comps[i];
            if (sc.m_destroyed) continue;
            var cc = (Component)Create(sc.GetType());
            cc.m_gameObject = go;
            if (sc is Behaviour sb && cc is Behaviour cb && !sb.Enabled) cb.SetEnabledSilently(false);
            go.m_components.Add(cc);
            map[sc] = cc;
            scratch.Sources.Add(sc);
            scratch.Copies.Add(cc);
        }
        var children = srcTransform.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.m_destroyed) continue;
            var cgo = CopyTree(child.GameObject, scratch);
            cgo.m_transform.m_parent = t;
            t.m_children.Add(cgo.m_transform);
        }
        return go;
    }

    private static void CopyFields(CopyScratch scratch)
    {
        var sources = scratch.Sources;
        var copies = scratch.Copies;
        var map = scratch.Map;
        for (int i = 0; i < sources.Count; i++)
        {
            var sc = sources[i];
            CopierFor(sc.GetType()).Copy(sc, copies[i], map);
        }
    }

    /// <summary>The field-by-field copy through reflection: the fallback for types a copier cannot be compiled for.</summary>
    internal static void ReflectiveCopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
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
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    if (f.IsDefined(typeof(NonSerializedFieldAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                    if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))) list.Add(f);
                }
            }
            var arr = list.ToArray();
            s_fields[type] = arr;
            return arr;
        }
    }

    internal static object? ReflectiveCopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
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
