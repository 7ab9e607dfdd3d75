using Engine;
using Kalmir;
using State = Kalmir.MyCommonEnum.RoleFSMState;

namespace Game.Tests.Characters;

/// <summary>The role state machine and its gate on a bare role (no tables, no skin: every clip reads as not loaded).</summary>
public class RoleStateMachineTests : IDisposable
{
    private readonly RoleCtrl m_Role;
    private readonly List<string> m_Calls = new();

    public RoleStateMachineTests()
    {
        FrameDriver.ResetWorld();
        m_Role = new GameObject("role").AddComponent<RoleCtrl>();
        // the role opens on its first frame (its skin load resets the machine); the machine is built after that
        FrameDriver.RunFrame(1.0 / 60.0);
        m_Role.m_CurrRoleFSMManager!.Init();
    }

    public void Dispose() => FrameDriver.ResetWorld();

    private RoleFSMManager Fsm => m_Role.m_CurrRoleFSMManager!;

    /// <summary>A frame of the clock and the current state's update (the role's own per-frame step runs it in play).</summary>
    private void Frame()
    {
        FrameDriver.RunFrame(1.0 / 60.0);
        Fsm.OnUpdate();
    }

    [Fact]
    public void A_fresh_machine_has_no_state_and_the_gate_enters_one()
    {
        Assert.Equal((State)(-1), Fsm.CurrRoleFSMState);
        Assert.Null(Fsm.CurrRoleFSM);
        m_Role.ChangeState(State.Run);
        Assert.IsType<RoleFSMRun>(Fsm.CurrRoleFSM);
    }

    public static TheoryData<bool, bool, State, bool> Gate => new()
    {
        // attacking, injured AI, asked state -> let through
        { false, false, State.Die, false },
        { true, false, State.Run, false },
        { true, false, State.Injury, true },
        { false, true, State.Idle, false },
        { false, true, State.Injury, true },
        { false, false, State.Squat, true },
    };

    [Theory]
    [MemberData(nameof(Gate))]
    public void The_gate_refuses_death_and_all_but_injury_during_an_attack_or_an_injury(bool attacking, bool injured, State asked, bool through)
    {
        m_Role.ChangeState(State.Idle);
        m_Role.RoleMonsterAI = new RoleMonsterAI(m_Role, MyCommonEnum.EnemyType.Enemy_1) { IsEnemyInjury = injured };
        m_Role.IsInAttack = attacking;
        m_Role.ChangeState(asked);
        Assert.Equal(through ? asked : State.Idle, Fsm.CurrRoleFSMState);
    }

    [Fact]
    public void Asking_for_the_current_state_again_swaps_its_callback_without_entering_again()
    {
        m_Role.ChangeState(State.PrepareToAttack, s => m_Calls.Add("first"));
        var prepare = (RoleFSMPrepareToAttack)Fsm.CurrRoleFSM!;
        prepare.m_AnimLen = 0.05f;
        m_Role.ChangeState(State.PrepareToAttack, s => m_Calls.Add("second " + s));
        for (int i = 0; i < 6; i++) Frame();
        Assert.Equal(["second PrepareToAttack"], m_Calls);
    }

    [Theory]
    // keyframe time, clip length, cut-in -> frame of the keyframe, frame of the completion
    [InlineData(0.09f, 0.5f, 0.1f, 6, 24)]
    // a keyframe later than the clip's end less its cut-in fires in the completion's frame, just before it
    [InlineData(0.9f, 0.5f, 0.1f, 24, 24)]
    // a clip not loaded at entry: both at the first update
    [InlineData(0.3f, 0f, 0f, 1, 1)]
    public void An_attack_fires_its_keyframe_once_and_before_its_completion(float keyframe, float length, float cutIn, int keyframeFrame, int completeFrame)
    {
        var attack = (RoleFSMAttack)Fsm.GetState(State.Attack)!;
        attack.m_AnimLen = length;
        attack.CutInAdvance = cutIn;
        int frame = 0;
        Fsm.ChangeState(State.Attack, s => m_Calls.Add($"complete {frame}"), keyframe, s => m_Calls.Add($"keyframe {frame}"));
        for (frame = 1; frame <= 40; frame++) Frame();
        Assert.Equal([$"keyframe {keyframeFrame}", $"complete {completeFrame}"], m_Calls);
    }

    [Fact]
    public void Injury_during_an_attack_drops_the_attacks_callbacks()
    {
        var attack = (RoleFSMAttack)Fsm.GetState(State.Attack)!;
        attack.m_AnimLen = 1f;
        Fsm.ChangeState(State.Attack, s => m_Calls.Add("complete"), 0.5f, s => m_Calls.Add("keyframe"));
        m_Role.IsInAttack = true;
        m_Role.ChangeState(State.Injury);
        for (int i = 0; i < 90; i++) Frame();
        Assert.Equal(State.Injury, Fsm.CurrRoleFSMState);
        Assert.Empty(m_Calls);
    }

    [Fact]
    public void Preparing_an_attack_runs_on_real_time_also_in_slow_motion()
    {
        Time.TimeScale = 0.25f;
        try
        {
            m_Role.ChangeState(State.PrepareToAttack, s => m_Calls.Add(s.ToString()));
            ((RoleFSMPrepareToAttack)Fsm.CurrRoleFSM!).m_AnimLen = 0.5f;
            for (int i = 0; i < 29; i++) Frame();
            Assert.Empty(m_Calls);
            Frame();
            Frame();
            Assert.Equal(["PrepareToAttack"], m_Calls);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void A_forced_reentry_leaves_and_enters_the_same_state()
    {
        var attack = (RoleFSMAttack)Fsm.GetState(State.Attack)!;
        attack.m_AnimLen = 1f;
        Fsm.ChangeState(State.Attack, s => m_Calls.Add("old"), 0.9f, null);
        Fsm.ForceReenter();
        Fsm.ChangeState(State.Attack, s => m_Calls.Add("new"), 0.9f, null);
        // the leave dropped the callbacks the second change had stored: the re-entered attack runs without them
        for (int i = 0; i < 90; i++) Frame();
        Assert.Empty(m_Calls);
        Assert.Equal(State.Attack, Fsm.CurrRoleFSMState);
    }

    [Theory]
    [InlineData(101, -1, 101)]
    [InlineData(101, 2, 1012)]
    [InlineData(200003, 1, 2000031)]
    [InlineData(2000000000, 5, 0)]
    public void The_animation_category_appends_the_action_types_digits(int roleId, int actionType, int expected)
        => Assert.Equal(expected, RoleCtrl.AnimCategoryId(roleId, actionType));
}
