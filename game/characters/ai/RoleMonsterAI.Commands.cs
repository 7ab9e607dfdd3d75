/*
 * Carries out the command that a role's brain has settled on, a small step per frame, by moving
 * and turning the role and setting its state. The soldier, boss and gold runner steps call
 * _AIStateMachine once CommandID and LogicState are settled, and it passes control to one handler.
 * Handlers with a one-time start wait for a start code in LogicState and replace it at once with a
 * running code, so the move order is not repeated by the next frame. MoveEnd and RotateEnd later
 * choose what follows. The sweep, fixed-path and random handlers share m_LastChangeTime as their
 * clock.
 */
using System.Numerics;
using Engine;
using Kalmir;

/// <summary>The command handlers: each frame the brain runs the handler of its current command.</summary>
public partial class RoleMonsterAI
{
    /// <summary>Slow-start seconds of the survey and the walk home.</summary>
    public const float delayedlen = 0.8f, ToBorn_delayedlen = 0.8f;
    /// <summary>Seconds a turn-around leg runs before the next leg may start.</summary>
    public const float RandomMove_delayedlen = 0.4f;

    /// <summary>Turns end within this many degrees of their goal.</summary>
    public const float BoundAngle = 5f;

    public void _AIStateMachine()
    {
        switch (CommandID)
        {
            case MyCommonEnum.AIMoveType.ROTATE: _InternalRotate(); break;
            case MyCommonEnum.AIMoveType.FIXED_PATH: _InternalMoveByFixedPath(); break;
            case MyCommonEnum.AIMoveType.RANDOM_MOVE: _InternalMoveRandomMove(); break;
            case MyCommonEnum.AIMoveType.BACK_TO_BORN_POS: _InternalBackToBornPos(); break;
            case MyCommonEnum.AIMoveType.ATTACK: _InternalAttack(); break;
            case MyCommonEnum.AIMoveType.SEEK_FOR_PLAYER: _InternalSeekForPlayer(); break;
            case MyCommonEnum.AIMoveType.FOCUS_TO_PLAYER: _InternalFocusToPlayer(); break;
            case MyCommonEnum.AIMoveType.GO_TO_SURVEY: _InternalGoToSurvey(); break;
            case MyCommonEnum.AIMoveType.TURN_TO_PLAYER: _InternalTurnToPlayer(); break;
            case MyCommonEnum.AIMoveType.BOSS_ROTATE: _BoosInternalRotate(); break;
            case MyCommonEnum.AIMoveType.GOLD_MAN_ESCAPE: _InternalGoldManEscape(); break;
            case MyCommonEnum.AIMoveType.NONE: _InternalIdle(); break;
        }
    }

    // ---- shared turns ----

    /// <summary>Full speed for large angles, slower near the goal (half speed at 10 degrees with bent 0.01).</summary>
    public static float _SpeedRemap(float x, float spd, float bent)
    {
        // With bent 0.01 an angle of 5 degrees gives a fifth of spd and 0 gives no speed at all,
        // so turns are ended at BoundAngle rather than by waiting for a zero angle.
        float a = MathF.Max(x, 0f);
        return spd * (1f - 1f / (a * a * bent + 1f));
    }

    /// <summary>Turns the role about the vertical axis toward its right when <paramref name="phase"/> is positive, else its left.</summary>
    public void _RotateSmoothly(float phase, float offAngle, float speed)
    {
        // The remapped speed is in degrees per second: 10 degrees off at speed 300 gives 150, so a
        // frame of 0.02 s turns 3 degrees.
        float deg = Dt * _SpeedRemap(offAngle, speed, 0.01f);
        m_Role.Transform.Rotate(new Vector3(0f, phase > 0f ? deg : -deg, 0f), true);
    }

    /// <summary>The angle between two vectors, 0..180 degrees.</summary>
    public static float getAngleByVector(Vector3 first, Vector3 second) => MathEx.Angle(first, second);

