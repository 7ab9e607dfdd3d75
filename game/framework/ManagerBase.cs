namespace Kalmir;

/// <summary>
/// Base of every manager. <see cref="GameEntry"/> constructs the managers, calls <see cref="Init"/> once, calls each
/// manager's own <c>OnUpdate</c> directly every frame where it has per-frame work, and <see cref="Dispose"/> at shutdown.
/// </summary>
public abstract class ManagerBase
{
    public abstract void Init();

    public virtual void Dispose()
    {
    }
}

/// <summary>Run once per frame from the entry component's update list.</summary>
public interface IUpdateComponent
{
    void OnUpdate();
}

/// <summary>Run once per frame from the entry component's late-update list, after all updates of the frame.</summary>
public interface ILateUpdateComponent
{
    void OnLateUpdate();
}
