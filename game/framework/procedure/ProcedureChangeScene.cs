namespace Kalmir;

/// <summary>A procedure that nothing enters; it has no behaviour of its own.</summary>
public sealed class ProcedureChangeScene : ProcedureBase
{
    public override void OnEnter()
    {
        base.OnEnter();
        GameEntry.Log(LogCategory.Procedure, "OnEnter ProcedureChangeScene");
    }

    public override void OnLeave()
    {
        base.OnLeave();
        GameEntry.Log(LogCategory.Procedure, "OnLeave ProcedureChangeScene");
    }
}
