using Engine;

namespace Kalmir;

/// <summary>
/// A component made on first use of <see cref="Instance"/>, on a new persistent scene object named after
/// <typeparamref name="T"/>; made again when that object has been destroyed. A component of the type that wakes in
/// a scene is not taken as the instance.
/// </summary>
public abstract class SingletonMono<T> : Behaviour where T : SingletonMono<T>, new()
{
    private static T? s_Instance;

    public static T Instance
    {
        get
        {
            if (s_Instance.IsGone()) s_Instance = SingletonObjects.Create<T>();
            return s_Instance!;
        }
    }

    protected sealed override void Awake() => OnAwake();

    protected sealed override void Start() => OnStart();

    protected sealed override void OnDestroy() => BeforeOnDestroy();

    protected virtual void OnAwake()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void BeforeOnDestroy()
    {
    }
}

/// <summary>
/// Like <see cref="SingletonMono{T}"/>, with an <see cref="OnUpdate"/> that nothing calls and a
/// <see cref="BeforeOnDestroy"/> reached only through <see cref="Destroy"/>.
/// </summary>
public abstract class SingletonMonoInstansce<T> : Behaviour where T : SingletonMonoInstansce<T>, new()
{
    private static T? s_Instance;

    public static T Instance
    {
        get
        {
            if (s_Instance.IsGone()) s_Instance = SingletonObjects.Create<T>();
            return s_Instance!;
        }
    }

    protected sealed override void Awake() => OnAwake();

    protected sealed override void Start() => OnStart();

    public void Destroy() => BeforeOnDestroy();

    protected virtual void OnAwake()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void BeforeOnDestroy()
    {
    }
}
