using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>What the level's traps and pickups share: who touched them, the agent, organ-table numbers and the
/// per-frame registration.</summary>
public static class LevelObjects
{
    private static int s_RoleLayer = -1;

    /// <summary>The physics layer of characters.</summary>
    public static int RoleLayer => s_RoleLayer >= 0 ? s_RoleLayer : s_RoleLayer = Layers.NameToLayer(CommonConst.Role);

    /// <summary>The character of a collider on the character layer, or null.</summary>
    public static RoleCtrl? RoleOf(Collider? other)
    {
        if (other.IsGone() || other!.GameObject.Layer != RoleLayer) return null;
        var role = other.GameObject.GetComponent<RoleCtrl>();
        return role.IsAlive() ? role : null;
    }

    /// <summary>The agent, when the collider is the agent's on the character layer.</summary>
    public static RoleCtrl? AgentOf(Collider? other)
    {
        var role = RoleOf(other);
        return role != null && role.IsMainPlayer ? role : null;
    }

    /// <summary>The agent of the running level, or null.</summary>
    public static RoleCtrl? Agent
    {
        get
        {
            var agent = GameEntry.Data?.UserDataManager.CurrRoleCtrl;
            return agent.IsAlive() ? agent : null;
        }
    }

    /// <summary>The player's saved progress (keys carried, boosts), or null before the data manager exists.</summary>
    public static ShareUserData? Progress => GameEntry.Data?.UserDataManager.ShareUserData;

    /// <summary>The open level, or null.</summary>
    public static GameLevel? Level => GameEntry.Data?.PVEMapDataManager.OpenLevel;

    /// <summary>A freed hostage that is still alive.</summary>
    public static bool IsFreedHostage(RoleCtrl role)
        => role.IsHostage && role.Hostage is { IsRescued: true } && role.RoleInfo is { IsDie: false };

    /// <summary>The damage of an organ row (0 when the row is missing).</summary>
    public static int OrganAttack(int organId)
    {
        var row = default(DTOrganList).GetEntity(organId);
        return row.HasValue ? row.Value.Attack : 0;
    }

    /// <summary>A trap's hit: at once, from no place, with the hurt effect.</summary>
    public static void Hurt(RoleCtrl role, int attack) => role.ToHurt(attack, 0f, null, true);

    /// <summary>Whether two angles in degrees name the same direction, within <paramref name="tolerance"/> degrees.</summary>
    public static bool SameAngle(float a, float b, float tolerance = AngleTolerance)
    {
        float d = MathEx.Wrap360(a - b);
        return d <= tolerance || d >= 360f - tolerance;
    }

    /// <summary>How near two angles count as equal (world yaws read back from rotations carry rounding).</summary>
    public const float AngleTolerance = 0.5f;

    public static void PlayAudio(int id) => GameEntry.Audio?.PlayAudio(id);

    public static void PlayEffect(int id, System.Numerics.Vector3 at) => GameUtil.PlayEffect(id, at);
}
