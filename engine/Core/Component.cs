namespace Engine;

/// <summary>A part of a scene object. Components are made only through <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    internal GameObject? m_gameObject;
    // physics: whether this is a trigger or collision handler (0 not yet asked, 1 no, 2 yes); the type never changes
    internal byte m_pairHandler;

    public GameObject GameObject => m_gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => m_gameObject?.Name ?? "";
        set { if (m_gameObject != null) m_gameObject.Name = value; }
    }

    public string Tag => GameObject.Tag;
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren(results, includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
}

/// <summary>
/// A component with an enabled flag and lifecycle callbacks. Override only the callbacks you need:
/// frame, late-frame and fixed-step callbacks are scheduled only for types that override them.
/// </summary>
public abstract class Behaviour : Component
{
    private bool m_enabled = true;
    internal bool m_awoken;
    internal bool m_started;
    internal bool m_running;       // OnEnable called and OnDisable not yet
    internal bool m_startQueued;
    internal int m_updateIndex = -1, m_lateIndex = -1, m_fixedIndex = -1;
    private BehaviourCallbacks m_callbacks;
    internal List<Routine>? m_routines;

    // PERF: looked up as the behaviour wakes (a pool's warm-up wakes what the fight starts later), not in its
    // constructor: a copied tree makes many behaviours (templates' among them), and some never wake
    internal BehaviourCallbacks Callbacks
    {
        get
        {
            if (!m_callbacks.Known) m_callbacks = BehaviourCallbacks.For(GetType());
            return m_callbacks;
        }
    }

    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            if (m_gameObject == null || m_destroyed) return;
            if (m_gameObject.m_isPrototype) TreeLayout.Edited(m_gameObject);
            if (value) World.TryEnable(this);
            else World.TryDisable(this);
        }
    }

    internal void SetEnabledSilently(bool value)
    {
        m_enabled = value;
        if (m_gameObject is { m_isPrototype: true }) TreeLayout.Edited(m_gameObject);
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => m_running;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // the world calls the callbacks through these, so overrides stay protected everywhere
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Starts a resumable routine hosted by this component. Runs to its first yield before returning.</summary>
    public Routine StartRoutine(IEnumerator<object?> routine) => Routines.Start(this, routine);

    public Routine StartRoutine(System.Collections.IEnumerator routine) => Routines.Start(this, routine);

    /// <summary>Starts a routine whose handle nobody needs (pooled handle, see <see cref="Routines.Run"/>).</summary>
    public void RunRoutine(System.Collections.IEnumerator routine) => Routines.Run(this, routine);

    public void StopRoutine(Routine? routine) => Routines.Stop(routine);

    public void StopAllRoutines() => Routines.StopAll(this);
}

/// <summary>Which optional callbacks a behaviour type overrides (looked up once per type).</summary>
internal readonly struct BehaviourCallbacks
{
    // read without a lock: types are added once and never change
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, BehaviourCallbacks> s_cache = new();

    public readonly bool Update, LateUpdate, FixedUpdate;

    /// <summary>False for the default value: not looked up yet.</summary>
    public readonly bool Known;

    private BehaviourCallbacks(bool update, bool late, bool fixedStep)
    {
        Update = update; LateUpdate = late; FixedUpdate = fixedStep; Known = true;
    }

    public static BehaviourCallbacks For(Type t)
        => s_cache.GetOrAdd(t, static t => new BehaviourCallbacks(Overrides(t, "Update"), Overrides(t, "LateUpdate"), Overrides(t, "FixedUpdate")));

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
