using Curvaldia;
using Engine;
using Kalmir;

/// <summary>
/// A point a boss walks to when hit, in the level's order. It carries what the boss does once there: its idle
/// command and, for a patrol, the path on the same object with its waits and end mode.
/// </summary>
public sealed class BossMovePosition : Behaviour
{
    public Curvald? curvald;
    public EndOfPathInstruction pathMoveType;
    public float pathDelayTime = 2f;
    public MyCommonEnum.AIMoveType InitAIMoveType = MyCommonEnum.AIMoveType.ROTATE;

    protected override void Awake()
    {
        curvald ??= GetComponent<Curvald>();
    }
}
