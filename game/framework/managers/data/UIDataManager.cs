namespace Kalmir;

/// <summary>
/// Screen data: turns the store tables into what the screens show and draw. It keeps no player state; ownership,
/// unlocked props and the current task come from the saved data.
/// </summary>
public sealed partial class UIDataManager
{
    public void Dispose()
    {
    }
}
