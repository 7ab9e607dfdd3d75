namespace Kalmir;

/// <summary>Base of every procedure; the four operations do nothing here.</summary>
public abstract class ProcedureBase : FsmState<ProcedureManager>
{
    /// <summary>The procedure manager that owns the machine.</summary>
    protected ProcedureManager Manager => CurrFsm.Owner;

    public override void OnEnter()
    {
    }

    public override void OnUpdate()
    {
    }

    public override void OnLeave()
    {
    }

    public override void OnDestroy()
    {
    }
}
