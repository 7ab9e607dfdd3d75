using System.Numerics;
using Engine;

/// <summary>
/// The footstep follower of rescued hostages: it holds the leader (<see cref="TargetTF"/>) and the trail. Stand-in:
/// the follow step itself (walking the trail behind the leader) is not built yet, so a rescued hostage stands.
/// </summary>
public sealed class FollowMovement : Behaviour
{
    /// <summary>The leader: the hostage before this one, or the player's agent.</summary>
    public Transform? TargetTF;
    /// <summary>The leader's footsteps, oldest first.</summary>
    public readonly List<Vector3> PosList = new();

    public void ClearPos() => PosList.Clear();
}
