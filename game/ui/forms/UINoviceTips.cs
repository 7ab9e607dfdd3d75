/*
 * Keeps the player from moving on before the panel has popped in: OnOpen hides the button and
 * grows the panel, whose completion calls ShowNext to reveal the button and start its beat, which
 * OnClose removes.
 */
using Engine;
using Kalmir.DataTable;

namespace Kalmir;

/// <summary>The novice tips (form 20012): a panel with a "next" button that raises the next-task event 3016 and closes.</summary>
public sealed class UINoviceTips : UIFormBase
{
    public Button? m_Next;
    public Label? m_NextText;
    public RectTransform? m_AnimPos;

    protected override void OnInit(object? userData)
    {
        GameUtil.AddListener(m_Next, () =>
        {
            GameEntry.Event?.CommonEvent.Dispatch(CommonEventId.OnGo);
            GameEntry.UI?.CloseUIForm(UIFormWindowId.UI_NoviceTips);
        });
    }

    protected override void OnOpen(object? userData)
    {
        if (m_NextText != null) m_NextText.Text = GameEntry.Localization?.GetLanguageString(SysCode.Next) ?? "";
        m_Next?.GameObject.SetActive(false);
        // With no panel to grow there is no completion to wait for, so the button is shown at
        // once.
        if (m_AnimPos == null)
        {
            ShowNext();
            return;
        }
        UtilsUI.LerpSize(0.6f, 1f, m_AnimPos, 0.1f, _ => ShowNext(), null);
    }

    private void ShowNext()
    {
        if (m_Next.IsGone() || !IsOpenInManager) return;
        m_Next!.GameObject.SetActive(true);
        var t = m_Next.Transform;
        UtilsUI.LerpSize(0.6f, 1f, t, 0.1f, _ =>
        {
            // Checked again because the form may close during this pop-in, and a beat started
            // after OnClose would miss its removal.
            if (t.IsAlive() && IsOpenInManager) UtilsUI.UIBeat(0.8f, 1f, t, 0.01f, true, 3f, 2f);
        }, null);
    }

    protected override void OnClose()
    {
        if (m_Next != null) UtilsUI.RemoveLoopObject(m_Next.GameObject, false);
    }

    protected override void OnBeforDestroy()
    {
        // Paired with OnInit, not OnClose, so the button still works on a later opening.
        m_Next?.OnClick.RemoveAllListeners();
    }
}