    /// <summary>
    /// Near-zero vectors come back unchanged, because dividing by a zero length would put NaN into
    /// the role's position or angles.
    /// </summary>
    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : v;

    private void ChangeState(MyCommonEnum.RoleFSMState state) => m_Role.ChangeState(state);

    // ---- sweeps ----

    private void _InternalRotate() => Sweep(false);

    private void _BoosInternalRotate() => Sweep(true);

    /// <summary>The sentry sweep between the view bounds, pausing <see cref="rotateDelayTime"/> at each.</summary>
    private void Sweep(bool boss)
    {
        // The stamp is renewed only on turning frames, so during the pause it still holds the
        // moment the bound was reached. A boss keeps its turn state while it waits; others go
        // idle.
        if (m_isBoundary && Now - m_LastChangeTime < rotateDelayTime)
        {
            if (!boss) ChangeState(MyCommonEnum.RoleFSMState.Idle);
            return;
        }
        if (!boss) ChangeState(MyCommonEnum.RoleFSMState.TurnBack);
        else ChangeState(bossRotateType == BossRotateType.Right ? MyCommonEnum.RoleFSMState.BoosTurnRight : MyCommonEnum.RoleFSMState.BoosTurnLeft);
        m_LastChangeTime = Now;
        m_isBoundary = false;
        if (RotateSpeed == 0f)
        {
            if (_RotateSpeed != -999f) RotateSpeed = _RotateSpeed;
            else _RotateSpeed = 100f;
        }
        // -999 marks a base speed that was never set; 100 degrees per second is used then.
        // RotateSpeed itself is recomputed below on each turning frame, so only _RotateSpeed sets
        // the pace.
        if (_RotateSpeed == -999f) _RotateSpeed = 100f;
        var goal = rotateDir > 0 ? rotateRightBound : rotateLeftBound;
        // The angle has no sign, so the turning sense comes from rotateDir alone, which also picks
        // the goal; the two must stay in step or the role would turn away from its bound.
        float a = getAngleByVector(SafeNormalize(goal), m_Role.Transform.Forward);
        RotateSpeed = _SpeedRemap(a, _RotateSpeed, 0.01f);
        if (rotateDir <= 0) RotateSpeed = -RotateSpeed;
        m_Role.Transform.Rotate(new Vector3(0f, RotateSpeed * Dt, 0f));
        // The angle was measured before this frame's turn. Flipping rotateDir here makes the first
        // frame after the pause head for the opposite bound.
        if (a < BoundAngle)
        {
            m_isBoundary = true;
            rotateDir = -rotateDir;
            targetRotateVec = targetRotateVec == rotateLeftBound ? rotateRightBound : rotateLeftBound;
            if (boss) bossRotateType = rotateDir > 0 ? BossRotateType.Right : BossRotateType.Left;
        }
    }

    // ---- fixed path ----

