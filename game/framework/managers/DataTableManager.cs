namespace Kalmir;

/// <summary>The data-table manager: loads every data table and hands out their row accessors.</summary>
public sealed class DataTableManager : ManagerBase
{
    public override void Init()
    {
    }

    public override void Dispose()
    {
    }
}
