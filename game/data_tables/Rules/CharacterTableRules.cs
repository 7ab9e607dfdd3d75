namespace Kalmir.DataTable;

/// <summary>Values of a player record taken from a job row.</summary>
public struct JobRecordValues
{
    public int JobId;
    public int MaxHP;
    public int HP;
    public string? NickName;
    public int RoldId;
    /// <summary>The job's starting weapon grade (a DTEquipFeatures id).</summary>
    public int EquipmentId;
    public int MoveSpeed;
}

/// <summary>Values of the player's weapon record taken from a weapon grade.</summary>
public struct WeaponGradeValues
{
    public int Id;
    public string? Name;
    public int PrefabId;
    public int Attack;
    public int EquipType;
    public int AmmunitionId;
    public int AmmunitionNumber;
    public int LaunchAngle;
    public float Blow;
    public float BulletTime;
    public int AudioId;
    public float AttackRange;
    public int EjectionAngle;
    public float AttackSpeed;
    /// <summary>NoMax 1 or Max 2.</summary>
    public int EquipmentType;
    public float BallisticWidth;
    public int RoleActionType;
}

/// <summary>Values of an enemy's record taken from its enemy type and attribute set.</summary>
public struct EnemyRecordValues
{
    public int EnemyId;
    public string? NickName;
    public int RoldId;
    public int EquipAttributeId;
    public int MaxHP;
    public int HP;
    public float MoveSpeed;
    public float AttackRange;
    public float AttackSpeed;
    public float RunSpeed;
    public int ScopeVigilance;
    public int ResponseRange;
    public int PatrolArea;
    public int ViewAngle;
    public int ExclamationTime;
    public int QuestionTime;
    public int EnemyMoney;
    public float RotateSpeed;
    public float RotationPause;
    public int Shield;
}

/// <summary>Values of an enemy's weapon record; the kind is always Gun.</summary>
public struct EnemyWeaponValues
{
    public int Id;
    public string? Name;
    public int PrefabId;
    public int ShieldPrefabId;
    public int Attack;
    public int AmmunitionId;
    public int AmmunitionNumber;
    public int LaunchAngle;
    public float Blow;
    public int AudioId;
    public float WaitingTime;
    public int DamageOver;
    public int DamageTime;
    public float BulletTime;
    public int EquipType;
}

/// <summary>Rules of the character and combat tables.</summary>
public static class CharacterTableRules
{
    /// <summary>Role-action type of a role spawned without one (enemies, hostages).</summary>
    public const int RoleActionNone = -1;
    public const int RoleActionCommon = 1;
    public const int RoleActionMP7 = 2;
    /// <summary>MyCommonEnum.EquipType.Gun: the kind of every enemy weapon record.</summary>
    public const int EquipTypeGun = 2;
    /// <summary>The job a new game owns and plays.</summary>
    public const int NewGameJobId = JobId.Agents_1;

    /// <summary>
    /// The DTRoleAnimCategory id of a role: the role id itself for type -1; otherwise the role id and the type
    /// written as decimal text one after the other and read back as an int32 (role 12, type 2 → 122), 0 when that
    /// text is no int32.
    /// </summary>
    public static int AnimCategoryId(int roleId, int roleActionType)
    {
        if (roleActionType == RoleActionNone) return roleId;
        // PERF: formatted into the stack, no string is built.
        Span<char> text = stackalloc char[24];
        if (!roleId.TryFormat(text, out int a)) return 0;
        if (!roleActionType.TryFormat(text[a..], out int b)) return 0;
        return int.TryParse(text[..(a + b)], System.Globalization.NumberStyles.AllowLeadingSign,
            System.Globalization.CultureInfo.InvariantCulture, out int id) ? id : 0;
    }

    /// <summary>Role-action type of a weapon kind (DTEquipment id): the rifle set for the long guns, else the common set.</summary>
    public static int RoleActionTypeOfEquipment(int equipmentKindId) => equipmentKindId switch
    {
        EquipmentId.MP7 or EquipmentId.S12K or EquipmentId.RG6 or EquipmentId.Synapsida or EquipmentId.Sniper or EquipmentId.AK47 => RoleActionMP7,
        _ => RoleActionCommon,
    };

    public static JobRecordValues FromJob(DTJob job) => new()
    {
        JobId = job.Id,
        MaxHP = job.HP,
        HP = job.HP,
        NickName = job.DisplayName,
        RoldId = job.RoleId,
        EquipmentId = job.EquipmentId,
        MoveSpeed = job.MoveSpeed,
    };

