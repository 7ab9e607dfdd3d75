namespace Engine;

/// <summary>A scene object: a name, an active flag, a layer, a tag, a transform and an ordered list of components.</summary>
public sealed class GameObject : EngineObject, ISlotted
{
    private int m_rootSlot = -1;

    int ISlotted.Slot { get => m_rootSlot; set => m_rootSlot = value; }

    internal readonly List<Component> m_components;
    internal Transform m_transform;
    internal bool m_activeSelf = true;
    internal bool m_activeInHierarchy;
    internal bool m_isPrototype;
    internal Scene? m_scene;
    private int m_layer;
    // a template's copy layout, and the count of changes to its tree it was made for
    internal TreeLayout? m_layout;
    internal int m_treeVersion;
    internal bool m_keepsSpare; // its spare, when built, sits on its layout

    /// <summary>Makes a new active root object in the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, new Transform(), SceneManager.ActiveSceneForNewObjects, false) { }

    /// <summary>With <paramref name="live"/> false the object starts inactive in the hierarchy and outside every scene (used while copying trees).</summary>
    internal GameObject(string name, Transform transform, Scene? scene, bool prototype, bool live = true)
    {
        Name = name;
        m_components = new List<Component>(4);
        m_isPrototype = prototype;
        m_transform = transform;
        transform.m_gameObject = this;
        transform.m_inTemplate = prototype;
        m_components.Add(transform);
        if (prototype || !live) return;
        scene?.AddRoot(this);
        m_activeInHierarchy = true;
    }

    /// <summary>A copy's object: outside every scene, inactive in the hierarchy, room for its components.</summary>
    internal GameObject(string name, string tag, int layer, bool activeSelf, Transform transform, int componentCapacity)
    {
        m_name = name;
        m_tag = tag;
        m_layer = layer;
        m_activeSelf = activeSelf;
        m_components = new List<Component>(componentCapacity);
        m_transform = transform;
        transform.m_gameObject = this;
        m_components.Add(transform);
    }

    /// <summary>Makes a new root object whose transform is of type <typeparamref name="T"/> (for example a UI rectangle).</summary>
    public static GameObject Create<T>(string name) where T : Transform, new()
        => new(name, new T(), SceneManager.ActiveSceneForNewObjects, false);

    /// <summary>Makes an inactive template object outside every scene; it gets no callbacks until instantiated.</summary>
    public static GameObject CreatePrototype(string name, Transform? transform = null)
        => new(name, transform ?? new Transform(), null, true);

    public Transform Transform => m_transform;
    public bool ActiveSelf => m_activeSelf;
    public bool ActiveInHierarchy => m_activeInHierarchy;
    public bool IsPrototype => m_isPrototype;
    public Scene? Scene => m_transform.Root.GameObject.m_scene;
    public override string Name
    {
        get => m_name;
        set
        {
            m_name = value;
            if (m_isPrototype) TreeLayout.Edited(this);
        }
    }

    private string m_name = "";

    public string Tag
    {
        get => m_tag;
        set
        {
            m_tag = value;
            if (m_isPrototype) TreeLayout.Edited(this);
        }
    }

    private string m_tag = "Untagged";

    public int Layer
    {
        get => m_layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
            m_layer = value;
            if (m_isPrototype) TreeLayout.Edited(this);
        }
    }

    /// <summary>
    /// A template that keeps a spare copy has the objects and components of its next copy built at the end of a
    /// frame (after one was taken, or when switched on), so copying it then only copies the field values, places
    /// the copy and wakes it. A copy is the same either way; a spare built before a change to the template's tree
    /// is dropped. Templates only; main thread.
    /// </summary>
    public bool KeepsSpareCopy
    {
        get => m_keepsSpare;
        set => Instantiator.KeepSpare(this, value);
    }

    /// <summary>Whether this template's spare copy is built and current, so its next copy takes it.</summary>
    public bool SpareCopyReady => Instantiator.HasCurrentSpare(this);

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (m_activeSelf == value || m_destroyed) return;
        m_activeSelf = value;
        if (m_isPrototype) TreeLayout.Edited(this);
        World.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (m_destroyed) throw new InvalidOperationException($"cannot add {type.Name} to destroyed object '{Name}'");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type == m_transform.GetType()) return m_transform;
            var replacement = (Transform)Activator.CreateInstance(type)!;
            m_transform.ReplaceWith(replacement);
            TreeLayout.Edited(this);
            return replacement;
        }
        var c = (Component)Activator.CreateInstance(type)!;
        c.m_gameObject = this;
        m_components.Add(c);
        TreeLayout.Edited(this);
        if (c is Behaviour b && m_activeInHierarchy && !m_isPrototype) World.ActivateBehaviour(b);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = m_components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].m_destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = m_components;
        for (int i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i]) && !list[i].m_destroyed) return list[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        var list = m_components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].m_destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        GetComponents(r);
        return r.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !m_activeInHierarchy && !m_isPrototype) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        var children = m_transform.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !m_activeInHierarchy && !m_isPrototype) return;
        GetComponents(results);
        var children = m_transform.m_children;
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        GetComponentsInChildren(r, includeInactive);
        return r.ToArray();
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = m_transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.m_activeInHierarchy && !go.m_isPrototype) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c)
    {
        m_components.Remove(c);
        TreeLayout.Edited(this);
    }

    internal void ReplaceTransformComponent(Transform old, Transform replacement)
    {
        int i = m_components.IndexOf(old);
        m_components[i] = replacement;
        m_transform = replacement;
    }

    /// <summary>Finds an active object by name, or by a path "Root/Child/Grandchild", in the loaded scenes.</summary>
    public static GameObject? Find(string nameOrPath) => SceneManager.FindInLoadedScenes(nameOrPath);

    /// <summary>Makes a copy of <paramref name="original"/> (a live object or a template) as a new root object.</summary>
    public static GameObject Instantiate(GameObject original) => Instantiator.Instantiate(original, null, null, null, false);

    public static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays = false)
        => Instantiator.Instantiate(original, parent, null, null, worldPositionStays);

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => Instantiator.Instantiate(original, parent, position, rotation, false);

    /// <summary>Copies the object a component sits on and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Instantiator.Instantiate(original.GameObject, parent, null, null, false);
        return (T)Instantiator.FindMatching(original, original.GameObject, copy);
    }
}
