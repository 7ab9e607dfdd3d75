using System.Numerics;
using Engine;
using Kalmir;

/// <summary>
/// The footstep follower of a freed hostage: it records where its leader (<see cref="TargetTF"/>: the agent, or the
/// hostage before it in the chain) has been, one footstep per <see cref="RecordGap"/>, and walks that trail about one
/// footstep behind at the agent's own speed and clip pace. It moves its object directly, not through the path agent,
/// and steps after every per-frame update so it reads the leader's position after the leader moved. It never stands
/// against the agent: one that comes within a hand's breadth of it steps back (<see cref="MakeRoom"/>).
/// </summary>
public sealed class FollowMovement : Behaviour
{
    /// <summary>The leader: the hostage before this one, or the player's agent.</summary>
    public Transform? TargetTF;
    /// <summary>Spacing of recorded footsteps, and the radius that counts as arrived at one.</summary>
    public float RecordGap = 0.6f;
    /// <summary>The hostage walks while more footsteps than this are queued.</summary>
    public float StopCount = 1f;
    public float WalkSpeed = 10f, RunSpeed = 20f;
    public float SpeedLerpRant = 0.1f;
    /// <summary>More queued footsteps than this count as running.</summary>
    public float StartRunCount = 5f;
    public CharacterController? Rig;
    /// <summary>The leader's footsteps still to walk, oldest first.</summary>
    public readonly List<Vector3> PosList = new(16);

    private RoleCtrl? _CurrRoleCtrl;
    private MoveableObject? _MoveableObject;

    public bool Running
    {
        get => StartRunCount < PosList.Count;
        set { }
    }

    protected override void Awake()
    {
        Rig = GetComponent<CharacterController>();
        _CurrRoleCtrl = GetComponent<RoleCtrl>();
        _MoveableObject = GetComponent<MoveableObject>();
    }

    public void ClearPos() => PosList.Clear();

    protected override void LateUpdate()
    {
        var role = _CurrRoleCtrl;
        var mover = _MoveableObject;
        if (role == null || role.RoleMonsterAI == null || mover == null) return;
        var hostage = role.Hostage;
        if (hostage == null || !hostage.IsRescued || hostage.IsSuspendMove || role.RoleInfo is not { IsDie: false }) return;
        var agent = GameEntry.Data?.UserDataManager.CurrRoleCtrl;
        if (!agent.IsAlive() || TargetTF == null || TargetTF.IsGone()) return;

        var record = RoleCtrl.CurrentPlayerRecord;
        if (record != null) WalkSpeed = RunSpeed = record.MoveSpeed + record.AddSpeed;

        // the pace of the agent's clip, copied onto this hostage's clip; no clip on either side: no steps
        float pace = 0f;
        if (role.CurrentAnimId != RoleCtrl.NoAnimInput && agent!.CurrentAnimId != RoleCtrl.NoAnimInput)
        {
            var mine = role.m_RoleAnimation.CurrentPlayable;
            var theirs = agent.m_RoleAnimation.CurrentPlayable;
            if (mine != null && theirs != null)
            {
                mine.Speed = theirs.Speed;
                pace = theirs.Speed;
            }
        }

        var pos = role.Transform.Position;
        while (PosList.Count > 0 && Vector3.Distance(pos, PosList[0]) < RecordGap) PosList.RemoveAt(0);
        var lead = TargetTF.Position;
        if (PosList.Count == 0 || Vector3.Distance(lead, PosList[^1]) > RecordGap) PosList.Add(lead);

        // an agent standing against this follower comes first: it steps back rather than on into the agent
        bool walking = PosList.Count > StopCount;
        if (MakeRoom(role, agent!)) return;
        if (walking)
        {
            var to = PosList[0] - pos;
            if (to.LengthSquared() > 1e-12f)
            {
                role.Transform.Position = pos + Vector3.Normalize(to) * (pace * (Running ? RunSpeed : WalkSpeed) * Time.DeltaTime);
                mover.RotateTo(PosList[0], 8f);
            }
            role.ChangeState(MyCommonEnum.RoleFSMState.Run);
        }
        else
        {
            if (agent!.RoleInfo is { IsDie: true } || agent.CurrRoleFSMState == MyCommonEnum.RoleFSMState.Idle)
                role.ChangeState(MyCommonEnum.RoleFSMState.Idle);
        }
    }

    /// <summary>Metres a follower keeps between its controller and the agent's.</summary>
    public const float RoomGap = 0.08f;

    /// <summary>
    /// A follower steps back from an agent that stands against it; true when it did. Its trail can lead it into the
    /// agent, and it only walks when the agent has moved on, so without this the followers and a wall can close the
    /// agent in for good (it cannot move, so they never do). The step goes through its controller: it stops at walls.
    /// </summary>
    private bool MakeRoom(RoleCtrl role, RoleCtrl agent)
    {
        if (agent.RoleInfo is { IsDie: true }) return false;
        var away = role.Transform.Position - agent.Transform.Position;
        away.Y = 0f;
        float room = role.GetRoleRadius() + agent.GetRoleRadius() + RoomGap;
        float d = away.Length();
        if (d >= room) return false;
        // right on top of the agent: out sideways from its facing
        var dir = d > 1e-4f ? away / d : Vector3.Normalize(new Vector3(agent.Transform.Forward.Z, 0f, -agent.Transform.Forward.X) + new Vector3(1e-4f, 0f, 0f));
        var step = dir * Math.Min(room - d, WalkSpeed * Time.DeltaTime);
        if (Rig != null && Rig.Enabled) Rig.Move(step);
        else role.Transform.Position += step;
        return true;
    }
}
