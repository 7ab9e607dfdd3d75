namespace Game.Tests;

/// <summary>A test that needs a display: skipped where there is neither DISPLAY nor xvfb-run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowRunner.Launcher() == null) Skip = "no display and no xvfb-run";
    }
}

public static class WindowRunner
{
    /// <summary>How to start a windowed program here: directly when a display exists, else under xvfb-run.</summary>
    public static string[]? Launcher()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return [];
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (File.Exists(Path.Combine(dir, "xvfb-run"))) return ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24"];
        return null;
    }
}
