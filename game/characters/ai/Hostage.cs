using System.Numerics;
using Engine;
using Kalmir;

/// <summary>
/// Per-role hostage state, made when the role wakes. What the registry and the death of a hostage need is here;
/// the hostage's own walks (cage squat, scripted runs, the follow chain) are partly a stand-in: <see cref="MoveTo"/>
/// moves the role straight, the follow step is not built.
/// </summary>
public sealed class Hostage
{
    public Hostage(RoleCtrl role)
    {
        CurrRoleCtrl = role;
    }

    public RoleCtrl CurrRoleCtrl { get; }

    /// <summary>Freed from its cage.</summary>
    public bool IsRescued;
    /// <summary>Held in place (level end, elevator).</summary>
    public bool IsSuspendMove;
    public bool IsInElevator;
    public bool IsFollowMainPlayer = true;

    private BaseAction? m_MoveCallback;
    private BaseAction<int>? m_OnMoveEnd;

    /// <summary>The skin has loaded: squat in the cage, or stand once freed.</summary>
    public void LoadSkinComplete()
        => CurrRoleCtrl.ChangeState(IsRescued ? MyCommonEnum.RoleFSMState.Idle : MyCommonEnum.RoleFSMState.Squat);

    /// <summary>While caged, turns toward the agent.</summary>
    public void OnUpdate()
    {
        if (IsRescued) return;
        var player = GameEntry.Data?.UserDataManager.CurrRoleCtrl;
        if (player.IsAlive()) CurrRoleCtrl.MoveableObject?.RotateTo(player!.Transform.Position, 10f);
    }

    /// <summary>Runs to a point at speed 15, then turns toward the world origin and idles.</summary>
    public void MoveTo(Vector3 target, BaseAction? callback)
    {
        var mover = CurrRoleCtrl.MoveableObject;
        CurrRoleCtrl.ChangeState(MyCommonEnum.RoleFSMState.Run);
        if (mover == null)
        {
            callback?.Invoke();
            return;
        }
        m_MoveCallback = callback;
        mover.SetMoveCallback(m_OnMoveEnd ??= OnMoveEnd);
        mover.MoveTo(target, 15f);
        mover.RotateTo(target, 30f);
    }

    private void OnMoveEnd(int reached)
    {
        var mover = CurrRoleCtrl.MoveableObject;
        mover?.SetMoveCallback(null);
        mover?.RotateTo(Vector3.Zero, 30f);
        CurrRoleCtrl.ChangeState(MyCommonEnum.RoleFSMState.Idle);
        var callback = m_MoveCallback;
        m_MoveCallback = null;
        callback?.Invoke();
    }

    /// <summary>The hostage died: it leaves the chain; the last one's death loses the level.</summary>
    public void ToDie()
    {
        var registry = GameEntry.Data?.RoleDataManager;
        if (registry == null) return;
        registry.RomveHostage(CurrRoleCtrl, false);
        if (registry.HostageCount() == 0 && GameLogic.GameState != MyCommonEnum.GameState.GameOver)
            GameLogic.ChangeGameState(MyCommonEnum.GameState.GameOver, true);
    }

    public void RecoveryCanMove()
    {
        IsSuspendMove = false;
        IsInElevator = false;
        ClearPathPos();
    }

    public void ClearPathPos() => CurrRoleCtrl.HostageFollowMovement?.ClearPos();
}
