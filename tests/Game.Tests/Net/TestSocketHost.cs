/*
 * Plays the owner of a socket routine for tests and stores its logs, errors, connections and
 * removals in the order reported, so a test can check them afterwards.
 */
using System.Collections.Concurrent;
using Kalmir;

namespace Game.Tests.Net;

/// <summary>A routine owner that records what the routine reports.</summary>
internal sealed class TestSocketHost : ISocketRoutineHost
{
    public SocketEvent SocketEvent { get; } = new();
    public readonly ConcurrentQueue<string> Logs = new();
    public readonly ConcurrentQueue<string> Errors = new();
    public readonly ConcurrentQueue<SocketTcpRoutine> Connected = new();
    /// <summary>
    /// A plain list without locking, unlike the queues: removals must not be reported from two
    /// threads at once.
    /// </summary>
    public readonly List<SocketTcpRoutine> Removed = new();

    public void Log(string message) => Logs.Enqueue(message);
    public void LogError(string message) => Errors.Enqueue(message);
    public void OnRoutineConnected(SocketTcpRoutine routine) => Connected.Enqueue(routine);
    public void RemoveSocketTcpRoutine(SocketTcpRoutine routine) => Removed.Add(routine);
}
