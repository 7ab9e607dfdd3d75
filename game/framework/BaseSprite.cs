using Engine;

namespace Kalmir;

/// <summary>
/// Base of pooled scene components. <see cref="OnAwake"/> runs when the object wakes, <see cref="OnOpen"/> when it
/// first runs and again each time a spawner hands out the reused object, <see cref="OnClose"/> when its owner gives it
/// back, <see cref="OnBeforDestroy"/> when it is destroyed. Overrides call the base operation.
/// </summary>
public abstract class BaseSprite : Behaviour
{
    protected sealed override void Awake() => OnAwake();

    protected sealed override void Start() => OnOpen();

    protected sealed override void OnDestroy() => OnBeforDestroy();

    public virtual void OnAwake()
    {
    }

    public virtual void OnOpen()
    {
    }

    public virtual void OnClose()
    {
    }

    public virtual void OnBeforDestroy()
    {
    }

    public void OnInit()
    {
    }
}
