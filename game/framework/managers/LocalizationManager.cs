namespace Kalmir;

/// <summary>The localisation manager: texts by id in the current language.</summary>
public sealed class LocalizationManager : ManagerBase
{
    public override void Init()
    {
    }

    public override void Dispose()
    {
    }
}
