using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;

namespace Kalmir;

/// <summary>
/// One TCP connection to a game server. Outgoing messages are framed (compressed above 200 bytes,
/// then scrambled), queued, and sent in batches from <see cref="OnUpdate"/>, one batch in flight
/// at a time. Incoming bytes are reassembled into frames on a network thread and decoded and
/// dispatched to <see cref="ISocketRoutineHost.SocketEvent"/> on the main thread. The receive queue is bounded
/// (<see cref="MaxReceiveQueueFrames"/>, <see cref="MaxReceiveQueueBytes"/>): a peer that floods it is dropped.
/// Main thread: <see cref="Connect"/>, <see cref="DisConnect"/>, <see cref="SendMsg(IProto)"/>, <see cref="OnUpdate"/>.
/// </summary>
public sealed class SocketTcpRoutine
{
    /// <summary>Largest body after compression: the 16-bit frame length also counts flag, id and category.</summary>
    public const int MaxBodyLength = ushort.MaxValue - SocketFrameAssembler.MinFrameLength;

    /// <summary>Cap on what one compressed server frame may inflate to.</summary>
    public const int MaxInflatedFrameBytes = 1 << 20;

    private const int m_CompressLen = 200;
    private const int ReceiveBufferLength = 1024;

    private const int StateIdle = 0;
    private const int StateConnecting = 1;
    private const int StateConnected = 2;
    // The peer closed or receiving failed; the socket stays, and queued frames are still handed to it.
    private const int StateClosed = 3;

    /// <summary>Per-connection state, so that completions of an old socket never touch a new one.</summary>
    private sealed class Connection(Socket socket)
    {
        public readonly Socket Socket = socket;
        public readonly byte[] ReceiveBuffer = new byte[ReceiveBufferLength];
        public readonly SocketFrameAssembler Assembler = new();
        public readonly object SendLock = new();
        public readonly Queue<byte[]> Outgoing = new();
        public bool SendInFlight;
        public bool SendFailed;
        public volatile bool Closing;
        public string Remote = string.Empty;
    }

    private readonly Queue<byte[]> m_SendQueue = new();
    private volatile bool m_IsConnectedOk;
    private readonly MMO_MemoryStream m_SocketSendMS = new();
    private readonly Queue<byte[]> m_ReceiveQueue = new();
    // payload bytes on m_ReceiveQueue (under its lock)
    private long m_ReceiveQueueBytes;
    private int m_ReceiveCount;
    private int m_SendCount;
    private bool m_IsHasUnDealBytes;
    private byte[]? m_UnDealBytes;

    private int m_SendsOnWire;
    private int m_MostSendsOnWire;

    private readonly object m_StateLock = new();
    private Connection? m_Connection;
    private volatile int m_State;

    /// <summary>Run on the main thread at the first update after the connection is up.</summary>
    public Action? OnConnectOK;

    public ISocketRoutineHost? Host { get; set; }

    /// <summary>Batches sent per update at most.</summary>
    public int MaxSendCount { get; set; } = 5;

    /// <summary>Bytes per batch at most (a frame larger than this goes alone).</summary>
    public int MaxSendByteCount { get; set; } = 1024;

    /// <summary>Bound of the receive loop: an update dispatches at most this + 1 frames.</summary>
    public int MaxReceiveCount { get; set; } = 5;

    /// <summary>Frames received and not yet dispatched, at most: a peer that sends more is dropped.</summary>
    public int MaxReceiveQueueFrames { get; set; } = 4096;

    /// <summary>Payload bytes received and not yet dispatched, at most: a peer that sends more is dropped.</summary>
    public int MaxReceiveQueueBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Send buffer of new sockets in bytes; 0 leaves the system's own.</summary>
    public int SendBufferSize { get; set; }

    public bool IsConnecting => m_State == StateConnecting;

    /// <summary>The connection is up and the peer has not been seen closing it.</summary>
    public bool IsConnected => m_State == StateConnected;

    /// <summary>Frames received and not yet dispatched.</summary>
    public int ReceivedFrameCount
    {
        get { lock (m_ReceiveQueue) return m_ReceiveQueue.Count; }
    }

    /// <summary>The most batch sends that were ever on the wire at once (one, unless something is wrong).</summary>
    internal int MostSendsOnWire => Volatile.Read(ref m_MostSendsOnWire);

    /// <summary>Frames queued and not yet taken into a batch.</summary>
    public int QueuedFrameCount
    {
        get { lock (m_SendQueue) return m_SendQueue.Count + (m_IsHasUnDealBytes ? 1 : 0); }
    }

