/*
 * Init takes a main routine from the class-object pool and subscribes the protocol listeners, so
 * the event manager must exist by then. A routine that connects reports back through the host
 * interface and waits in a locked list, and OnUpdate moves it to the main-thread list before
 * updating the routines there. Dispose empties both lists, disconnects the main routine and
 * returns it to the pool.
 */
using Engine;

namespace Kalmir;

/// <summary>
/// The socket manager: owns the main connection, lists every connected routine and updates them once per frame.
/// No game path connects; the demonstration component is the only caller of <see cref="ConnectToMainSocket"/>.
/// </summary>
public sealed class SocketManager : ManagerBase, ISocketRoutineHost
{
    public int MaxSendCount = 5;
    public int MaxSendByteCount = 1024;
    public int MaxReceiveCount = 5;
    public int HeartbeatInterval = 10;
    private float m_PrevHeartbeatTime;
    public int PingValue;
    public long GameServerTime;
    public float CheckServerTime;
    private bool m_IsConnectToMainSocket;

    private readonly List<SocketTcpRoutine> m_SocketTcpRoutineList = new();
    // routines whose connect completed on a network thread, listed at the start of the next update
    private readonly List<SocketTcpRoutine> m_Connected = new();
    /// <summary>
    /// Null before Init and after Dispose; connecting then does nothing and sending returns false.
    /// </summary>
    private SocketTcpRoutine? m_MainSocket;

    public MMO_MemoryStream SocketSendMS { get; } = new();
    public MMO_MemoryStream SocketReceiveMS { get; } = new();

    public bool IsConnectToMainSocket => m_IsConnectToMainSocket;
    public int RoutineCount => m_SocketTcpRoutineList.Count;

    SocketEvent ISocketRoutineHost.SocketEvent => GameEntry.Event.SocketEvent;

    public override void Init()
    {
        m_MainSocket = CreateSocketTcpRoutine();
        m_MainSocket.OnConnectOK = () => m_IsConnectToMainSocket = true;
        SocketProtoListener.AddProtoListener(GameEntry.Event.SocketEvent);
    }

    public void ConnectToMainSocket(string ip, int port) => m_MainSocket?.Connect(ip, port);

    public bool SendMainMsg(IProto proto) => m_MainSocket != null && m_MainSocket.SendMsg(proto);

    public bool SendMainMsgForLua(ushort protoId, byte category, byte[] buffer)
        => m_MainSocket != null && m_MainSocket.SendMsg(protoId, category, buffer);

    /// <summary>A routine from the class-object pool, set up with this manager's limits.</summary>
    public SocketTcpRoutine CreateSocketTcpRoutine()
    {
        // Pooled objects come back without a reset, so the host and limits are assigned on every
        // call. The limits are copied: changing MaxSendCount after Init does not reach the main
        // routine.
        var routine = GameEntry.Pool != null ? GameEntry.Pool.DequeueClassObject<SocketTcpRoutine>() : new SocketTcpRoutine();
        routine.Host = this;
        routine.MaxSendCount = MaxSendCount;
        routine.MaxSendByteCount = MaxSendByteCount;
        routine.MaxReceiveCount = MaxReceiveCount;
        return routine;
    }

    /// <summary>Lists a routine at the front. Main thread.</summary>
    public void RegisterSocketTcpRoutine(SocketTcpRoutine routine)
    {
        // The Contains check keeps a routine reported twice from being updated twice a frame.
        // Listing A and then B gives the order B, A.
        if (!m_SocketTcpRoutineList.Contains(routine)) m_SocketTcpRoutineList.Insert(0, routine);
    }

    public void RemoveSocketTcpRoutine(SocketTcpRoutine routine) => m_SocketTcpRoutineList.Remove(routine);

    void ISocketRoutineHost.OnRoutineConnected(SocketTcpRoutine routine)
    {
        lock (m_Connected) m_Connected.Add(routine);
    }

    void ISocketRoutineHost.Log(string message) => GameEntry.Log(LogCategory.Proto, message);

    void ISocketRoutineHost.LogError(string message) => GameEntry.LogError(message);

    public void OnUpdate()
    {
        lock (m_Connected)
        {
            // Listing is finished before the update loop, because an insert at the front during
            // the loop would shift the current routine to the next index and update it again.
            for (int i = 0; i < m_Connected.Count; i++) RegisterSocketTcpRoutine(m_Connected[i]);
            m_Connected.Clear();
        }
        for (int i = 0; i < m_SocketTcpRoutineList.Count; i++) m_SocketTcpRoutineList[i].OnUpdate();

        if (m_IsConnectToMainSocket && Time.RealtimeSinceStartup > m_PrevHeartbeatTime + HeartbeatInterval)
            m_PrevHeartbeatTime = Time.RealtimeSinceStartup;
    }

    public override void Dispose()
    {
        m_SocketTcpRoutineList.Clear();
        lock (m_Connected) m_Connected.Clear();
        m_IsConnectToMainSocket = false;
        if (m_MainSocket != null)
        {
            // Disconnect comes before the return to the pool, since a pooled routine can be handed
            // to the next caller at once.
            m_MainSocket.DisConnect();
            GameEntry.Pool?.EnqueueClassObject(m_MainSocket);
            m_MainSocket = null;
        }
        if (GameEntry.Event != null) SocketProtoListener.RemoveProtoListener(GameEntry.Event.SocketEvent);
        SocketSendMS.Dispose();
        SocketReceiveMS.Dispose();
    }
}
