namespace Kalmir;

/// <summary>The download manager: bundle downloads with resume and retries.</summary>
public sealed class DownloadManager : ManagerBase
{
    public override void Init()
    {
    }

    public void OnUpdate()
    {
    }

    public override void Dispose()
    {
    }
}
