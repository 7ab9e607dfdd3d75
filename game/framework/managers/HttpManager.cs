namespace Kalmir;

/// <summary>The HTTP manager: web-account requests with retries.</summary>
public sealed class HttpManager : ManagerBase
{
    public override void Init()
    {
    }

    public override void Dispose()
    {
    }
}
