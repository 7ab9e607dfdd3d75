namespace Kalmir;

/// <summary>The asset manager: the content version check, the asset index and asset loads.</summary>
public sealed class AddressableManager : ManagerBase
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
