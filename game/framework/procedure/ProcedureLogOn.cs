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

    /// <summary>A form-opened callback that nothing binds: it would close the check-version screen.</summary>
    public void OnLogonBGOpen(UIFormBase form) => GameEntry.Event.CommonEvent.Dispatch(SysEventId.CloseCheckVersionUI);

    public override void OnLeave()
    {
        base.OnLeave();
        GameEntry.Log(LogCategory.Procedure, "OnLeave ProcedureLogOn");
    }
}
