using Kalmir;

/// <summary>A sprite stepped once a frame while it is open: joins the per-frame list when opened and leaves it when
/// closed or destroyed.</summary>
public abstract class LevelUpdateSprite : BaseSprite, IUpdateComponent
{
    private bool m_Registered;

    protected bool IsRegistered => m_Registered;

    public override void OnOpen()
    {
        if (!m_Registered) GameEntry.RegisterUpdateComponent(this);
        m_Registered = true;
    }

    public override void OnClose() => LeaveFrameList();

    /// <summary>Leaves the per-frame list now (once; a later close does nothing more).</summary>
    protected void LeaveFrameList()
    {
        if (m_Registered) GameEntry.RemoveUpdateComponent(this);
        m_Registered = false;
    }

    public override void OnBeforDestroy() => OnClose();

    public virtual void OnUpdate()
    {
    }
}