    private void _InternalMoveByFixedPath()
    {
        var role = m_Role;
        var bar = role.HeadBar;
        if (curvald.IsGone() || bar == null) return;
        bar.IsDoubt = false;
        bar.IsExclamation = false;
        var record = RoleInfoMonster;
        float v = record?.MoveSpeed ?? 0f;
        var path = curvald!.path;
        // Two directions are sampled: the one at the current distance decides whether the role may
        // walk, and the one 0.5 further on steers the turn, so the role starts turning before a
        // bend. The sign of phase tells right from left.
        point = path.GetPointAtDistanceEx(traveledDistance, pathMoveType);
        var d = path.GetDirectionAtDistance(traveledDistance, pathMoveType);
        var dAhead = path.GetDirectionAtDistance(traveledDistance + 0.5f, pathMoveType);
        var forward = role.Transform.Forward;
        float offAngle = getAngleByVector(dAhead, forward);
        float angle = getAngleByVector(d, forward);
        float phase = Vector3.Dot(dAhead, role.Transform.Right);

        // Walking renews the stamp each frame, so the wait runs from the last walked frame. The
        // role must have covered more than 1.5 since its last turn, which keeps it from waiting
        // again at the same point, and skipWait suppresses waits until the first turn after a
        // reset is done.
        if (Now - m_LastChangeTime < point.delayTime && forwardDistance > 1.5f && !skipWait)
        {
            fixedState = 1;
            ChangeState(MyCommonEnum.RoleFSMState.Idle);
            return;
        }
        float step = v * Dt;
        if (pathMoveType == Curvaldia.EndOfPathInstruction.Stop && traveledDistance >= path.length && fixedState == 0)
        {
            // the end of a stopped path: stand on it (walking on along the last direction would leave the path)
            traveledDistance = path.length;
            role.SetPostion(point.position);
            ChangeState(MyCommonEnum.RoleFSMState.Idle);
            return;
        }
        if (fixedState == 0)
        {
            m_LastChangeTime = Now;
            traveledDistance += step;
            forwardDistance += step;
            if (offAngle < 85f) _RotateSmoothly(phase, offAngle, 300f);
            // Facing more than 90 degrees away from the path, the role stands and hands over to
            // the turning phase. The step already added to traveledDistance is noted in
            // offDistance, and later walking frames work that off before the role moves again.
            if (angle > 90f)
            {
                fixedState = 1;
                ChangeState(MyCommonEnum.RoleFSMState.Idle);
                offDistance += step;
            }
            else if (offDistance > 0f)
            {
                offDistance -= step;
            }
            else
            {
                ChangeState(MyCommonEnum.RoleFSMState.Run);
                // Frame steps differ, so working off 0.05 with a step of 0.06 leaves -0.01; the
                // rest is cleared and the role is put back on the path point.
                if (offDistance < 0f)
                {
                    offDistance = 0f;
                    role.SetPostion(point.position);
                }
                role.Transform.Position += SafeNormalize(d) * step;
            }
            return;
        }
        // Phase 1 lasts until the wait is over, then becomes the turn. Zeroing forwardDistance
        // stops the wait above from triggering again during that turn.
        if (fixedState == 1)
        {
            forwardDistance = 0f;
            fixedState = 2;
        }
        if (offAngle > BoundAngle)
        {
            _RotateSmoothly(phase, offAngle, 150f);
            int kind = Kind;
            if (kind >= 101 && kind <= 1000) ChangeState(phase > 0f ? MyCommonEnum.RoleFSMState.BoosTurnRight : MyCommonEnum.RoleFSMState.BoosTurnLeft);
            else ChangeState(MyCommonEnum.RoleFSMState.TurnBack);
        }
        else
        {
            fixedState = 0;
            skipWait = false;
            ChangeState(MyCommonEnum.RoleFSMState.Idle);
        }
    }

    // ---- random legs ----

