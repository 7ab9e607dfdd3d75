/*
 * Exercises SocketEvent, which keeps an ordered list of handlers per id, through adding, removing
 * and dispatching, also while a dispatch is running. Recorder makes handlers that write their name
 * and the buffer length to m_Calls, and the tests compare that list with the expected order. xUnit
 * creates a new instance for each test, so the bus and the list start empty. The last test
 * registers the handlers of SocketProtoListener and swaps the shared log sink for a while.
 */
using Kalmir;

namespace Game.Tests.Net;

public class SocketEventTests
{
    private readonly SocketEvent m_Event = new();
    private readonly List<string> m_Calls = new();

    /// <summary>
    /// Each call captures its own name and so returns a delegate equal to no other, even for the
    /// same name. A test that wants to remove a handler must keep the delegate in a variable. A
    /// two-byte buffer gives "a:2", no buffer gives "a:null".
    /// </summary>
    private SocketEvent.OnActionHandler Recorder(string name) => buffer => m_Calls.Add(name + ":" + (buffer == null ? "null" : buffer.Length.ToString()));

    [Fact]
    public void Handlers_run_in_order_and_duplicates_count_twice()
    {
        SocketEvent.OnActionHandler a = Recorder("a");
        m_Event.AddEventListener(7, a);
        m_Event.AddEventListener(7, Recorder("b"));
        m_Event.AddEventListener(7, a);
        m_Event.Dispatch(7, new byte[2]);
        Assert.Equal(new[] { "a:2", "b:2", "a:2" }, m_Calls);

        m_Calls.Clear();
        m_Event.RemoveEventListener(7, a); // first equal only
        m_Event.Dispatch(7);
        // The list was a, b, a. Because the earlier a was taken out, b now comes first; removing
        // the later one would have left a, b.
        Assert.Equal(new[] { "b:null", "a:null" }, m_Calls);
    }

    [Fact]
    public void Removing_the_last_handler_drops_the_id()
    {
        SocketEvent.OnActionHandler a = Recorder("a");
        m_Event.AddEventListener(9, a);
        // This delegate was never added, so the list must stay as it is.
        m_Event.RemoveEventListener(9, Recorder("other"));
        Assert.Equal(1, m_Event.ListenerCount(9));
        m_Event.RemoveEventListener(9, a);
        Assert.False(m_Event.HasListener(9));
        // From here on the id has no entry: removing again and dispatching, also to an id never
        // used, must pass silently.
        m_Event.RemoveEventListener(9, a);
        m_Event.Dispatch(9, Array.Empty<byte>());
        m_Event.Dispatch(1234);
        Assert.Empty(m_Calls);
    }

    [Fact]
    public void A_handler_may_remove_itself_and_the_walk_goes_on()
    {
        // Declared before the lambda so that the lambda can capture the variable; it is read only
        // when the handler runs, after the assignment.
        SocketEvent.OnActionHandler? self = null;
        self = _ =>
        {
            m_Calls.Add("self");
            m_Event.RemoveEventListener(1, self!);
        };
        m_Event.AddEventListener(1, self);
        m_Event.AddEventListener(1, Recorder("next"));
        m_Event.Dispatch(1);
        m_Event.Dispatch(1);
        // The first dispatch runs both handlers although the list shrinks under the walk, the
        // second only the one that is left.
        Assert.Equal(new[] { "self", "next:null", "next:null" }, m_Calls);
        Assert.Equal(1, m_Event.ListenerCount(1));
    }

    [Fact]
    public void A_handler_removed_by_an_earlier_one_is_not_called()
    {
        SocketEvent.OnActionHandler victim = Recorder("victim");
        // The victim sits right behind the handler that removes it, so the walk must neither call
        // it nor skip "last", which moves up into its place.
        m_Event.AddEventListener(1, _ => m_Event.RemoveEventListener(1, victim));
        m_Event.AddEventListener(1, victim);
        m_Event.AddEventListener(1, Recorder("last"));
        m_Event.Dispatch(1);
        Assert.Equal(new[] { "last:null" }, m_Calls);
    }

    [Fact]
    public void Removing_everything_during_a_dispatch_drops_the_id_afterwards()
    {
        SocketEvent.OnActionHandler? a = null;
        a = _ => m_Event.RemoveEventListener(2, a!);
        m_Event.AddEventListener(2, a);
        m_Event.Dispatch(2);
        // The list became empty in the middle of the walk, yet the id must be gone once Dispatch
        // has returned.
        Assert.False(m_Event.HasListener(2));
    }

    [Fact]
    public void A_handler_added_during_a_dispatch_runs_in_the_same_walk()
    {
        m_Event.AddEventListener(3, _ =>
        {
            m_Calls.Add("first");
            // The count check lets the handler add only while it is alone, so running it again
            // would not pile up more handlers. The walk reaches handlers appended behind its
            // current position.
            if (m_Event.ListenerCount(3) == 1) m_Event.AddEventListener(3, Recorder("added"));
        });
        m_Event.Dispatch(3);
        Assert.Equal(new[] { "first", "added:null" }, m_Calls);
    }

    [Fact]
    public void Dispose_empties_the_map()
    {
        m_Event.AddEventListener(4, Recorder("a"));
        m_Event.Dispose();
        // Dispatching on a disposed bus is allowed and reaches nobody.
        m_Event.Dispatch(4);
        Assert.False(m_Event.HasListener(4));
        Assert.Empty(m_Calls);
    }

    [Fact]
    public void Proto_listener_registers_and_removes_the_two_server_messages()
    {
        SocketProtoListener.AddProtoListener(m_Event);
        Assert.Equal(1, m_Event.ListenerCount(ProtoIdDefine.Proto_GWS2C_ReturnRegClient));
        Assert.Equal(1, m_Event.ListenerCount(ProtoIdDefine.Proto_WS2C_ReturnCreateRole));

        // 08 01 is Result = true, and the empty body is a message with all defaults, so both
        // parse.
        m_Event.Dispatch(15001, Codec.Hex.Parse("0801"));
        m_Event.Dispatch(25001, Array.Empty<byte>());
        var logged = new List<string>();
        Engine.Log.SetSink((_, message, _) => logged.Add(message));
        // 08 announces a varint that never comes, so the parser throws; the exception must not
        // leave Dispatch.
        try { m_Event.Dispatch(25001, new byte[] { 0x08 }); } // a body that does not parse is logged by the bus
        finally { Engine.Log.SetSink(null); }
        Assert.Contains(logged, m => m.Contains("InvalidProtocolBufferException"));
        Assert.True(GWS2C_ReturnRegClientHandler.Parse(Codec.Hex.Parse("0801")).Result);
        Assert.Equal(5, WS2C_ReturnCreateRoleHandler.Parse(Codec.Hex.Parse("08011005")).RoleId);

        SocketProtoListener.RemoveProtoListener(m_Event);
        Assert.False(m_Event.HasListener(15001));
        Assert.False(m_Event.HasListener(25001));
    }
}
