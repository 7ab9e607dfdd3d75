namespace Kalmir;

/// <summary>The loading form (form 1) as the scene manager sees it: opened before a switch, closed after it.</summary>
public interface ILoadingForm
{
    /// <summary>Opens the form and calls <paramref name="onOpened"/> once it is showing (now or on a later frame).</summary>
    void Open(BaseAction onOpened);

    /// <summary>Closes the form; nothing when it is not open.</summary>
    void Close();
}

/// <summary>Stands in for the form until the form manager shows form 1: "opens" at once and shows nothing.</summary>
public sealed class NoLoadingForm : ILoadingForm
{
    public static readonly NoLoadingForm Instance = new();

    public void Open(BaseAction onOpened) => onOpened();

    public void Close()
    {
    }
}
