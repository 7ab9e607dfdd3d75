using Kalmir.DataTable;

namespace Kalmir;

/// <summary>The loading form (form 1) as the scene manager sees it: opened before a switch, closed after it.</summary>
public interface ILoadingForm
{
    /// <summary>Opens the form and calls <paramref name="onOpened"/> once it is showing, or once it is clear that it will not show.</summary>
    void Open(BaseAction onOpened);

    /// <summary>Called once per frame while the form is opening.</summary>
    void OnUpdate();

    /// <summary>Closes the form; nothing when it is not open.</summary>
    void Close();
}

/// <summary>No form: "opens" at once and shows nothing (a run without the form manager).</summary>
public sealed class NoLoadingForm : ILoadingForm
{
    public static readonly NoLoadingForm Instance = new();

    public void Open(BaseAction onOpened) => onOpened();

    public void OnUpdate()
    {
    }

    public void Close()
    {
    }
}

/// <summary>
/// Form 1 through the form manager. A form that is already open counts as opened at once; one whose template cannot
/// be loaded (or that has no row) is logged by the form manager and the switch goes on without it.
/// </summary>
public sealed class FormManagerLoadingForm : ILoadingForm
{
    private BaseAction? m_Pending;
    private readonly BaseAction<UIFormBase> m_OnFormOpened;

    public FormManagerLoadingForm()
    {
        m_OnFormOpened = _ => Opened();
    }

    public void Open(BaseAction onOpened)
    {
        var ui = GameEntry.UI;
        if (ui == null || ui.UIManager.IsExists(UIFormWindowId.UI_Loading))
        {
            onOpened();
            return;
        }
        m_Pending = onOpened;
        ui.OpenUIForm(UIFormWindowId.UI_Loading, null, m_OnFormOpened);
    }

    public void OnUpdate()
    {
        if (m_Pending == null) return;
        var ui = GameEntry.UI;
        // neither loading nor open: its template could not be had
        if (ui == null || (!ui.UIManager.IsLoading(UIFormWindowId.UI_Loading) && !ui.UIManager.IsExists(UIFormWindowId.UI_Loading))) Opened();
    }

    private void Opened()
    {
        var pending = m_Pending;
        m_Pending = null;
        pending?.Invoke();
    }

    public void Close()
    {
        m_Pending = null;
        GameEntry.UI?.CloseUIForm(UIFormWindowId.UI_Loading);
    }
}
