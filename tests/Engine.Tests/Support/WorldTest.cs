namespace Engine.Tests;

/// <summary>Base of tests that use the engine's world: a fresh world per test, frames on a manual 1/60 s clock, captured log.</summary>
public abstract class WorldTest : IDisposable
{
    protected readonly List<string> Errors = new();

    protected WorldTest()
    {
        FrameDriver.ResetWorld();
        Log.SetSink((level, message, _) => { if (level == LogLevel.Error) lock (Errors) Errors.Add(message); });
    }

    public virtual void Dispose()
    {
        FrameDriver.ResetWorld();
        Log.SetSink(null);
        GC.SuppressFinalize(this);
    }

    protected static void RunFrames(int n, double step = 1.0 / 60.0)
    {
        for (int i = 0; i < n; i++) FrameDriver.RunFrame(step);
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    protected static int RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            FrameDriver.RunFrame(1.0 / 60.0);
        }
        Assert.Fail($"condition not met within {maxFrames} frames");
        return maxFrames;
    }
}

/// <summary>Writes every callback it gets into a shared journal as "name.Callback".</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();
    public string Label = "";

    private string Id => Label.Length > 0 ? Label : GameObject.Name;

    protected override void Awake() => Journal.Add(Id + ".Awake");
    protected override void OnEnable() => Journal.Add(Id + ".OnEnable");
    protected override void Start() => Journal.Add(Id + ".Start");
    protected override void Update() => Journal.Add(Id + ".Update");
    protected override void LateUpdate() => Journal.Add(Id + ".LateUpdate");
    protected override void FixedUpdate() => Journal.Add(Id + ".FixedUpdate");
    protected override void OnDisable() => Journal.Add(Id + ".OnDisable");
    protected override void OnDestroy() => Journal.Add(Id + ".OnDestroy");
}
