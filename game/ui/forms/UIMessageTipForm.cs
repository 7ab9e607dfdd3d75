using System.Collections;
using Engine;

namespace Kalmir;

/// <summary>A short message that plays its entry animation and closes itself 1.2 seconds of game time after the text is set.</summary>
public sealed class UIMessageTipForm : UIFormBase
{
    public const float ShowSeconds = 1.2f;
    public const string EnterState = "Enter";
    public const string ShowParameter = "IsShowAni";

    private static readonly WaitForSeconds s_Wait = new(ShowSeconds);

    public UIAnimator? m_Animator;
    /// <summary>Set in the asset; not read.</summary>
    public object? mController;
    public Label? lblMessage;

    protected override void OnInit(object? userData)
    {
        m_Animator = GameObject.GetComponentInChildren<UIAnimator>();
    }

    /// <summary>Shows the text, plays the entry and starts the close timer.</summary>
    public void SetUI(string msg)
    {
        if (m_Animator != null)
        {
            m_Animator.Play(EnterState);
            m_Animator.SetBool(ShowParameter, true);
        }
        if (lblMessage != null) lblMessage.Text = msg;
        StartRoutine(OnComple());
    }

    public IEnumerator OnComple()
    {
        yield return s_Wait;
        Close();
        m_Animator?.SetBool(ShowParameter, false);
    }
}
