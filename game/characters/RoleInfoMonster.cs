using Kalmir.DataTable;

/// <summary>The record of an enemy, boss, gold runner, hostage or merchant, built per spawn from its enemy and attribute rows.</summary>
public class RoleInfoMonster : RoleInfoBase
{
    /// <summary>The enemy row.</summary>
    public int EnemyId;
    /// <summary>Chase speed.</summary>
    public float RunSpeed;
    public int ScopeVigilance;
    public int ResponseRange;
    public int PatrolArea;
    /// <summary>Sight cone angle in degrees.</summary>
    public int ViewAngle;
    public int ExclamationTime;
    public int QuestionTime;
    /// <summary>Money for the kill.</summary>
    public int EnemyMoney;
    /// <summary>Carries a door key.</summary>
    public bool UnlockingKey;
    public float RotateSpeed;
    public float RotationPause;
    /// <summary>The enemy weapon attribute row.</summary>
    public int EquipAttributeId;
    /// <summary>Currently sees the player.</summary>
    public bool IsLookPlayer;

    public RoleInfoMonster()
    {
    }

    public RoleInfoMonster(DTEnemy enemy, DTEnemyAttribute attribute)
    {
        var v = CharacterTableRules.FromEnemy(enemy, attribute);
        UnlockingKey = false;
        IsLookPlayer = false;
        IsDie = false;
        Index = 0;
        EnemyId = v.EnemyId;
        NickName = v.NickName ?? "";
        RoldId = v.RoldId;
        EquipAttributeId = v.EquipAttributeId;
        MaxHP = v.MaxHP;
        MoveSpeed = v.MoveSpeed;
        AttackRange = v.AttackRange;
        CurrShield = v.Shield;
        CurrHP = v.HP;
        AttackSpeed = v.AttackSpeed;
        RunSpeed = v.RunSpeed;
        ScopeVigilance = v.ScopeVigilance;
        ResponseRange = v.ResponseRange;
        PatrolArea = v.PatrolArea;
        ViewAngle = v.ViewAngle;
        ExclamationTime = v.ExclamationTime;
        QuestionTime = v.QuestionTime;
        EnemyMoney = v.EnemyMoney;
        RotateSpeed = v.RotateSpeed;
        RotationPause = v.RotationPause;
        SpawnEquipment(EquipAttributeId);
        IsLock = false;
    }

    /// <summary>
    /// The record an enemy spawn point builds for an enemy kind: the attribute row is the first non-zero id of
    /// <paramref name="musterAttributeIds"/> whose enemy is the kind, else the kind's own attribute row.
    /// </summary>
    public static RoleInfoMonster ForEnemy(int enemyType, IReadOnlyList<int>? musterAttributeIds)
    {
        var enemy = default(DTEnemyList).GetEntity(enemyType) ?? default;
        int attributeId = enemy.EnemyAttributeId;
        if (musterAttributeIds != null)
        {
            for (int i = 0; i < musterAttributeIds.Count; i++)
            {
                int id = musterAttributeIds[i];
                if (id == 0) continue;
                var row = default(DTEnemyAttributeList).GetEntity(id);
                if (row.HasValue && row.Value.EnemyId == enemyType)
                {
                    attributeId = id;
                    break;
                }
            }
        }
        var attribute = default(DTEnemyAttributeList).GetEntity(attributeId) ?? default;
        return new RoleInfoMonster(enemy, attribute);
    }

    /// <summary>Builds the weapon record; an id of 0 leaves the record without one.</summary>
    public override void SpawnEquipment(int equipAttributeId)
    {
        if (equipAttributeId == 0) return;
        var attribute = default(DTEnemyEquipAttributeList).GetEntity(equipAttributeId) ?? default;
        var equip = default(DTEnemyEquipList).GetEntity(attribute.EnemyEquipId) ?? default;
        EquipmentInfo = new EnemyEquipmentInfo(equip, attribute);
    }

    /// <summary>
    /// Whether the player may lock onto and hit this role: always without an enemy weapon record; otherwise not while
    /// dead or locked, and a shield bearer only while it does not see the player.
    /// </summary>
    public bool IsCanAttack()
    {
        if (EquipmentInfo is not EnemyEquipmentInfo equip) return true;
        if (IsDie || IsLock) return false;
        return equip.ShieldPrefabId == 0 || !IsLookPlayer;
    }
}
