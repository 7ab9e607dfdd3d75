namespace Kalmir;

/// <summary>Holds the two buses: <see cref="CommonEvent"/> (game and framework events) and <see cref="SocketEvent"/> (network messages).</summary>
public sealed class EventManager : ManagerBase
{
    public EventManager()
    {
        CommonEvent = new CommonEvent();
        SocketEvent = new SocketEvent();
    }

    public CommonEvent CommonEvent { get; }

    public SocketEvent SocketEvent { get; }

    public override void Init()
    {
    }

    public override void Dispose()
    {
        SocketEvent.Dispose();
        CommonEvent.Dispose();
    }
}