    private void _InternalMoveRandomMove()
    {
        var role = m_Role;
        role.LockEnemy = null;
        if (role.HeadBar is { } bar) bar.IsDoubt = true;
        if (IsRotatingState)
        {
            // A turn-around leg is cut off by time, not by arrival. Clearing newPos forces a new
            // target, and NewMobile keeps the next leg from being another turn-around.
            if (Now - RandomMove_delayed > RandomMove_delayedlen)
            {
                LogicState = 10;
                newPos = Vector3.Zero;
                // Backdating the stamp by 4 s passes the half-second check below, so the real leg
                // starts on the next frame without an idle pause.
                m_LastChangeTime = Now - 4f;
                IsRotatingState = false;
                NewMobile = true;
            }
            return;
        }
        // Code 10 asks for a new leg and 11 means one is running; MoveEnd sets 10 again. The half
        // second counts from the start of the previous leg, so after a longer leg the next one
        // begins without a pause.
        if (Now - m_LastChangeTime < 0.5f || LogicState != 10)
        {
            ChangeState(LogicState == 10 ? MyCommonEnum.RoleFSMState.Idle : MyCommonEnum.RoleFSMState.Run);
            return;
        }
        var record = RoleInfoMonster;
        float range = record?.AttackRange ?? 0f;
        float run = record?.RunSpeed ?? 0f;
        LogicState = 11;
        m_LastChangeTime = RandomMove_delayed = Now;
        int heading = EngineRandom.Range(-90, 90);
        var pos = role.Transform.Position;
        // MoveEnd stores the arrival spot in lastSeekPos, so a leg starting there turns around
        // first, unless NewMobile says that a turn has just been made.
        bool turnAround = Vector3.Distance(pos, lastSeekPos) < 1f && !NewMobile;
        if (turnAround) heading = EngineRandom.Range(100, 250);
        IsRotatingState = turnAround;
        lastSeekPos = pos;
        float length = EngineRandom.Range(range / 2f, range);
        // The role's forward is scaled to the chosen length and turned by heading about the
        // vertical axis, so the target lies half to one attack range away.
        var target = pos + Vector3.Transform(role.Transform.Forward * length, MathEx.FromEuler(0f, heading, 0f));
        if (turnAround)
        {
            newPos = target;
            role.MoveTo(newPos, run * 0.1f, null);
            ChangeState(MyCommonEnum.RoleFSMState.TurnBack);
            return;
        }
        NewMobile = false;
        // Vector3.Zero means that no target is held; otherwise the held one is used again.
        if (newPos == Vector3.Zero) newPos = target;
        role.MoveTo(newPos, run, null);
        role.SetAgentSpeed(run);
        ChangeState(MyCommonEnum.RoleFSMState.Run);
    }

    // ---- slow starts ----

    private void _InternalBackToBornPos()
    {
        var role = m_Role;
        var record = RoleInfoMonster;
        // Code 100 starts the walk and 101 marks it as running. MoveEnd sets 100 again if the role
        // stopped more than 1 from its born point, which repeats this whole start.
        if (LogicState == 100)
        {
            ToBorn_delayed = Now;
            ToBorn_NormalMove = false;
            // The fixed path is rewound here, so a patrolling role takes it up from its beginning
            // once it is home.
            forwardDistance = 0f;
            fixedState = 2;
            skipWait = true;
            traveledDistance = 0f;
            if (role.BornPoint != null) role.MoveTo(role.BornPoint.Position, record?.MoveSpeed ?? 0f, null);
            ChangeState(MyCommonEnum.RoleFSMState.Run);
            LogicState = 101;
        }
        // The flag lets the change to run speed happen once per walk, after 0.8 s at move speed.
        if (!ToBorn_NormalMove && Now - ToBorn_delayed > ToBorn_delayedlen)
        {
            ToBorn_NormalMove = true;
            role.SetAgentSpeed(record?.RunSpeed ?? 0f);
            ChangeState(MyCommonEnum.RoleFSMState.Run);
        }
    }

    private void _InternalGoToSurvey()
    {
        var role = m_Role;
        var record = RoleInfoMonster;
        // Code 1000 starts the survey at a twentieth of run speed in the turning state, and after
        // 0.8 s the role runs. The target is read once, so a later change of the alarm position
        // needs code 1000 again.
        if (LogicState == 1000)
        {
            delayed = Now;
            NormalMove = false;
            var level = Level;
            if (level != null) role.MoveTo(level.TriggerVigilantPosition, (record?.RunSpeed ?? 0f) * 0.05f, null);
            ChangeState(MyCommonEnum.RoleFSMState.TurnBack);
            LogicState = 1001;
        }
        if (!NormalMove && Now - delayed > delayedlen)
        {
            NormalMove = true;
            role.SetAgentSpeed(record?.RunSpeed ?? 0f);
            ChangeState(MyCommonEnum.RoleFSMState.Run);
        }
    }

    // ---- attack ----