    private ISocketRoutineHost RequireHost() => Host ?? throw new InvalidOperationException("socket routine has no host");

    /// <summary>Readable with nothing to read means the peer has closed; otherwise the socket's own state counts.</summary>
    public static bool IsSocketConnected(Socket? socket)
    {
        if (socket == null) return false;
        try
        {
            bool closed = socket.Poll(1000, SelectMode.SelectRead) && socket.Available == 0;
            return !closed && socket.Connected;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    // ---- connecting ----

    /// <summary>Starts connecting to a literal IPv4 address; nothing happens while connecting or connected.</summary>
    public void Connect(string ip, int port)
    {
        ISocketRoutineHost host = RequireHost();
        Connection? old = m_Connection;
        if (old != null && (m_State == StateConnecting || (m_State == StateConnected && IsSocketConnected(old.Socket))))
        {
            return;
        }
        if (!IPAddress.TryParse(ip, out IPAddress? address) || address.AddressFamily != AddressFamily.InterNetwork)
        {
            host.LogError("连接失败=" + $"'{ip}' is not an IPv4 address");
            return;
        }
        Connection connection;
        IPEndPoint endPoint;
        try
        {
            endPoint = new IPEndPoint(address, port);
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            if (SendBufferSize > 0) socket.SendBufferSize = SendBufferSize;
            connection = new Connection(socket);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            host.LogError("连接失败=" + e.Message);
            return;
        }
        if (old != null) CloseConnection(old);
        lock (m_StateLock)
        {
            m_Connection = connection;
            m_State = StateConnecting;
        }
        lock (m_ReceiveQueue) ClearReceiveQueue();
        m_IsConnectedOk = false;
        _ = ConnectAsync(connection, endPoint, host);
    }

    private async Task ConnectAsync(Connection connection, IPEndPoint endPoint, ISocketRoutineHost host)
    {
        try
        {
            await connection.Socket.ConnectAsync(endPoint).ConfigureAwait(false);
        }
        catch (Exception)
        {
            bool current;
            lock (m_StateLock)
            {
                current = m_Connection == connection;
                if (current)
                {
                    m_Connection = null;
                    m_State = StateIdle;
                }
            }
            connection.Socket.Dispose();
            if (current) host.LogError("socket连接失败");
            return;
        }
        lock (m_StateLock)
        {
            if (m_Connection != connection)
            {
                connection.Socket.Dispose();
                return;
            }
            m_State = StateConnected;
        }
        connection.Remote = connection.Socket.RemoteEndPoint?.ToString() ?? endPoint.ToString();
        host.Log("socket连接成功");
        m_IsConnectedOk = true;
        host.OnRoutineConnected(this);
        _ = ReceiveLoopAsync(connection, host);
    }

    /// <summary>Closes the connection (if any), drops what is queued and leaves the owner's list.</summary>
    public void DisConnect()
    {
        Connection? connection;
        lock (m_StateLock)
        {
            connection = m_Connection;
            m_Connection = null;
            m_State = StateIdle;
        }
        if (connection == null) return;
        CloseConnection(connection);
        m_IsConnectedOk = false;
        lock (m_SendQueue)
        {
            m_SendQueue.Clear();
            m_IsHasUnDealBytes = false;
            m_UnDealBytes = null;
        }
        lock (m_ReceiveQueue) ClearReceiveQueue();
        Host?.RemoveSocketTcpRoutine(this);
    }

    private static void CloseConnection(Connection connection)
    {
        connection.Closing = true;
        try
        {
            if (connection.Socket.Connected) connection.Socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // already gone
        }
        connection.Socket.Close();
    }

    // ---- receiving (network thread) ----

    private async Task ReceiveLoopAsync(Connection connection, ISocketRoutineHost host)
    {
        try
        {
            while (true)
            {
                int n = await connection.Socket.ReceiveAsync(connection.ReceiveBuffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
                if (connection.Closing) return;
                if (n <= 0)
                {
                    MarkClosed(connection);
                    host.Log(string.Format("服务器{0}断开连接", connection.Remote));
                    return;
                }
                connection.Assembler.Append(connection.ReceiveBuffer, n);
                while (connection.Assembler.TryTakeFrame(out byte[]? payload, out int dropped))
                {
                    if (payload == null)
                    {
                        host.LogError($"socket frame of length {dropped} from {connection.Remote} is shorter than its header; dropped");
                        continue;
                    }
                    string? overflow = null;
                    lock (m_ReceiveQueue)
                    {
                        if (connection.Closing) continue;
                        m_ReceiveQueue.Enqueue(payload);
                        m_ReceiveQueueBytes += payload.Length;
                        if (m_ReceiveQueue.Count > MaxReceiveQueueFrames)
                            overflow = $"more than {MaxReceiveQueueFrames} frames";
                        else if (m_ReceiveQueueBytes > MaxReceiveQueueBytes)
                            overflow = $"more than {MaxReceiveQueueBytes} bytes";
                        if (overflow != null) ClearReceiveQueue();
                    }
                    if (overflow != null)
                    {
                        // the peer sends faster than frames are dispatched: drop it rather than grow without end
                        MarkClosed(connection);
                        CloseConnection(connection);
                        host.LogError($"socket peer {connection.Remote} dropped: its receive queue passed {overflow}");
                        return;
                    }
                }
            }
        }
        catch (Exception e)
        {
            if (connection.Closing) return;
            MarkClosed(connection);
            host.LogError(string.Format("服务器{0}断开连接 {1}", connection.Remote, e.Message));
        }
    }

    private void MarkClosed(Connection connection)
    {
        lock (m_StateLock)
        {
            if (m_Connection == connection && m_State == StateConnected) m_State = StateClosed;
        }
    }

    // ---- main-thread update ----

    /// <summary>Runs the connect callback once, dispatches up to MaxReceiveCount + 1 frames, then sends.</summary>
    public void OnUpdate()
    {
        if (m_IsConnectedOk)
        {
            m_IsConnectedOk = false;
            OnConnectOK?.Invoke();
        }
        while (m_ReceiveCount <= MaxReceiveCount)
        {
            m_ReceiveCount++;
            byte[] frame;
            lock (m_ReceiveQueue)
            {
                if (m_ReceiveQueue.Count == 0) break;
                frame = m_ReceiveQueue.Dequeue();
                m_ReceiveQueueBytes -= frame.Length;
            }
            DecodeAndDispatch(frame);
        }
        m_ReceiveCount = 0;
        CheckSendQueue();
    }

    /// <summary>Hands a received frame (without its length field) to the update, as the receive thread does.</summary>
    internal void EnqueueReceived(byte[] payload)
    {
        lock (m_ReceiveQueue)
        {
            m_ReceiveQueue.Enqueue(payload);
            m_ReceiveQueueBytes += payload.Length;
        }
    }

    // under the m_ReceiveQueue lock
    private void ClearReceiveQueue()
    {
        m_ReceiveQueue.Clear();
        m_ReceiveQueueBytes = 0;
    }

    private void DecodeAndDispatch(byte[] payload)
    {
        ISocketRoutineHost? host = Host;
        if (host == null) return;
        byte[] block = payload;
        int offset = 1;
        int length = payload.Length - 1;
        if (payload[0] == 1)
        {
            // The server compresses id, category and body together.
            if (!ZlibHelper.TryDeCompressBytes(payload, 1, payload.Length - 1, MaxInflatedFrameBytes, out block, out string? error))
            {
                host.LogError($"socket frame does not inflate ({error}); dropped");
                return;
            }
            offset = 0;
            length = block.Length;
        }
        if (length < 3)
        {
            host.LogError($"socket frame of {length} bytes has no message header; dropped");
            return;
        }
        ushort protoId = BinaryPrimitives.ReadUInt16LittleEndian(block.AsSpan(offset));
        byte[] body = block.AsSpan(offset + 3, length - 3).ToArray();
        SecurityUtil.Xor(body);
        try
        {
            host.SocketEvent.Dispatch(protoId, body);
        }
        catch (Exception e)
        {
            host.LogError($"socket handler of message {protoId} failed: {e}");
        }
    }

    // ---- sending ----

    /// <summary>Frames and queues a message; false (with an error logged) when it cannot be sent.</summary>
    public bool SendMsg(IProto proto)
    {
        ArgumentNullException.ThrowIfNull(proto);
        if (proto is not IMessage message)
        {
            Host?.LogError($"socket message {proto.ProtoEnName} is not a protocol buffers message; refused");
            return false;
        }
        return SendMsg(proto.ProtoId, (byte)proto.Category, message.ToByteArray());
    }

    /// <summary>Frames and queues an already encoded body (left unchanged); false when it is too large.</summary>
    public bool SendMsg(ushort protoId, byte category, byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        byte[]? frame = MakeData(protoId, category, buffer);
        if (frame == null) return false;
        EnqueueFrame(frame);
        return true;
    }

    internal void EnqueueFrame(byte[] frame)
    {
        lock (m_SendQueue) m_SendQueue.Enqueue(frame);
    }

    /// <summary>
    /// The frame of a message: length, compressed flag, id, category, then the body, compressed
    /// when longer than 200 bytes and scrambled. Null (error logged) when the body cannot fit.
    /// </summary>
    internal byte[]? MakeData(ushort protoId, byte category, byte[] body)
    {
        bool compressed = body.Length > m_CompressLen;
        byte[] data = compressed ? ZlibHelper.CompressBytes(body, 1)! : body;
        if (data.Length > MaxBodyLength)
        {
            Host?.LogError($"socket message {protoId} refused: body of {data.Length} bytes exceeds {MaxBodyLength}");
            return null;
        }
        byte[] frame = new byte[6 + data.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)(data.Length + 4));
        frame[2] = compressed ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(3), protoId);
        frame[5] = category;
        data.CopyTo(frame, 6);
        // Scramble the copy in the frame: the caller's buffer stays as it was.
        SecurityUtil.Xor(frame.AsSpan(6));
        return frame;
    }

    /// <summary>
    /// Fills one batch from the queue: a held-back frame first whatever its size, then frames while
    /// they fit in MaxSendByteCount; the first that does not fit is held for the next batch (even
    /// when the batch is still empty). Null when there is nothing at all to send.
    /// </summary>
    internal byte[]? TakeBatch()
    {
        lock (m_SendQueue)
        {
            if (m_SendQueue.Count == 0 && !m_IsHasUnDealBytes) return null;
            m_SocketSendMS.SetLength(0);
            if (m_IsHasUnDealBytes)
            {
                m_SocketSendMS.Write(m_UnDealBytes!);
                m_IsHasUnDealBytes = false;
                m_UnDealBytes = null;
            }
            while (m_SendQueue.Count > 0)
            {
                byte[] frame = m_SendQueue.Dequeue();
                if (m_SocketSendMS.Length + frame.Length > MaxSendByteCount)
                {
                    m_IsHasUnDealBytes = true;
                    m_UnDealBytes = frame;
                    break;
                }
                m_SocketSendMS.Write(frame);
            }
            return m_SocketSendMS.ToArray();
        }
    }

    private void CheckSendQueue()
    {
        // Frames wait in the queue until there is a connection to take them.
        int state = m_State;
        if (state != StateConnected && state != StateClosed) return;
        while (m_SendCount < MaxSendCount)
        {
            byte[]? batch = TakeBatch();
            if (batch == null) break;
            m_SendCount++;
            if (batch.Length > 0) Send(batch);
        }
        m_SendCount = 0;
    }

    private void Send(byte[] batch)
    {
        Connection? connection = m_Connection;
        if (connection == null)
        {
            Host?.LogError($"socket send of {batch.Length} bytes dropped: not connected");
            return;
        }
        lock (connection.SendLock)
        {
            if (connection.SendFailed)
            {
                Host?.LogError($"socket send of {batch.Length} bytes dropped: an earlier send failed");
                return;
            }
            if (connection.SendInFlight)
            {
                connection.Outgoing.Enqueue(batch);
                return;
            }
            connection.SendInFlight = true;
        }
        _ = SendLoopAsync(connection, batch);
    }

    // One batch on the wire at a time: the next starts when the previous has gone out whole.
    private async Task SendLoopAsync(Connection connection, byte[] first)
    {
        byte[]? batch = first;
        int onWire = Interlocked.Increment(ref m_SendsOnWire);
        if (onWire > Volatile.Read(ref m_MostSendsOnWire)) Volatile.Write(ref m_MostSendsOnWire, onWire);
        try
        {
            while (batch != null)
            {
                int sent = 0;
                while (sent < batch.Length)
                {
                    int n = await connection.Socket.SendAsync(batch.AsMemory(sent), SocketFlags.None).ConfigureAwait(false);
                    if (n <= 0) throw new SocketException((int)SocketError.ConnectionReset);
                    sent += n;
                }
                lock (connection.SendLock)
                {
                    if (connection.Outgoing.Count > 0)
                    {
                        batch = connection.Outgoing.Dequeue();
                    }
                    else
                    {
                        batch = null;
                        connection.SendInFlight = false;
                    }
                }
            }
        }
        catch (Exception e)
        {
            long lost = batch?.Length ?? 0;
            lock (connection.SendLock)
            {
                foreach (byte[] b in connection.Outgoing) lost += b.Length;
                connection.Outgoing.Clear();
                connection.SendInFlight = false;
                connection.SendFailed = true;
            }
            if (!connection.Closing) Host?.LogError($"socket send to {connection.Remote} failed, {lost} bytes lost: {e.Message}");
        }
        finally
        {
            Interlocked.Decrement(ref m_SendsOnWire);
        }
    }
}
