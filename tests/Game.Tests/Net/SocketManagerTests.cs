/*
 * Runs the game's socket component inside a FrameworkWorld, reached through the static GameEntry.
 * The first test connects to a LoopbackServer, sends one message and receives one reply, with
 * world.Frames supplying the updates that move the data. The second checks that disposing the
 * component takes its handlers off the shared event bus.
 */
using Game.Tests.Framework;
using Kalmir;
using Google.Protobuf;
using Kalmir.Proto;

namespace Game.Tests.Net;

public class SocketManagerTests
{
    [Fact]
    public void The_main_connection_comes_up_on_the_main_thread_sends_and_dispatches()
    {
        // Created before GameEntry is used, and disposed last because the using declarations
        // unwind in reverse order.
        using var world = new FrameworkWorld();
        using var server = new LoopbackServer();
        var socket = GameEntry.Socket;
        byte[]? received = null;
        GameEntry.Event.SocketEvent.AddEventListener(ProtoIdDefine.Proto_GWS2C_ReturnRegClient, b => received = b);

        socket.ConnectToMainSocket("127.0.0.1", server.Port);
        using var peer = server.Accept();
        // The loop may also end at the deadline, so the assertion after it is what turns a
        // time-out into a failure.
        var deadline = DateTime.UtcNow + LoopbackServer.Timeout;
        while (!socket.IsConnectToMainSocket && DateTime.UtcNow < deadline) world.Frames(1);
        Assert.True(socket.IsConnectToMainSocket);
        Assert.Equal(1, socket.RoutineCount);

        Assert.True(socket.SendMainMsg(new C2GWS_RegClient { AccountId = 7 }));
        // SendMainMsg only queues; this frame runs the update that sends.
        world.Frames(1);
        var frame = SocketFraming.DecodeClient(LoopbackServer.ReadFrame(peer));
        Assert.Equal(ProtoIdDefine.Proto_C2GWS_RegClient, frame.Id);
        Assert.Equal(7, C2GWS_RegClient.Parser.ParseFrom(frame.Body).AccountId);

        var reply = new GWS2C_ReturnRegClient { Result = true }.ToByteArray();
        peer.Send(SocketFraming.Server(ProtoIdDefine.Proto_GWS2C_ReturnRegClient, 1, reply, compress: false));
        deadline = DateTime.UtcNow + LoopbackServer.Timeout;
        while (received == null && DateTime.UtcNow < deadline) world.Frames(1);
        // The handler gets the bare body, unscrambled and without id or category.
        Assert.Equal(reply, received);
    }

    [Fact]
    public void Dispose_drops_the_routines_and_the_server_handlers()
    {
        using var world = new FrameworkWorld();
        var events = GameEntry.Event.SocketEvent;
        // A new world already has the handlers registered; without this check the assertions after
        // Dispose would prove nothing.
        Assert.True(events.HasListener(ProtoIdDefine.Proto_GWS2C_ReturnRegClient));
        GameEntry.Socket.Dispose();
        Assert.False(events.HasListener(ProtoIdDefine.Proto_GWS2C_ReturnRegClient));
        Assert.False(events.HasListener(ProtoIdDefine.Proto_WS2C_ReturnCreateRole));
        Assert.False(GameEntry.Socket.IsConnectToMainSocket);
    }
}
