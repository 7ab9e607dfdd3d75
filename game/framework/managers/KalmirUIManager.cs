namespace Kalmir;

/// <summary>The form manager: screens by form id in their groups and layers.</summary>
public sealed class KalmirUIManager : ManagerBase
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
