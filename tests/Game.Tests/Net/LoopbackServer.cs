using System.Net;
using System.Net.Sockets;

namespace Game.Tests.Net;

/// <summary>A one-client TCP server on 127.0.0.1 with bounded waits everywhere.</summary>
internal sealed class LoopbackServer : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    private readonly TcpListener m_Listener;
    private Task<Socket>? m_Accept;

    public LoopbackServer()
    {
        m_Listener = new TcpListener(IPAddress.Loopback, 0);
        // Small buffers, so that a client writing faster than the server reads soon has to wait.
        m_Listener.Server.ReceiveBufferSize = 8192;
        m_Listener.Start();
        Port = ((IPEndPoint)m_Listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    /// <summary>A port nothing listens on.</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public Socket Accept()
    {
        m_Accept ??= m_Listener.AcceptSocketAsync();
        Assert.True(m_Accept.Wait(Timeout), "no client connected");
        Socket peer = m_Accept.Result;
        peer.NoDelay = true;
        peer.ReceiveTimeout = (int)Timeout.TotalMilliseconds;
        m_Accept = null;
        return peer;
    }

    /// <summary>True when a second client connects within the given time.</summary>
    public bool AcceptsAnotherWithin(TimeSpan wait)
    {
        m_Accept ??= m_Listener.AcceptSocketAsync();
        return m_Accept.Wait(wait);
    }

    /// <summary>Reads one frame and returns what follows its length field.</summary>
    public static byte[] ReadFrame(Socket peer)
    {
        byte[] head = ReadExactly(peer, 2);
        return ReadExactly(peer, head[0] | (head[1] << 8));
    }

    public static byte[] ReadExactly(Socket peer, int count)
    {
        byte[] data = new byte[count];
        int got = 0;
        while (got < count)
        {
            int n = peer.Receive(data, got, count - got, SocketFlags.None);
            if (n == 0) throw new EndOfStreamException($"peer closed after {got} of {count} bytes");
            got += n;
        }
        return data;
    }

    /// <summary>True when the client closes its side within the time-out.</summary>
    public static bool SeesEndOfStream(Socket peer)
    {
        byte[] one = new byte[1];
        try
        {
            return peer.Receive(one) == 0;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        m_Listener.Stop();
    }
}
