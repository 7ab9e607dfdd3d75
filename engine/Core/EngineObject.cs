namespace Engine;

/// <summary>Base of everything that lives in the engine's world: scene objects, components and assets.</summary>
public abstract class EngineObject
{
    private static int s_nextId;

    internal bool m_destroyed;
    internal bool m_destroyQueued;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    public int InstanceId { get; }

    public virtual string Name { get; set; } = "";

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed => m_destroyed;

    /// <summary>Destroys the object at the end of the current frame (after the late-frame callbacks).</summary>
    public static void Destroy(EngineObject? obj) => World.QueueDestroy(obj, 0f);

    /// <summary>Destroys the object once <paramref name="delaySeconds"/> of scaled time have passed.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds) => World.QueueDestroy(obj, delaySeconds);

    /// <summary>Destroys the object now. Prefer <see cref="Destroy(EngineObject?)"/> during a frame.</summary>
    public static void DestroyImmediate(EngineObject? obj) => World.DestroyNow(obj);

    /// <summary>Keeps a root scene object (and its children) alive across scene changes.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        GameObject? go = obj switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (go == null || go.IsGone()) return;
        SceneManager.MoveToPersistent(go.Transform.Root.GameObject);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>True for null and for destroyed objects.</summary>
    public static bool IsGone(this EngineObject? o) => o is null || o.m_destroyed;

    /// <summary>True for a live object.</summary>
    public static bool IsAlive(this EngineObject? o) => o is not null && !o.m_destroyed;
}
