/*
 * Pins down how CommonEvent registers, walks and drops listeners, and that BaseParams.Reset clears
 * its fields. Most tests hang Listener objects on one event id; they write to a shared trace, so
 * an expected list shows both who ran and in what order. A Listener's OnCall changes the bus or
 * throws in the middle of a walk. The two concurrent tests run dispatches, adds and removals on
 * pool threads and compare exact counts once the tasks have been awaited.
 */
using System.Reflection;
using Engine;
using Kalmir;

namespace Game.Tests.Framework;

public class CommonEventTests
{
    private const ushort Id = 3001;

    /// <summary>A listener whose handler is an instance method, so a fresh delegate of it equals the registered one.</summary>
    private sealed class Listener(string name, List<string> trace)
    {
        /// <summary>
        /// Runs after the call has been counted and traced, so an action that throws or removes its
        /// own listener still leaves its trace entry, and Calls is already 1 during the first call.
        /// </summary>
        public Action<Listener>? OnCall;
        public int Calls;

        public void Handle(object? userData)
        {
            Calls++;
            trace.Add(name + ":" + userData);
            OnCall?.Invoke(this);
        }
    }

    [Fact]
    public void Handlers_run_in_registration_order_and_a_removed_one_is_never_called_again()
    {
        var bus = new CommonEvent();
        var trace = new List<string>();
        var a = new Listener("a", trace);
        var b = new Listener("b", trace);
        var c = new Listener("c", trace);
        var d = new Listener("d", trace);
        // Each l.Handle builds a new delegate; later removals find it because delegates with the
        // same target and method compare equal.
        foreach (var l in new[] { a, b, c, d }) bus.AddEventListener(Id, l.Handle);

        // b removes itself and its successor c; the walk still reaches d
        b.OnCall = _ =>
        {
            bus.RemoveEventListener(Id, b.Handle);
            bus.RemoveEventListener(Id, c.Handle);
        };
        bus.Dispatch(Id, 1);
        Assert.Equal(["a:1", "b:1", "d:1"], trace);

        trace.Clear();
        bus.Dispatch(Id, 2);
        Assert.Equal(["a:2", "d:2"], trace);
    }

    [Fact]
    public void A_handler_added_during_a_walk_runs_in_that_walk()
    {
        var bus = new CommonEvent();
        var trace = new List<string>();
        var a = new Listener("a", trace);
        var late = new Listener("late", trace);
        // The guard registers late only on the first call of a; without it each further dispatch
        // would add one more registration.
        a.OnCall = _ => { if (a.Calls == 1) bus.AddEventListener(Id, late.Handle); };
        bus.AddEventListener(Id, a.Handle);

        bus.Dispatch(Id, "x");
        Assert.Equal(["a:x", "late:x"], trace);
    }

    [Fact]
    public void Duplicates_run_twice_and_one_removal_takes_out_one_registration()
    {
        var bus = new CommonEvent();
        var trace = new List<string>();
        var a = new Listener("a", trace);
        bus.AddEventListener(Id, a.Handle);
        bus.AddEventListener(Id, a.Handle);
        bus.Dispatch(Id, 0);
        Assert.Equal(2, a.Calls);

        // a newly built handler bound to the same target and method removes the earlier registration
        bus.RemoveEventListener(Id, new CommonEvent.OnActionHandler(a.Handle));
        bus.Dispatch(Id, 0);
        // Two calls came from the first dispatch, and one more from the registration that is left.
        Assert.Equal(3, a.Calls);
    }

    [Fact]
    public void The_last_removal_drops_the_id_and_quiet_cases_do_nothing()
    {
        var bus = new CommonEvent();
        var trace = new List<string>();
        var a = new Listener("a", trace);
        var stranger = new Listener("s", trace);

        // Raising or removing on an id that has no listeners must pass without an exception.
        bus.Dispatch(Id, 0);
        bus.RemoveEventListener(Id, a.Handle);
        bus.AddEventListener(Id, a.Handle);
        // The stranger has the same method but another target, so its delegate matches nothing and
        // a stays registered.
        bus.RemoveEventListener(Id, stranger.Handle);
        Assert.Equal(1, bus.ListenerCount(Id));

        bus.RemoveEventListener(Id, a.Handle);
        Assert.False(bus.HasListener(Id));
        // The id itself must go with its last listener; an empty list left behind would still be
        // counted here.
        Assert.Equal(0, bus.IdCount);

        bus.AddEventListener(Id, a.Handle);
        bus.Dispatch(Id, 5);
        Assert.Equal(["a:5"], trace);
    }

