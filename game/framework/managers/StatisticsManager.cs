namespace Kalmir;

/// <summary>The analytics manager: game events reported to analytics.</summary>
public sealed class StatisticsManager : ManagerBase
{
    public override void Init()
    {
    }

    public override void Dispose()
    {
    }
}
