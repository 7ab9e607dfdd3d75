/// <summary>A role's numbers: hit points, shield, speed, attack range and rate, and its weapon record.</summary>
public class RoleInfoBase
{
    /// <summary>Role id (a role row).</summary>
    public int RoldId;
    public string NickName = "";
    public int MaxHP;
    /// <summary>Walking speed in units per second.</summary>
    public float MoveSpeed;
    /// <summary>Weapon grade id (player).</summary>
    public int EquipmentId;
    /// <summary>Part of the animation graph's name; 0.</summary>
    public int Index;
    /// <summary>Current HP of a record that is not the current agent's.</summary>
    public int m_CurrHP;
    private int m_CurrShield;
    public float AttackRange;
    /// <summary>Minimum seconds between two attacks.</summary>
    public float AttackSpeed;
    public bool IsDie;
    public EquipmentBaseInfo? EquipmentInfo;
    /// <summary>The role ignores hits for now and cannot be targeted.</summary>
    public bool IsLock;

    public virtual int CurrHP
    {
        get => m_CurrHP;
        set => m_CurrHP = value;
    }

    public virtual int CurrShield
    {
        get => m_CurrShield;
        set => m_CurrShield = value;
    }

    /// <summary>The record's own shield field, whatever <see cref="CurrShield"/> reads.</summary>
    protected int OwnShield
    {
        get => m_CurrShield;
        set => m_CurrShield = value;
    }

    /// <summary>Builds the weapon record of the id; nothing in the base.</summary>
    public virtual void SpawnEquipment(int equipmentId)
    {
    }

    /// <summary>Adds HP up to <see cref="MaxHP"/>; nothing for 0 or less.</summary>
    public void AddHP(int addHp)
    {
        if (addHp <= 0) return;
        long hp = (long)CurrHP + addHp;
        CurrHP = (int)Math.Min(hp, MaxHP);
    }

    /// <summary>Takes damage from the shield first, the overflow from HP (not below 0); nothing for 0 or less.</summary>
    public void SubHP(int subHp)
    {
        if (subHp <= 0) return;
        long shield = (long)CurrShield - subHp;
        if (shield >= 0)
        {
            CurrShield = (int)shield;
            return;
        }
        long hp = CurrHP + shield;
        CurrHP = hp < 0 ? 0 : (int)hp;
        CurrShield = 0;
    }

    /// <summary>Adds shield points without a cap; nothing for 0 or less.</summary>
    public void AddShield(int addShield)
    {
        if (addShield <= 0) return;
        long shield = (long)CurrShield + addShield;
        CurrShield = (int)Math.Min(shield, int.MaxValue);
    }
}