    [Fact]
    public void A_number_reaches_number_handlers_first_and_payload_handlers_as_a_box_of_their_own_either_way()
    {
        var bus = new CommonEvent();
        var trace = new List<string>();
        var kept = new List<object?>();
        var payload = new Listener("p", trace);
        // Held in a variable because the same delegate is needed again for its removal.
        CommonEvent.OnIntHandler number = v => trace.Add("n:" + v);
        bus.AddEventListener(Id, payload.Handle);
        // The list's own Add serves as a handler; it has the same target and method each time it
        // is written, so the later removal matches it.
        bus.AddEventListener(Id, kept.Add);
        bus.AddNumberListener(Id, number);
        Assert.Equal(3, bus.ListenerCount(Id));

        bus.DispatchNumber(Id, 7);
        bus.Dispatch(Id, 8);
        bus.Dispatch(Id, "text");
        bus.DispatchNumber(Id, 9);
        // The number handler was registered last but runs first for 7, 8 and 9. The boxed 8 sent
        // through Dispatch reaches it as well, while "text" goes to the payload handlers only.
        Assert.Equal(["n:7", "p:7", "n:8", "p:8", "p:text", "n:9", "p:9"], trace);
        // a kept payload still holds the number it was given
        Assert.Equal([7, 8, "text", 9], kept);

        bus.RemoveEventListener(Id, payload.Handle);
        bus.RemoveEventListener(Id, kept.Add);
        // The number listener alone keeps the id alive after both payload listeners are gone.
        Assert.True(bus.HasListener(Id));
        bus.RemoveNumberListener(Id, number);
        Assert.False(bus.HasListener(Id));
        bus.DispatchNumber(Id, 10);
        // The trace still has its seven earlier entries, so the 10 reached nobody.
        Assert.Equal(7, trace.Count);
    }

