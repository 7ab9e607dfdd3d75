namespace Engine;

/// <summary>
/// Work handed to the thread pool whose results reach the game through a later poll (packaged file reads, table
/// workers). The window starts it at once and never waits for it, so a slow disk never stalls a frame. With
/// <see cref="Lockstep"/> on (the headless game), work asked for during a frame is held until the start of the next
/// frame, which runs it all (in parallel) and waits for it before anything else: every result is there from the first
/// frame after it was asked for and never earlier, however fast the disk, the pool or the machine is, so a run depends
/// on its frames only, never on wall time. Any thread may start work; <see cref="Settle"/> is main-thread only.
/// <para>
/// Lockstep belongs to the thread that switched it on (the world's main thread) and to the work that thread asks for,
/// and the work it asks for in turn: worlds run side by side on their own threads (tests) hold, wait for and forget
/// only their own work. Work asked for by a thread that never switched lockstep on is shared and never held.
/// </para>
/// </summary>
public static class BackgroundWork
{
    private sealed class Context
    {
        public readonly object Lock = new();
        public readonly List<Task> Running = new();
        public readonly List<Task> Held = new();
        public readonly List<Task> Batch = new();
        public volatile bool Lockstep;
    }

    private static readonly Context s_Shared = new();
    // the context of the world whose main thread this is (made when that thread switches lockstep on)
    [ThreadStatic] private static Context? t_Own;
    // the context of the work a pool thread is running, so work it asks for in turn stays with its world
    [ThreadStatic] private static Context? t_Working;

    private static Context Current => t_Working ?? t_Own ?? s_Shared;

    /// <summary>Work waits for the start of the next frame (see the class summary). Set before the first frame.</summary>
    public static bool Lockstep
    {
        get => Current.Lockstep;
        set
        {
            if (value) (t_Own ??= new Context()).Lockstep = true;
            else if (t_Own != null) t_Own.Lockstep = false;
        }
    }

    /// <summary>Work asked for and not yet seen finished by <see cref="Settle"/> (held work included).</summary>
    public static int PendingCount
    {
        get
        {
            var c = Current;
            lock (c.Lock) return c.Running.Count + c.Held.Count;
        }
    }

    /// <summary>Runs <paramref name="work"/> on the thread pool; the caller reads the result from the task in its own poll.</summary>
    public static Task<T> Run<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var c = Current;
        if (c == s_Shared) return Track(c, Task.Run(work));
        var task = new Task<T>(() =>
        {
            var outer = t_Working;
            t_Working = c;
            try { return work(); }
            finally { t_Working = outer; }
        });
        return Begin(c, task);
    }

    /// <summary>Runs <paramref name="work"/> on the thread pool.</summary>
    public static Task Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var c = Current;
        if (c == s_Shared) return Track(c, Task.Run(work));
        var task = new Task(() =>
        {
            var outer = t_Working;
            t_Working = c;
            try { work(); }
            finally { t_Working = outer; }
        });
        return Begin(c, task);
    }

    private static T Begin<T>(Context c, T task) where T : Task
    {
        if (!c.Lockstep)
        {
            task.Start(TaskScheduler.Default);
            return Track(c, task);
        }
        lock (c.Lock) c.Held.Add(task);
        return task;
    }

    private static T Track<T>(Context c, T task) where T : Task
    {
        lock (c.Lock) c.Running.Add(task);
        return task;
    }

    /// <summary>
    /// In lockstep: starts the held work, waits until it (and any work it asked for in turn) has finished. Otherwise
    /// only forgets finished work. Called by the engine services at the start of each frame, before any poll. A
    /// failed piece is its owner's to report (through its task); it does not stop the wait.
    /// </summary>
    public static void Settle() => Settle(t_Own ?? s_Shared);

    private static void Settle(Context c)
    {
        // PERF: the common case is nothing asked for: one lock, no allocation.
        while (true)
        {
            lock (c.Lock)
            {
                if (c.Held.Count == 0)
                {
                    if (c.Running.Count > 0) c.Running.RemoveAll(static t => t.IsCompleted);
                    if (!c.Lockstep || c.Running.Count == 0) return;
                }
                // work started before lockstep was switched on is waited for too
                c.Batch.AddRange(c.Running);
                c.Running.Clear();
                for (int i = 0; i < c.Held.Count; i++)
                {
                    c.Held[i].Start(TaskScheduler.Default);
                    c.Batch.Add(c.Held[i]);
                }
                c.Held.Clear();
            }
            for (int i = 0; i < c.Batch.Count; i++)
            {
                try
                {
                    c.Batch[i].Wait();
                }
                catch (AggregateException)
                {
                    // the owner reads the outcome from its task; a fault is not this wait's to throw
                }
            }
            c.Batch.Clear();
        }
    }

    /// <summary>Runs held work and waits for everything this thread's world asked for so far (shutdown and tests).</summary>
    public static void WaitForAll()
    {
        var c = t_Own ?? s_Shared;
        bool lockstep = c.Lockstep;
        c.Lockstep = true;
        try
        {
            Settle(c);
        }
        finally
        {
            c.Lockstep = lockstep;
        }
    }

    /// <summary>
    /// Forgets this thread's world's work and turns its lockstep off (tests and restarts; running work is not
    /// stopped, held work never runs). Other worlds' work is not touched.
    /// </summary>
    public static void Reset()
    {
        var c = t_Own ?? s_Shared;
        lock (c.Lock)
        {
            c.Running.Clear();
            c.Held.Clear();
        }
        c.Lockstep = false;
        t_Own = null;
    }
}
