namespace Kalmir;

/// <summary>What a <see cref="SocketTcpRoutine"/> needs of its owner (the socket manager).</summary>
public interface ISocketRoutineHost
{
    /// <summary>Where received messages are dispatched (main thread).</summary>
    SocketEvent SocketEvent { get; }

    /// <summary>Called from any thread.</summary>
    void Log(string message);

    /// <summary>Called from any thread.</summary>
    void LogError(string message);

    /// <summary>
    /// The routine's connection is up. Called on a network completion thread: the owner lists the
    /// routine on its main thread, so that the routine's updates start there.
    /// </summary>
    void OnRoutineConnected(SocketTcpRoutine routine);

    /// <summary>The routine was disconnected; called on the main thread.</summary>
    void RemoveSocketTcpRoutine(SocketTcpRoutine routine);
}
