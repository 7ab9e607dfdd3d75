namespace Kalmir;

/// <summary>Brings the packaged content up to date before the preload: the resource manager's version check changes to
/// <c>Preload</c> when it is done. No per-frame work.</summary>
public sealed class ProcedureCheckVersion : ProcedureBase
{
    public override void OnEnter()
    {
        base.OnEnter();
        GameEntry.Log(LogCategory.Procedure, "OnEnter ProcedureCheckVersion");
        GameEntry.Resource?.InitStreamingAssetsBundleInfo();
    }

    public override void OnLeave()
    {
        base.OnLeave();
        GameEntry.Log(LogCategory.Procedure, "OnLeave ProcedureCheckVersion");
    }
}
