using Kalmir;

/// <summary>Marks a wall of the scenery; it joins the frame list while open, with nothing to do there.</summary>
public sealed class Wall : BaseSprite, IUpdateComponent
{
    private bool m_Registered;

    public override void OnOpen()
    {
        base.OnOpen();
        if (!m_Registered) GameEntry.RegisterUpdateComponent(this);
        m_Registered = true;
    }

    public override void OnClose()
    {
        base.OnClose();
        Unregister();
    }

    public override void OnBeforDestroy()
    {
        base.OnBeforDestroy();
        Unregister();
    }

    private void Unregister()
    {
        if (m_Registered) GameEntry.RemoveUpdateComponent(this);
        m_Registered = false;
    }

    public void OnUpdate()
    {
    }
}

/// <summary>Marks a ripper of the scenery; it does nothing.</summary>
public sealed class Ripper : Engine.Behaviour
{
}
