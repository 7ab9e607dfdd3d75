/*
 * Tests the pool of plain class objects, both directly and through the PoolManager that trims it
 * on a timer. A test takes objects, gives them back, trims, and then reads the idle count or
 * compares references to see which objects survived. Simulated frames drive the clock for the
 * timed passes, and a log sink collects warnings. The frame world and the sink are static, so each
 * test starts by resetting them and ends by putting them back.
 */
using System.Collections.Concurrent;
using Engine;
using Kalmir;

namespace Game.Tests.Pool;

public sealed class ClassObjectPoolTests : IDisposable
{
    private sealed class Job
    {
        /// <summary>
        /// Zero means fresh from the constructor; the threaded test sets it to 1 to count each
        /// object once.
        /// </summary>
        public int Id;
    }

    private class Shape
    {
    }

    private sealed class Circle : Shape
    {
    }

    private readonly List<string> m_Warnings = new();

    public ClassObjectPoolTests()
    {
        FrameDriver.ResetWorld();
        // Warnings may be logged from worker threads in the threaded test, hence the lock around
        // the list.
        Log.SetSink((level, message, _) => { if (level == LogLevel.Warning) lock (m_Warnings) m_Warnings.Add(message); });
    }

    public void Dispose()
    {
        // The sink is static; left in place, it would go on collecting later tests' messages into
        // this instance's list.
        Log.SetSink(null);
        FrameDriver.ResetWorld();
    }

    /// <summary>
    /// Goes through reflection because the class is known only at run time, while the pool's
    /// methods are generic. Returns how many objects are idle after one trim.
    /// </summary>
    private static int IdleAfterTrim(PoolManager pool, Type type, int givenBack)
    {
        var dequeue = typeof(ClassObjectPool).GetMethod(nameof(ClassObjectPool.Dequeue))!.MakeGenericMethod(type);
        var idle = typeof(ClassObjectPool).GetMethod(nameof(ClassObjectPool.IdleCount))!.MakeGenericMethod(type);
        var taken = new List<object>();
        // All are taken before any goes back. Taking and returning in turn would reuse one object,
        // and the idle count would stay at 1.
        for (int i = 0; i < givenBack; i++) taken.Add(dequeue.Invoke(pool.ClassObjectPool, null)!);
        foreach (object o in taken) pool.EnqueueClassObject(o);
        Assert.Equal(givenBack, (int)idle.Invoke(pool.ClassObjectPool, null)!);
        pool.ReleaseClassObjectPool();
        return (int)idle.Invoke(pool.ClassObjectPool, null)!;
    }

