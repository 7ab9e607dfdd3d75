/// <summary>Screen data.</summary>
public sealed class UIDataManager
{
    public void Dispose()
    {
    }
}