    private void _InternalAttack()
    {
        var role = m_Role;
        if (role.HeadBar is { } bar) bar.IsExclamation = true;
        var player = Player;
        // The role keeps facing the player even during a strike or the cooldown, since both checks
        // come after this line.
        if (player.IsAlive()) role.Rotate(player!.Transform.Position);
        if (role.IsInAttack) return;
        if (Now <= m_NextAttackTime) return;
        var record = RoleInfoMonster;
        if (IsLookPlayer)
        {
            LogicState = 0;
            m_NextAttackTime = Now + (record?.AttackSpeed ?? 0f);
            // The first strike goes through the prepare state, whose callback sets
            // PerpetualAttack; later strikes then fire directly, once per AttackSpeed seconds. The
            // cooldown is set before either route, so it also covers the preparation.
            if (m_AttackState != RoleFSMAttackState.RetractAttack && PerpetualAttack)
            {
                role.ToAttack();
                return;
            }
            m_AttackState = RoleFSMAttackState.PrepareToAttack;
            role.m_CurrRoleFSMManager?.ChangeState(MyCommonEnum.RoleFSMState.PrepareToAttack, m_OnPrepareToAttack, 0.5f, null);
            return;
        }
        Retract();
    }

    /// <summary>
    /// Leaves attack mode when the player is out of sight. Clearing PerpetualAttack makes the next
    /// attack prepare again.
    /// </summary>
    private void Retract()
    {
        PerpetualAttack = false;
        m_AttackState = RoleFSMAttackState.RetractAttack;
        m_Role.m_CurrRoleFSMManager?.ChangeState(MyCommonEnum.RoleFSMState.RetractAttack, m_OnRetractAttack, 0.5f, null);
    }

    /// <summary>
    /// Runs when the prepare state completes. Sight is checked again because the player may have
    /// slipped away in the meantime.
    /// </summary>
    public void PrepareToAttackCall(MyCommonEnum.RoleFSMState state)
    {
        if (m_Role.IsGone()) return;
        if (IsLookPlayer)
        {
            PerpetualAttack = true;
            m_Role.ToAttack();
            return;
        }
        Retract();
    }

    /// <summary>
    /// SoldierStep changes commands only while the attack state is None, so without this reset the
    /// role would stay in its attack command.
    /// </summary>
    public void RetractAttackCall(MyCommonEnum.RoleFSMState state) => m_AttackState = RoleFSMAttackState.None;

    // ---- simple handlers ----

    private void _InternalSeekForPlayer()
    {
        // Code 1 requests the move and 2 marks it as ordered; the goal is where SoldierStep last
        // saw the player.
        if (LogicState != 1) return;
        LogicState = 2;
        m_Role.MoveTo(playerLastPos, RoleInfoMonster?.RunSpeed ?? 0f, null);
    }

    private void _InternalFocusToPlayer()
    {
        var player = Player;
        // Calling this each frame is harmless, as ToRotate ignores requests while a turn is under
        // way.
        if (player.IsAlive()) ToRotate(player!.Transform.Position);
    }

    private void _InternalTurnToPlayer()
    {
        if (LogicState != 3000) return;
        LogicState = 3001;
        var player = Player;
        if (player.IsAlive()) ToRotate(player!.Transform.Position);
        else RotateEnd(0);
    }

    private void _InternalGoldManEscape()
    {
        // The index is -1 until the first escape, and DelayEscape raises it before setting code
        // 6000. If the target is gone the code stays 6000, so the next frame tries again.
        if (currentEscapePosIndex < 0 || LogicState != 6000 || escapePointsList == null || currentEscapePosIndex >= escapePointsList.Length) return;
        var target = escapePointsList[currentEscapePosIndex];
        if (target == null || target.IsGone()) return;
        LogicState = 6001;
        m_Role.MoveTo(target.Position, RoleInfoMonster?.RunSpeed ?? 0f, null);
    }

    private void _InternalIdle() => ChangeState(MyCommonEnum.RoleFSMState.Idle);
}
