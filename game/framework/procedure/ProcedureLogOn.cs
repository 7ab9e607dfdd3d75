namespace Kalmir;

/// <summary>Goes on to the play procedure at once.</summary>
public sealed class ProcedureLogOn : ProcedureBase
{
    public override void OnEnter()
    {
        base.OnEnter();
        GameEntry.Log(LogCategory.Procedure, "OnEnter ProcedureLogOn");
        Manager.ChangeState(ProcedureState.WorldMap);
    }

    public override void OnLeave()
    {
        base.OnLeave();
        GameEntry.Log(LogCategory.Procedure, "OnLeave ProcedureLogOn");
    }
}
