namespace Kalmir;

/// <summary>System data: the channel configuration.</summary>
public sealed class SysDataManager
{
    public void Dispose()
    {
    }
}