    /// <summary>
    /// The weapon record of a grade. The grade's kind row must exist (it decides the role-action type); when the
    /// kind row is missing the common set is used.
    /// </summary>
    public static WeaponGradeValues FromWeaponGrade(DTEquipFeatures grade, DTEquipment? kind) => new()
    {
        Id = grade.Id,
        Name = grade.Name,
        PrefabId = grade.PrefabId,
        Attack = grade.Attack,
        EquipType = grade.EquipType,
        AmmunitionId = grade.AmmunitionId,
        AmmunitionNumber = grade.AmmunitionNumber,
        LaunchAngle = grade.LaunchAngle,
        Blow = grade.Blow,
        BulletTime = grade.BulletTime,
        AudioId = grade.AudioId,
        AttackRange = grade.AttackRange,
        EjectionAngle = grade.EjectionAngle,
        AttackSpeed = grade.AttackSpeed,
        EquipmentType = grade.EquipmentType,
        BallisticWidth = grade.BallisticWidth,
        RoleActionType = RoleActionTypeOfEquipment(kind.HasValue ? kind.Value.Id : 0),
    };

    /// <summary>The weapon record of a grade id from the loaded tables; false when the grade has no row (the record stays as it was).</summary>
    public static bool TryGetWeaponGrade(int gradeId, out WeaponGradeValues values)
    {
        var grade = DTEquipFeaturesListExt.Store.Get(gradeId);
        if (!grade.HasValue)
        {
            values = default;
            return false;
        }
        values = FromWeaponGrade(grade.Value, DTEquipmentListExt.Store.Get(grade.Value.EquipmentId));
        return true;
    }

    public static EnemyRecordValues FromEnemy(DTEnemy enemy, DTEnemyAttribute set) => new()
    {
        EnemyId = enemy.Id,
        NickName = enemy.Name,
        RoldId = enemy.RoleId,
        EquipAttributeId = set.EquipAttributeId,
        MaxHP = set.HP,
        HP = set.HP,
        MoveSpeed = set.MoveSpeed,
        AttackRange = set.AttackRange,
        AttackSpeed = set.AttackSpeed,
        RunSpeed = set.RunSpeed,
        ScopeVigilance = set.ScopeVigilance,
        ResponseRange = set.ResponseRange,
        PatrolArea = set.PatrolArea,
        ViewAngle = set.ViewAngle,
        ExclamationTime = set.ExclamationTime,
        QuestionTime = set.QuestionTime,
        EnemyMoney = set.EnemyMoney,
        RotateSpeed = set.RotateSpeed,
        RotationPause = set.RotationPause,
        Shield = 0,
    };

    public static EnemyWeaponValues FromEnemyWeapon(DTEnemyEquip weapon, DTEnemyEquipAttribute attribute) => new()
    {
        Id = weapon.Id,
        Name = weapon.Name,
        PrefabId = weapon.PrefabId,
        ShieldPrefabId = weapon.ShieldPrefabId,
        Attack = attribute.Attack,
        AmmunitionId = attribute.AmmunitionId,
        AmmunitionNumber = attribute.AmmunitionNumber,
        LaunchAngle = attribute.LaunchAngle,
        Blow = attribute.Blow,
        AudioId = attribute.AudioId,
        WaitingTime = attribute.WaitingTime,
        DamageOver = attribute.DamageOver,
        DamageTime = attribute.DamageTime,
        BulletTime = attribute.BulletTime,
        EquipType = EquipTypeGun,
    };

    /// <summary>
    /// The weapon record of an enemy attribute set from the loaded tables; false for a set without a weapon
    /// (EquipAttributeId 0) or whose weapon rows are missing.
    /// </summary>
    public static bool TryGetEnemyWeapon(int equipAttributeId, out EnemyWeaponValues values)
    {
        values = default;
        if (equipAttributeId == 0) return false;
        var attribute = DTEnemyEquipAttributeListExt.Store.Get(equipAttributeId);
        if (!attribute.HasValue) return false;
        var weapon = DTEnemyEquipListExt.Store.Get(attribute.Value.EnemyEquipId);
        if (!weapon.HasValue) return false;
        values = FromEnemyWeapon(weapon.Value, attribute.Value);
        return true;
    }

    /// <summary>
    /// The job to recommend after a won task: the first in table order that is not owned and costs more than 0
    /// and less than <paramref name="money"/>; -1 when none.
    /// </summary>
    public static int RecommendJob(Func<int, bool> isOwned, int money)
    {
        var jobs = DTJobListExt.Store.List;
        for (int i = 0; i < jobs.Count; i++)
        {
            var job = jobs[i];
            if (!isOwned(job.Id) && job.ConversionPrice > 0 && job.ConversionPrice < money) return job.Id;
        }
        return -1;
    }
}
