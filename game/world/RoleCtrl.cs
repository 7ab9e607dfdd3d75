using Kalmir;

/// <summary>
/// The character component. Only what the saved progress needs of the agent is here: its record and the reactions
/// after money, HP or shield were added; the character's own behaviour comes with the character code.
/// </summary>
public class RoleCtrl : BaseSprite
{
    /// <summary>The character's stats record.</summary>
    public RoleInfoBase? RoleInfo;

    /// <summary>Anchor of the head bar and the door-key marker, set in the template.</summary>
    public Engine.Transform? m_HeadBarPos;

    /// <summary>Shows money just gained over the character.</summary>
    public virtual void ShowEatMoney(int money)
    {
    }

    /// <summary>Reaction after HP was added.</summary>
    public virtual void OnAddHP()
    {
    }

    /// <summary>Reaction after shield points were added.</summary>
    public virtual void OnAddShield()
    {
    }
}
