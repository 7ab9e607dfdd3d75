namespace Kalmir;

/// <summary>The socket manager: the framework's TCP transport and its per-frame queue work.</summary>
public sealed class SocketManager : ManagerBase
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
