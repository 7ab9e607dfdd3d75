using Engine;

namespace Kalmir;

/// <summary>
/// The transition curtain: covering (<c>BoolParam1</c> false) fades a black screen in over <c>FloatParam1</c> seconds
/// after <c>FloatParam2</c> seconds of delay and then runs the action it was handed (<c>ActionParam1</c>) under it;
/// revealing (true) starts black and fades out, then closes (at once while the start-up screen still covers the view).
/// Game time, so a paused game holds the curtain.
/// </summary>
public sealed class UIThePassing : UIFormBase
{
    public CanvasGroup? m_Curtain;

    private bool m_IsOpen;
    private float m_Time = 1f;
    private float m_Delay;
    private float m_Elapsed;
    private BaseAction? m_Action;
    private bool m_Done = true;

    /// <summary>How far the curtain covers the view, 0 clear to 1 black.</summary>
    public float Cover => m_Curtain != null ? m_Curtain.Alpha : 0f;

    protected override void OnInit(object? userData)
    {
        m_Curtain ??= GameObject.GetComponentInChildren<CanvasGroup>();
    }

    protected override void OnOpen(object? userData)
    {
        var bag = userData as BaseParams;
        m_IsOpen = bag?.BoolParam1 ?? true;
        m_Time = bag != null && bag.FloatParam1 > 0f ? bag.FloatParam1 : 0f;
        m_Delay = bag != null && bag.FloatParam2 > 0f ? bag.FloatParam2 : 0f;
        m_Action = bag?.ActionParam1;
        m_Elapsed = 0f;
        m_Done = false;
        // a reveal under the start-up screen has nothing to reveal: that screen covers the view and closes by itself
        bool underStartScreen = m_IsOpen && GameObject.Find("UICheckVersionForm") != null;
        SetCover(m_IsOpen && !underStartScreen ? 1f : 0f);
        if (underStartScreen) m_Elapsed = m_Delay + m_Time;
        GameEntry.RegisterUpdateComponent(Stepper ??= new Step(this));
    }

    protected override void OnClose()
    {
        if (Stepper != null) GameEntry.RemoveUpdateComponent(Stepper);
        if (!m_Done)
        {
            // closed before the end (a new curtain replaces this one): the road it carries still runs
            m_Done = true;
            var action = m_Action;
            m_Action = null;
            if (!m_IsOpen) action?.Invoke();
        }
    }

    private Step? Stepper;

    private sealed class Step(UIThePassing form) : IUpdateComponent
    {
        public void OnUpdate() => form.Advance(Engine.Time.DeltaTime);
    }

    private void SetCover(float value)
    {
        if (m_Curtain != null) m_Curtain.Alpha = value;
    }

    internal void Advance(float dt)
    {
        if (m_Done) return;
        m_Elapsed += dt;
        float t = m_Elapsed - m_Delay;
        if (t < 0f) return;
        float k = m_Time > 0f ? Math.Clamp(t / m_Time, 0f, 1f) : 1f;
        SetCover(m_IsOpen ? 1f - k : k);
        if (k < 1f) return;
        m_Done = true;
        if (Stepper != null) GameEntry.RemoveUpdateComponent(Stepper);
        var action = m_Action;
        m_Action = null;
        action?.Invoke();
        if (m_IsOpen) Close();
    }
}
