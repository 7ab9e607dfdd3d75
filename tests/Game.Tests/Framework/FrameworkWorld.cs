using Engine;
using Kalmir;

namespace Game.Tests.Framework;

/// <summary>A fresh engine world, optionally with the start-up scene loaded; restores everything when disposed.</summary>
internal sealed class FrameworkWorld : IDisposable
{
    public const double Step = 1.0 / 60.0;

    private readonly List<(LogLevel Level, string Message)> m_Log = new();

    public FrameworkWorld(bool loadStartup = true, Action<ManagerPhase, ManagerBase>? observer = null)
    {
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
        Engine.Log.SetSink((level, message, _) =>
        {
            lock (m_Log) m_Log.Add((level, message));
        });
        GameEntry.LifecycleObserver = observer;
        if (loadStartup) StartupScene.Load();
    }

    public IReadOnlyList<(LogLevel Level, string Message)> LogLines
    {
        get { lock (m_Log) return m_Log.ToArray(); }
    }

    public int ErrorCount(string containing)
    {
        lock (m_Log) return m_Log.Count(l => l.Level == LogLevel.Error && l.Message.Contains(containing, StringComparison.Ordinal));
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) FrameDriver.RunFrame(Step);
    }

    /// <summary>Runs frames until the game time passes <paramref name="seconds"/>.</summary>
    public void RunUntil(double seconds)
    {
        while (Time.GameTimeDouble < seconds) FrameDriver.RunFrame(Step);
    }

    public void Dispose()
    {
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
        Engine.Log.SetSink(null);
    }
}

/// <summary>An update component that records its calls into a shared trace and can run an action when called.</summary>
internal sealed class Probe(string name, List<string> trace) : IUpdateComponent, ILateUpdateComponent
{
    public string Name { get; } = name;
    public int Calls;
    public int LateCalls;
    public Action<Probe>? OnCall;

    public void OnUpdate()
    {
        Calls++;
        trace.Add(Name);
        OnCall?.Invoke(this);
    }

    public void OnLateUpdate()
    {
        LateCalls++;
        trace.Add("late:" + Name);
        OnCall?.Invoke(this);
    }

    public override string ToString() => Name;
}
