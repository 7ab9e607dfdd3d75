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
        var v = CharacterTableRules.FromWeaponGrade(row, default(DTEquipmentList).GetEntity(row.EquipmentId));
        Id = v.Id;
        EjectionAngle = v.EjectionAngle;
        AttackRange = v.AttackRange;
        Name = v.Name ?? "";
        AmmunitionId = v.AmmunitionId;
        AmmunitionNumber = v.AmmunitionNumber;
        LaunchAngle = v.LaunchAngle;
        Blow = v.Blow;
        BulletTime = v.BulletTime;
        BallisticWidth = v.BallisticWidth;
        EquipmentType = (MyCommonEnum.EquipmentType)v.EquipmentType;
        AttackSpeed = v.AttackSpeed;
        Attack = v.Attack;
        EquipType = (MyCommonEnum.EquipType)v.EquipType;
        PrefabId = v.PrefabId;
        AudioId = v.AudioId;
        RoleActionType = (MyCommonEnum.RoleActionType)v.RoleActionType;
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
        var v = CharacterTableRules.FromEnemyWeapon(equip, attribute);
        Id = v.Id;
        Name = v.Name ?? "";
        PrefabId = v.PrefabId;
        ShieldPrefabId = v.ShieldPrefabId;
        Attack = v.Attack;
        AmmunitionId = v.AmmunitionId;
        AmmunitionNumber = v.AmmunitionNumber;
        LaunchAngle = v.LaunchAngle;
        Blow = v.Blow;
        AudioId = v.AudioId;
        WaitingTime = v.WaitingTime;
        DamageOver = v.DamageOver;
        DamageTime = v.DamageTime;
        BulletTime = v.BulletTime;
        EquipType = (MyCommonEnum.EquipType)v.EquipType;
    }
}
