using System.Numerics;
using Engine;
using Kalmir;

/// <summary>
/// Stand-in for the level's spawn points: once a task's map has loaded, the player's agent and one soldier are spawned
/// through the role registry at fixed developer points and play starts (<c>InTheGame</c>), so the map can be played
/// and looked at. The level code replaces this with its spawn points and its opening.
/// </summary>
public static class DeveloperPlacement
{
    public static readonly Vector3 AgentPoint = new(0f, 0f, -4f);
    public static readonly Vector3 SoldierPoint = new(2.5f, 0f, 0.5f);

    /// <summary>Spawns the agent (when there is none yet and the current job has a record) and a soldier facing it.</summary>
    public static void PlaceAgentAndSoldier()
    {
        var data = GameEntry.Data;
        if (data == null) return;
        var users = data.UserDataManager;
        if (users.CurrRoleCtrl.IsAlive()) return;
        var record = RoleCtrl.CurrentPlayerRecord;
        if (record == null) return;
        var registry = data.RoleDataManager;
        registry.CreatePlayerByRoleId(record.RoldId, role =>
        {
            role.RoleInfo = record;
            users.CurrRoleCtrl = role;
            role.SetPostion(AgentPoint);
            role.Transform.Rotation = Quaternion.Identity;
            role.SetRotate(Quaternion.Identity);
            // the level's opening would start play once its camera move ends
            GameLogic.ChangeGameState(MyCommonEnum.GameState.InTheGame, false);
        }, -1);
        var soldier = RoleInfoMonster.ForEnemy((int)MyCommonEnum.EnemyType.Enemy_1, data.PVEMapDataManager.CurrEnemyMuster?.GetEnemyAttributeArray());
        registry.CreatePlayerByRoleId(soldier.RoldId, role =>
        {
            role.RoleInfo = soldier;
            role.RoleMonsterAI = new RoleMonsterAI(role, MyCommonEnum.EnemyType.Enemy_1);
            role.SetPostion(SoldierPoint);
            GameUtil.OrientedTargetPos(role.Transform, AgentPoint);
        }, -1);
    }
}
