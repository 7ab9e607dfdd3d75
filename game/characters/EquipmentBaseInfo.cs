using Kalmir;
using Kalmir.DataTable;

/// <summary>Record of a held weapon.</summary>
public class EquipmentBaseInfo
{
    public int Id;
    public string Name = "";
    /// <summary>Weapon template id.</summary>
    public int PrefabId;
    /// <summary>Damage per hit.</summary>
    public int Attack;
    public int AmmunitionId;
    public int AmmunitionNumber;
    public int LaunchAngle;
    public float Blow;
    public MyCommonEnum.EquipType EquipType;
    /// <summary>Attack sound.</summary>
    public int AudioId;
    public float BulletTime;
}

/// <summary>Record of the agent's weapon, built from a weapon grade row.</summary>
public class MainPlayerEquipmentInfo : EquipmentBaseInfo
{
    public float AttackRange;
    public int EjectionAngle;
    public float AttackSpeed;
    public MyCommonEnum.RoleActionType RoleActionType;
    public MyCommonEnum.EquipmentType EquipmentType;
    public float BallisticWidth;

    /// <summary>An empty record (filled by a reader).</summary>
    public MainPlayerEquipmentInfo()
    {
    }

    /// <summary>The record of a grade: its columns, and the long-gun animation set for the rifle kinds.</summary>
    public MainPlayerEquipmentInfo(DTEquipFeatures row)
    {
        Id = row.Id;
        EjectionAngle = row.EjectionAngle;
        AttackRange = row.AttackRange;
        Name = row.Name ?? "";
        AmmunitionId = row.AmmunitionId;
        AmmunitionNumber = row.AmmunitionNumber;
        LaunchAngle = row.LaunchAngle;
        Blow = row.Blow;
        BulletTime = row.BulletTime;
        BallisticWidth = row.BallisticWidth;
        EquipmentType = (MyCommonEnum.EquipmentType)row.EquipmentType;
        AttackSpeed = row.AttackSpeed;
        Attack = row.Attack;
        EquipType = (MyCommonEnum.EquipType)row.EquipType;
        PrefabId = row.PrefabId;
        AudioId = row.AudioId;
        var kind = default(DTEquipmentList).GetEntity(row.EquipmentId);
        RoleActionType = (MyCommonEnum.RoleActionType)CharacterTableRules.RoleActionTypeOfEquipment(kind.HasValue ? kind.Value.Id : 0);
    }
}

/// <summary>Record of an enemy's weapon, built from the enemy weapon and weapon attribute rows; always a gun.</summary>
public class EnemyEquipmentInfo : EquipmentBaseInfo
{
    public float WaitingTime;
    public int DamageOver;
    public int DamageTime;
    /// <summary>Shield template; 0 = no shield.</summary>
    public int ShieldPrefabId;

    public EnemyEquipmentInfo()
    {
    }

    public EnemyEquipmentInfo(DTEnemyEquip equip, DTEnemyEquipAttribute attribute)
    {
        Id = equip.Id;
        Name = equip.Name ?? "";
        PrefabId = equip.PrefabId;
        ShieldPrefabId = equip.ShieldPrefabId;
        Attack = attribute.Attack;
        AmmunitionId = attribute.AmmunitionId;
        AmmunitionNumber = attribute.AmmunitionNumber;
        LaunchAngle = attribute.LaunchAngle;
        Blow = attribute.Blow;
        AudioId = attribute.AudioId;
        WaitingTime = attribute.WaitingTime;
        DamageOver = attribute.DamageOver;
        DamageTime = attribute.DamageTime;
        BulletTime = attribute.BulletTime;
        EquipType = MyCommonEnum.EquipType.Gun;
    }
}
