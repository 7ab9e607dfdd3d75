namespace Engine;

/// <summary>
/// Work handed to the thread pool whose results reach the game through a later poll (packaged file reads, table
/// workers). The window starts it at once and never waits for it, so a slow disk never stalls a frame. With
/// <see cref="Lockstep"/> on (the headless game), work asked for during a frame is held until the start of the next
/// frame, which runs it all (in parallel) and waits for it before anything else: every result is there from the first
/// frame after it was asked for and never earlier, however fast the disk, the pool or the machine is, so a run depends
/// on its frames only, never on wall time. Any thread may start work; <see cref="Settle"/> is main-thread only.
/// </summary>
public static class BackgroundWork
{
    private static readonly object s_Lock = new();
    private static readonly List<Task> s_Running = new();
    private static readonly List<Task> s_Held = new();
    private static readonly List<Task> s_Batch = new();
    private static volatile bool s_Lockstep;

    /// <summary>Work waits for the start of the next frame (see the class summary). Set before the first frame.</summary>
    public static bool Lockstep
    {
        get => s_Lockstep;
        set => s_Lockstep = value;
    }

    /// <summary>Work asked for and not yet seen finished by <see cref="Settle"/> (held work included).</summary>
    public static int PendingCount
    {
        get { lock (s_Lock) return s_Running.Count + s_Held.Count; }
    }

    /// <summary>Runs <paramref name="work"/> on the thread pool; the caller reads the result from the task in its own poll.</summary>
    public static Task<T> Run<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (!s_Lockstep) return Track(Task.Run(work));
        var task = new Task<T>(work);
        Hold(task);
        return task;
    }

    /// <summary>Runs <paramref name="work"/> on the thread pool.</summary>
    public static Task Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (!s_Lockstep) return Track(Task.Run(work));
        var task = new Task(work);
        Hold(task);
        return task;
    }

    private static T Track<T>(T task) where T : Task
    {
        lock (s_Lock) s_Running.Add(task);
        return task;
    }

    private static void Hold(Task task)
    {
        lock (s_Lock) s_Held.Add(task);
    }

    /// <summary>
    /// In lockstep: starts the held work, waits until it (and any work it asked for in turn) has finished. Otherwise
    /// only forgets finished work. Called by the engine services at the start of each frame, before any poll. A
    /// failed piece is its owner's to report (through its task); it does not stop the wait.
    /// </summary>
    public static void Settle()
    {
        // PERF: the common case is nothing asked for: one lock, no allocation.
        while (true)
        {
            lock (s_Lock)
            {
                if (s_Held.Count == 0)
                {
                    if (s_Running.Count > 0) s_Running.RemoveAll(static t => t.IsCompleted);
                    if (!s_Lockstep || s_Running.Count == 0) return;
                }
                // work started before lockstep was switched on is waited for too
                s_Batch.AddRange(s_Running);
                s_Running.Clear();
                for (int i = 0; i < s_Held.Count; i++)
                {
                    s_Held[i].Start(TaskScheduler.Default);
                    s_Batch.Add(s_Held[i]);
                }
                s_Held.Clear();
            }
            for (int i = 0; i < s_Batch.Count; i++)
            {
                try
                {
                    s_Batch[i].Wait();
                }
                catch (AggregateException)
                {
                    // the owner reads the outcome from its task; a fault is not this wait's to throw
                }
            }
            s_Batch.Clear();
        }
    }

    /// <summary>Runs held work and waits for everything asked for so far (shutdown and tests).</summary>
    public static void WaitForAll()
    {
        bool lockstep = s_Lockstep;
        s_Lockstep = true;
        try
        {
            Settle();
        }
        finally
        {
            s_Lockstep = lockstep;
        }
    }

    /// <summary>Forgets all work and turns lockstep off (tests and restarts; running work is not stopped, held work never runs).</summary>
    public static void Reset()
    {
        lock (s_Lock)
        {
            s_Running.Clear();
            s_Held.Clear();
        }
        s_Lockstep = false;
    }
}
