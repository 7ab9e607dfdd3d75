namespace Kalmir;

/// <summary>
/// Brings the packaged content up to date: hands over to the resource manager's version check, which changes to
/// <see cref="ProcedureState.Preload"/> when the content is current or its downloads are done.
/// </summary>
public sealed class ProcedureCheckVersion : ProcedureBase
{
    public override void OnEnter()
    {
        base.OnEnter();
        GameEntry.Log(LogCategory.Procedure, "OnEnter ProcedureCheckVersion");
        GameEntry.Resource.InitStreamingAssetsBundleInfo();
    }

    public override void OnLeave()
    {
        base.OnLeave();
        GameEntry.Log(LogCategory.Procedure, "OnLeave ProcedureCheckVersion");
    }
}
