using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// The record of an owned job. While it is the current agent's record its HP and shield live in the shared
/// progress (<see cref="ShareUserData"/>), so they carry over from level to level; the boosts always do.
/// </summary>
public class RoleInfoMainPlayer : RoleInfoBase
{
    /// <summary>The job row.</summary>
    public int JobId;
    /// <summary>Never filled; stays 0.</summary>
    public int ConversionPrice;

    private UserDataManager? m_Owner;

    /// <summary>An empty record (filled by a reader), tied to the run's user data.</summary>
    public RoleInfoMainPlayer()
    {
    }

    /// <summary>A fresh record of a job row, tied to the run's user data.</summary>
    public RoleInfoMainPlayer(DTJob row) : this(row, null)
    {
    }

    /// <summary>
    /// A record for a shop's preview model: the job's numbers, but its HP and shield stay its own and never reach the
    /// saved progress (a preview at a task's first level would otherwise overwrite the agent's saved HP).
    /// </summary>
    public static RoleInfoMainPlayer CreatePreview(DTJob row) => new(row, null, isPreview: true);

    /// <summary>A fresh record of a job row: full HP, no shield, the job's own weapon.</summary>
    internal RoleInfoMainPlayer(DTJob row, UserDataManager? owner, bool isPreview = false)
    {
        m_Owner = owner;
        IsPreview = isPreview;
        MaxHP = row.HP;
        JobId = row.Id;
        NickName = row.DisplayName ?? "";
        RoldId = row.RoleId;
        EquipmentId = row.EquipmentId;
        MoveSpeed = row.MoveSpeed;
        CurrHP = row.HP;
        Init();
        SpawnEquipment(row.EquipmentId);
    }

    /// <summary>The user data this record reads and writes; the run's when none was given.</summary>
    internal UserDataManager? Owner
    {
        get => m_Owner ?? GameEntry.Data?.UserDataManager;
        set => m_Owner = value;
    }

    /// <summary>A shop preview's record: reads and writes only its own fields.</summary>
    public bool IsPreview { get; }

    private ShareUserData? Shared => IsPreview ? null : Owner?.ShareUserData;

    /// <summary>This record is the one the spawned agent carries.</summary>
    private bool IsCurrentAgentRecord
    {
        get
        {
            var agent = Owner?.CurrRoleCtrl;
            return agent.IsAlive() && ReferenceEquals(agent!.RoleInfo, this);
        }
    }

    public override int CurrHP
    {
        get
        {
            var shared = Shared;
            return shared != null && IsCurrentAgentRecord ? shared.PlayerHP : m_CurrHP;
        }
        set
        {
            var shared = Shared;
            if (shared != null && IsCurrentAgentRecord)
            {
                shared.PlayerHP = value;
                return;
            }
            m_CurrHP = value;
            if (shared != null && value != 0 && (shared.PlayerHP == 0 || shared.CurrLevelIndex < 1)) shared.PlayerHP = value;
        }
    }

    public override int CurrShield
    {
        get
        {
            var shared = Shared;
            return shared != null && IsCurrentAgentRecord ? shared.CurrShield : OwnShield;
        }
        set
        {
            var shared = Shared;
            if (shared != null && IsCurrentAgentRecord) shared.CurrShield = value;
            else OwnShield = value;
            if (shared != null && value == 0 && shared.CurrLevelIndex <= 0) shared.CurrShield = 0;
        }
    }

    /// <summary>Added to <see cref="RoleInfoBase.MoveSpeed"/>.</summary>
    public int AddSpeed
    {
        get => Shared?.AddSpeed ?? 0;
        set { if (Shared is { } s) s.AddSpeed = value; }
    }

    public bool IsHaveJammers
    {
        get => Shared?.IsHaveJammers == 1;
        set { if (Shared is { } s) s.IsHaveJammers = value ? 1 : 0; }
    }

    public bool IsHaveCamouflage
    {
        get => Shared?.IsHaveCamouflage == 1;
        set { if (Shared is { } s) s.IsHaveCamouflage = value ? 1 : 0; }
    }

    public bool IsMasterKey
    {
        get => Shared?.IsMasterKey == 1;
        set { if (Shared is { } s) s.IsMasterKey = value ? 1 : 0; }
    }

    public bool IsSpyCamouflage
    {
        get => Shared?.IsSpyCamouflage == 1;
        set { if (Shared is { } s) s.IsSpyCamouflage = value ? 1 : 0; }
    }

    /// <summary>
    /// Alive, no shield, and at a task's first level the job's own weapon again; then the weapon record is rebuilt.
    /// </summary>
    public void Init()
    {
        IsDie = false;
        CurrShield = 0;
        Index = 0;
        if ((Shared?.CurrLevelIndex ?? 0) <= 0) EquipmentId = default(DTJobList).GetEntityValue(JobId).EquipmentId;
        SpawnEquipment(EquipmentId);
    }

    /// <summary>
    /// Takes the weapon grade id and, when the grade has a row, rebuilds the weapon record and copies its attack
    /// rate and range; a grade without a row keeps the previous weapon record.
    /// </summary>
    public override void SpawnEquipment(int equipmentId)
    {
        EquipmentId = equipmentId;
        var row = default(DTEquipFeaturesList).GetEntity(equipmentId);
        if (!row.HasValue) return;
        var info = new MainPlayerEquipmentInfo(row.Value);
        EquipmentInfo = info;
        AttackSpeed = info.AttackSpeed;
        AttackRange = info.AttackRange;
    }
}
