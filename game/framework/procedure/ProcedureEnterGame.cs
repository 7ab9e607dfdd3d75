namespace Kalmir;

/// <summary>A procedure that nothing enters: writes the machine's "name" and "code" parameters to the console log.</summary>
public sealed class ProcedureEnterGame : ProcedureBase
{
    public override void OnEnter()
    {
        base.OnEnter();
        GameEntry.Log(LogCategory.Procedure, "OnEnter ProcedureEnterGame");
        Engine.Log.Info("OnEnter ProcedureEnterGame");
        Engine.Log.Info("name=" + Manager.GetData<string>("name"));
        Engine.Log.Info("code=" + Manager.GetData<int>("code").ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public override void OnLeave()
    {
        base.OnLeave();
        GameEntry.Log(LogCategory.Procedure, "OnLeave ProcedureEnterGame");
        Engine.Log.Info("OnLeave ProcedureEnterGame");
    }
}
