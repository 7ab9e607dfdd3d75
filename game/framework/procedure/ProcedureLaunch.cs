namespace Kalmir;

/// <summary>The first procedure: goes on to the content version check at once.</summary>
public sealed class ProcedureLaunch : ProcedureBase
{
    public override void OnEnter()
    {
        base.OnEnter();
        GameEntry.Log(LogCategory.Procedure, "OnEnter ProcedureLaunch");
        Manager.ChangeState(ProcedureState.CheckVersion);
    }

    public override void OnLeave()
    {
        base.OnLeave();
        GameEntry.Log(LogCategory.Procedure, "OnLeave ProcedureLaunch");
    }
}
