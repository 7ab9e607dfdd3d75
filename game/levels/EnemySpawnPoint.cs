using System.Numerics;
using Curvaldia;
using Engine;
using Kalmir;

/// <summary>
/// A marker in a level for one soldier, boss, gold runner or hostage: when the level opens it spawns its character with
/// the stats the task's roster picks (the type's defaults when the roster names none), gives it a brain and steps the
/// brain once a frame. The character stays with its marker, alive or dead, until the level closes.
/// </summary>
public sealed class EnemySpawnPoint : LevelUpdateSprite
{
    /// <summary>The patrol path; the marker's own path component when none is set.</summary>
    public Curvald? curvald;
    public EndOfPathInstruction pathMoveType;
    public float pathDelayTime = 2f;
    public float rotateDelayTime = 2f;
    public MyCommonEnum.EnemyType m_EnumEnemy = MyCommonEnum.EnemyType.Enemy_1;
    public MyCommonEnum.AIMoveType AIMoveType = MyCommonEnum.AIMoveType.ROTATE;
    public float rotateViewRange;
    public bool m_UnlockingKey;
    public float noticeDistance = 5f;
    public bool isShowFootprint;
    /// <summary>The gold runner's escape points, in order.</summary>
    public Transform[] escapePointsList = Array.Empty<Transform>();

    public RoleInfoMonster? EnemyInfo;
    public RoleMonsterAI? RoleMonsterAI;
    public RoleCtrl? _RoleCtrl;
    public Vector3 tempVector3;

    private int m_SpawnSerial;

    public bool IsHostage => (int)m_EnumEnemy > 1100;

    public bool IsBoss => (int)m_EnumEnemy >= 101 && (int)m_EnumEnemy <= 999;

    public override void OnOpen()
    {
        curvald ??= GetComponent<Curvald>();
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, 0f, p.Z);
        base.OnOpen();
    }

    /// <summary>Steps the brain once a frame.</summary>
    public override void OnUpdate() => RoleMonsterAI?.DoAI();

    /// <summary>Spawns the marker's character; <paramref name="index"/> is its place among the level's markers.</summary>
    public void SpawnEnemy(int index)
    {
        var data = GameEntry.Data;
        var record = RoleInfoMonster.ForEnemy((int)m_EnumEnemy, data.PVEMapDataManager.CurrEnemyMuster?.GetEnemyAttributeArray());
        record.Index = index;
        record.UnlockingKey = m_UnlockingKey;
        EnemyInfo = record;
        int serial = ++m_SpawnSerial;
        data.RoleDataManager.CreatePlayerByRoleId(record.RoldId, role => OnSpawned(role, record, serial), -1);
    }

    private void OnSpawned(RoleCtrl role, RoleInfoMonster record, int serial)
    {
        if (serial != m_SpawnSerial || this.IsGone() || !ReferenceEquals(record, EnemyInfo))
        {
            // the level closed (or respawned) before the character came
            GameEntry.Data.RoleDataManager.DespawnRole(role);
            return;
        }
        var p = Transform.Position;
        tempVector3 = new Vector3(p.X, 0f, p.Z);
        role.SetPostion(tempVector3);
        GameUtil.OrientedTargetPos(role.Transform, tempVector3 + Transform.Forward);
        role.RoleInfo = record;
        role.BornPoint = Transform;
        var sight = role.GetComponent<SectorDetect>();
        var agent = GameEntry.Data.UserDataManager.CurrRoleCtrl;
        if (sight != null && !IsHostage) sight.Setup(role, record, agent.IsAlive() ? agent!.Transform : null);
        _RoleCtrl = role;
        var brain = new RoleMonsterAI(role, m_EnumEnemy)
        {
            EnumEnemy = m_EnumEnemy,
            m_EnumEnemy = m_EnumEnemy,
            InitAIMoveType = AIMoveType,
            curvald = curvald ?? GetComponent<Curvald>(),
            pathDelayTime = pathDelayTime,
            rotateDelayTime = rotateDelayTime,
            pathMoveType = pathMoveType,
            rotateViewRange = rotateViewRange,
            escapePointsList = escapePointsList ?? Array.Empty<Transform>(),
            noticeDistance = noticeDistance,
        };
        brain.CommandID = AIMoveType;
        brain.InitViewBound();
        role.isGoldman = m_EnumEnemy == MyCommonEnum.EnemyType.GoldenBoy;
        role.ShowFootPrint(isShowFootprint);
        var level = GameEntry.Data.PVEMapDataManager.OpenLevel;
        if (level != null && !IsHostage) brain.OnEnemyDie = level.EnemyDied;
        RoleMonsterAI = brain;
        role.RoleMonsterAI = brain;
        role.AIToTarget();
        // the brain comes after the role opened: its cone opens now
        brain.OnOpen();
        if (m_UnlockingKey) role.LoadEnemyRoleHeadKey();
        if (IsHostage)
        {
            var body = role.GetComponent<Collider>();
            if (body != null) body.Enabled = false;
            // hostages are moved directly (the follow chain, scripted runs), never by the path agent
            role.SetAStarPathEnable(false);
        }
    }

    /// <summary>Despawns the marker's character (alive or dead) and leaves the per-frame list.</summary>
    public void DespawnEnemy()
    {
        m_SpawnSerial++;
        if (RoleMonsterAI != null || _RoleCtrl != null)
        {
            RoleMonsterAI?.UnBindEvent();
            if (_RoleCtrl.IsAlive()) _RoleCtrl!.GetComponent<SectorDetect>()?.Clear();
            if (_RoleCtrl.IsAlive()) GameEntry.Data.RoleDataManager.DespawnRole(_RoleCtrl);
            EnemyInfo = null;
            RoleMonsterAI = null;
            _RoleCtrl = null;
        }
        OnClose();
    }
}