    [Fact]
    public void A_number_raised_to_number_handlers_only_allocates_nothing()
    {
        var bus = new CommonEvent();
        long sum = 0;
        CommonEvent.OnIntHandler number = v => sum += v;
        bus.AddNumberListener(Id, number);
        // The same delegate is registered twice, so each number raised is added to the sum twice.
        bus.AddNumberListener(Id, number);
        // A warm-up raise before the measurement; it adds 1 twice, which is the leading 2 in the
        // expected sum.
        bus.DispatchNumber(Id, 1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++) bus.DispatchNumber(Id, i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The numbers 0 to 9,999 add up to 49,995,000; doubled and with the warm-up's 2 that makes
        // 99,990,002. The L suffix keeps the arithmetic in long.
        Assert.Equal(2 + 2L * (9_999L * 10_000 / 2), sum);
    }

    [Fact]
    public void A_handler_removing_itself_during_a_nested_dispatch_of_the_same_id_is_not_called_by_the_outer_walk()
    {
        var bus = new CommonEvent();
        var trace = new List<string>();
        var a = new Listener("a", trace);
        var b = new Listener("b", trace);
        // Only the first call of a dispatches again; the inner walk calls a with Calls at 2, which
        // ends the recursion.
        a.OnCall = _ => { if (a.Calls == 1) bus.Dispatch(Id, "inner"); };
        b.OnCall = _ => bus.RemoveEventListener(Id, b.Handle);
        bus.AddEventListener(Id, a.Handle);
        bus.AddEventListener(Id, b.Handle);

        bus.Dispatch(Id, "outer");
        // The inner walk reaches b, which removes itself. When the outer walk resumes after a, b
        // is no longer there, so no "b:outer" appears.
        Assert.Equal(["a:outer", "a:inner", "b:inner"], trace);
        Assert.Equal(1, bus.ListenerCount(Id));
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_walk_goes_on()
    {
        var errors = new List<string>();
        // The sink is shared by the whole process, so the finally block has to take it out again
        // even when an assertion fails.
        Log.SetSink((level, message, _) => { if (level == LogLevel.Error) errors.Add(message); });
        try
        {
            var bus = new CommonEvent();
            var trace = new List<string>();
            var a = new Listener("a", trace) { OnCall = _ => throw new InvalidOperationException("handler broke") };
            var b = new Listener("b", trace);
            bus.AddEventListener(Id, a.Handle);
            bus.AddEventListener(Id, b.Handle);

            bus.Dispatch(Id, 1);
            Assert.Equal(["a:1", "b:1"], trace);
            // Exactly one error may match, and it has to carry both the exception's message and
            // the event id.
            Assert.Single(errors, e => e.Contains("handler broke", StringComparison.Ordinal) && e.Contains("3001", StringComparison.Ordinal));
        }
        finally
        {
            Log.SetSink(null);
        }
    }

    [Fact]
    public async Task Concurrent_adds_removes_and_dispatches_lose_nothing_and_corrupt_nothing()
    {
        var bus = new CommonEvent();
        const int threads = 8, perThread = 400;
        long steadyCalls = 0, dispatches = 0;
        // Four raiser tasks call this handler at the same time, so a plain increment could lose
        // counts.
        CommonEvent.OnActionHandler steady = _ => Interlocked.Increment(ref steadyCalls);
        bus.AddEventListener(Id, steady);

        var listeners = new CommonEvent.OnActionHandler[threads][];
        for (int t = 0; t < threads; t++)
        {
            listeners[t] = new CommonEvent.OnActionHandler[perThread];
            for (int i = 0; i < perThread; i++)
            {
                // Capturing an object of its own gives each lambda a different target. Without the
                // capture the delegates would be equal, and one thread's removal could take out
                // another thread's registration.
                var box = new object();
                listeners[t][i] = _ => GC.KeepAlive(box);
            }
        }

        using var stop = new CancellationTokenSource();
        var raisers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                bus.Dispatch(Id, null);
                bus.Dispatch((ushort)(Id + 1), null);
                Interlocked.Increment(ref dispatches);
            }
        })).ToArray();

        var changers = Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            ushort other = (ushort)(Id + 1);
            // The listeners stay on Id but are all taken off the second id again, so one id grows
            // while the other fills and empties under running dispatches.
            foreach (var h in listeners[t]) { bus.AddEventListener(Id, h); bus.AddEventListener(other, h); }
            foreach (var h in listeners[t]) bus.RemoveEventListener(other, h);
        })).ToArray();
        // The time limit turns a deadlock into a failed test instead of a run that hangs.
        await Task.WhenAll(changers).WaitAsync(TimeSpan.FromSeconds(60));
        // The steady handler plus 8 times 400 listeners makes 3,201; a smaller number would mean
        // that a concurrent add was lost.
        Assert.Equal(1 + threads * perThread, bus.ListenerCount(Id));
        Assert.False(bus.HasListener(Id + 1));

        var removers = Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            foreach (var h in listeners[t]) bus.RemoveEventListener(Id, h);
        })).ToArray();
        await Task.WhenAll(removers).WaitAsync(TimeSpan.FromSeconds(60));
        // The raisers are stopped only after the removals have finished, so that walks overlap
        // with the removals too.
        stop.Cancel();
        await Task.WhenAll(raisers).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(1, bus.ListenerCount(Id));
        // the steady handler was called exactly once by every walk of its id
        Assert.Equal(Interlocked.Read(ref dispatches), Interlocked.Read(ref steadyCalls));
        bus.RemoveEventListener(Id, steady);
        Assert.Equal(0, bus.IdCount);
    }

    [Fact]
    public async Task A_handler_removed_on_another_thread_is_not_called_by_walks_that_start_afterwards()
    {
        var bus = new CommonEvent();
        int calls = 0;
        CommonEvent.OnActionHandler h = _ => Interlocked.Increment(ref calls);
        for (int round = 0; round < 200; round++)
        {
            bus.AddEventListener(Id, h);
            // Awaiting the task makes sure the removal is complete before the next dispatch
            // starts; the test promises nothing about walks already under way.
            await Task.Run(() => bus.RemoveEventListener(Id, h));
            int before = Volatile.Read(ref calls);
            bus.Dispatch(Id, null);
            Assert.Equal(before, Volatile.Read(ref calls));
        }
    }

    [Fact]
    public void Reset_clears_all_thirty_slots_of_a_bag()
    {
        var bag = new BaseParams();
        var fields = typeof(BaseParams).GetFields(BindingFlags.Public | BindingFlags.Instance);
        // Adding or dropping a public field fails here first, which is a prompt to look at Reset
        // as well.
        Assert.Equal(30, fields.Length);
        BaseAction callback = () => { };
        foreach (var f in fields)
        {
            // Each field gets a value that differs from its type's default, so a field that Reset
            // forgets is noticed. A field of a type not listed falls through to the callback, and
            // SetValue then throws if the delegate does not fit.
            object value = f.FieldType == typeof(bool) ? true
                : f.FieldType == typeof(int) ? 7
                : f.FieldType == typeof(ulong) ? 7UL
                : f.FieldType == typeof(float) ? 7f
                : f.FieldType == typeof(string) ? "seven"
                : callback;
            f.SetValue(bag, value);
        }

        bag.Reset();

        foreach (var f in fields)
        {
            object? cleared = f.GetValue(bag);
            // The expected value is a boxed default for value types and null for strings and
            // delegates. Equals compares the boxes by value.
            object? zero = f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null;
            Assert.True(Equals(zero, cleared), $"{f.Name} still holds {cleared}");
        }
    }
}
