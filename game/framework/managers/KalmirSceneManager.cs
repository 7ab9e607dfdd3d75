namespace Kalmir;

/// <summary>The scene manager: additive scene loads with progress.</summary>
public sealed class KalmirSceneManager : ManagerBase
{
    public override void Init()
    {
    }

    public void OnUpdate()
    {
    }

    public override void Dispose()
    {
    }
}