    public static TheoryData<Type, int, int> Trims => new()
    {
        // class, objects idle before the trim, idle after it
        { typeof(ResourceEntity), 40, 10 },
        { typeof(MainAssetLoaderRoutine), 40, 30 },
        { typeof(MainAssetLoaderRoutine), 12, 12 },
        { typeof(AssetBundleLoaderRoutine), 11, 10 },
        { typeof(AssetLoaderRoutine), 10, 10 },
        { typeof(Dictionary<string, object>), 5, 3 },
        { typeof(BaseParams), 7, 0 },
        { typeof(Job), 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Trims))]
    public void A_trim_keeps_at_most_the_reside_count_of_each_class(Type type, int idle, int kept)
    {
        // A zero for every grade parameter leaves the reside counts that Init sets as the only
        // thing deciding what is kept.
        var pool = new PoolManager { GradeParam = _ => 0 };
        pool.Init();
        Assert.Equal(kept, IdleAfterTrim(pool, type, idle));
        pool.Dispose();
    }

    [Fact]
    public void Objects_come_out_oldest_first_and_a_trim_drops_the_oldest()
    {
        // The queue holds a, b, c. With a reside count of 2 the trim removes one from the front,
        // a, so b and c come out next and the third take has to build a new Job.
        var pool = new ClassObjectPool();
        var a = pool.Dequeue<Job>();
        var b = pool.Dequeue<Job>();
        var c = pool.Dequeue<Job>();
        foreach (Job j in new[] { a, b, c }) pool.Enqueue(j);
        pool.SetResideCount<Job>(2);
        pool.Release();
        Assert.Same(b, pool.Dequeue<Job>());
        Assert.Same(c, pool.Dequeue<Job>());
        Assert.NotSame(a, pool.Dequeue<Job>()); // dropped: a new one
    }

    [Fact]
    public void Objects_are_pooled_per_exact_class_and_only_once_the_class_was_taken()
    {
        var pool = new ClassObjectPool();
        var early = new Job();
        pool.Enqueue(early); // never taken: dropped
        Assert.NotSame(early, pool.Dequeue<Job>());
        pool.Enqueue(early);
        Assert.Same(early, pool.Dequeue<Job>());

        Circle circle = pool.Dequeue<Circle>();
        pool.Enqueue(circle);
        // Only a Circle is idle at this point. Asking for its base class must build a Shape and
        // leave the Circle for the next request for exactly that class.
        Assert.IsNotType<Circle>(pool.Dequeue<Shape>());
        Assert.Same(circle, pool.Dequeue<Circle>());
    }

    [Fact]
    public void An_object_given_back_twice_is_queued_once_so_two_owners_never_share_it()
    {
        var pool = new ClassObjectPool();
        var job = pool.Dequeue<Job>();
        pool.Enqueue(job);
        pool.Enqueue(job);
        Assert.Equal(1, pool.IdleCount<Job>());
        Assert.Contains(m_Warnings, w => w.Contains("given back twice"));
        Assert.Same(job, pool.Dequeue<Job>());
        // The second give-back left no extra entry, so this take finds the queue empty and builds
        // another Job.
        Assert.NotSame(job, pool.Dequeue<Job>());

        pool.Enqueue(job); // in use again after being taken: a plain give-back
        Assert.Equal(1, pool.IdleCount<Job>());
    }

    [Fact]
    public async Task Takes_give_backs_and_trims_on_several_threads_never_hand_one_object_to_two_owners()
    {
        var pool = new ClassObjectPool();
        pool.SetResideCount<Job>(4);
        // Holds the jobs that some worker owns right now. Keys compare by reference, and a failed
        // TryAdd means that another worker holds the same job.
        var inUse = new ConcurrentDictionary<Job, int>(ReferenceEqualityComparer.Instance);
        int clashes = 0, created = 0;
        using var stop = new CancellationTokenSource();
        // Trims without pause while the workers run, so removals race with takes and give-backs.
        var trimmer = Task.Run(() => { while (!stop.IsCancellationRequested) pool.Release(); });
        Parallel.For(0, 8, worker =>
        {
            for (int i = 0; i < 20_000; i++)
            {
                Job job = pool.Dequeue<Job>();
                // Counts objects built rather than takes: a reused job already has Id 1.
                if (job.Id == 0) { job.Id = 1; Interlocked.Increment(ref created); }
                if (!inUse.TryAdd(job, worker)) Interlocked.Increment(ref clashes);
                // The mark must go before the give-back. The other way round, another worker could
                // take the job while it was still marked and count a false clash.
                inUse.TryRemove(job, out _);
                pool.Enqueue(job);
            }
        });
        stop.Cancel();
        // The trimmer must have ended before the idle count is read, or a late trim could change
        // it during the drain.
        await trimmer;
        Assert.Equal(0, clashes);
        Assert.InRange(pool.IdleCount<Job>(), 0, created);
        var drained = new HashSet<Job>(ReferenceEqualityComparer.Instance);
        // The count is read once, before the takes lower it. An object queued twice would fail Add
        // on its second appearance.
        for (int i = pool.IdleCount<Job>(); i > 0; i--) Assert.True(drained.Add(pool.Dequeue<Job>()));
    }

    [Theory]
    [InlineData(10, 0.25, 41)] // 10.25 s: not the frame at exactly 10 s
    [InlineData(0, 0.25, 1)]
    [InlineData(3, 0.125, 25)]
    public void The_timed_trim_runs_on_the_first_frame_more_than_the_interval_after_the_last(int interval, double step, int firstFrame)
    {
        var pool = new PoolManager { GradeParam = key => key == ConstDefine.Pool_ReleaseClassObjectInterval ? interval : 1000 };
        pool.Init();
        var job = pool.DequeueClassObject<Job>();
        int ranAt = -1;
        for (int frame = 1; frame <= 60 && ranAt < 0; frame++)
        {
            // One job is idle on each update. Job has a reside count of 0, so an idle count of 0
            // afterwards shows that the trim ran in this frame; otherwise the job is taken back
            // for the next round.
            pool.EnqueueClassObject(job);
            FrameDriver.RunFrame(step);
            pool.OnUpdate();
            if (pool.ClassObjectPool.IdleCount<Job>() == 0) ranAt = frame;
            else job = pool.DequeueClassObject<Job>();
        }
        Assert.Equal(firstFrame, ranAt);
        // Despite its name, the field holds the time of the run itself, without the interval
        // added: 41 frames of 0.25 s give 10.25, not 20.25.
        Assert.Equal((float)(firstFrame * step), pool.ReleaseClassObjectNextRunTime);
        pool.Dispose();
    }

    [Fact]
    public void The_asset_pass_runs_on_its_own_interval_and_reports_every_run()
    {
        // Only the asset interval is short; the other parameters stay at 1000 s, far beyond the 2
        // s simulated here.
        var pool = new PoolManager { GradeParam = key => key == ConstDefine.Pool_ReleaseAssetInterval ? 1 : 1000 };
        pool.Init();
        int passes = 0;
        pool.OnAssetPoolReleased = () => passes++;
        for (int i = 0; i < 8; i++)
        {
            FrameDriver.RunFrame(0.25);
            pool.OnUpdate();
        }
        Assert.Equal(1, passes); // at 1.25 s; the next falls after 2.25 s
        pool.Dispose();
    }
}
