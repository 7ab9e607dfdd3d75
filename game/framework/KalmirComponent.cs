using Engine;

namespace Kalmir;

/// <summary>An unpooled component base that keeps the engine's instance id it had when it woke.</summary>
public abstract class KalmirComponent : Behaviour
{
    private int m_InstanceId;

    public new int InstanceId => m_InstanceId;

    protected sealed override void Awake()
    {
        m_InstanceId = base.InstanceId;
        OnAwake();
    }

    protected sealed override void Start() => OnStart();

    protected sealed override void OnDestroy() => BeforOnDestroy();

    protected virtual void OnAwake()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void BeforOnDestroy()
    {
    }

    public abstract void Shutdown();
}
