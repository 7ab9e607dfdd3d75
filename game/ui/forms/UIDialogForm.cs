using Engine;

namespace Kalmir;

public enum DialogFormType
{
    /// <summary>A confirm button only.</summary>
    Normal = 0,
    /// <summary>Confirm and cancel.</summary>
    Confirm = 1,
}

/// <summary>
/// A text with a title and a confirm button (and a cancel button for <see cref="DialogFormType.Confirm"/>). Each button
/// runs the caller's callback of the latest opening and closes the dialog. Payload: a <see cref="BaseParams"/> bag with
/// IntParam1 the type, StringParam1 the content, StringParam2 the title (kept when empty), ActionParam1 and
/// ActionParam2 the confirm and cancel callbacks.
/// </summary>
public sealed class UIDialogForm : UIFormBase
{
    public Label? txtTitle;
    public Label? txtContent;
    public Button? btnConfirm;
    public Button? btnCancel;

    private BaseAction? m_OnConfirm;
    private BaseAction? m_OnCancel;
    private Action? m_ConfirmListener;
    private Action? m_CancelListener;

    protected override void OnOpen(object? userData)
    {
        var p = (BaseParams)userData!;
        if (btnCancel != null) btnCancel.GameObject.SetActive(p.IntParam1 != 0);
        if (txtContent != null) txtContent.Text = p.StringParam1 ?? "";
        if (!string.IsNullOrEmpty(p.StringParam2) && txtTitle != null) txtTitle.Text = p.StringParam2;

        // the callbacks are copied: the bag may be reused once the dialog is open
        m_OnConfirm = p.ActionParam1;
        m_OnCancel = p.ActionParam2;
        if (btnConfirm != null)
        {
            btnConfirm.OnClick.RemoveAllListeners();
            btnConfirm.OnClick.AddListener(m_ConfirmListener ??= OnConfirmClick);
        }
        if (btnCancel != null)
        {
            btnCancel.OnClick.RemoveAllListeners();
            btnCancel.OnClick.AddListener(m_CancelListener ??= OnCancelClick);
        }
    }

    private void OnConfirmClick()
    {
        m_OnConfirm?.Invoke();
        Close();
    }

    private void OnCancelClick()
    {
        m_OnCancel?.Invoke();
        Close();
    }

    protected override void OnBeforDestroy()
    {
        txtTitle = null;
        txtContent = null;
        btnConfirm = null;
        btnCancel = null;
    }
}
