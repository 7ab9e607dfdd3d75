/*
 * Captures Raylib's own trace log through RaylibWindowHost and checks the level prefix, the
 * formatting and the level filter. The sink is static, so the test puts the previous one back even
 * when a call throws.
 */
using Raylib_cs;

namespace Engine.Tests.Backend;

public sealed class RaylibLogTests
{
    [Fact]
    public void Library_log_lines_reach_the_sink_formatted_and_filtered_by_level()
    {
        var lines = new List<string>();
        Action<string> old = RaylibWindowHost.LibraryLogSink;
        RaylibWindowHost.LibraryLogSink = lines.Add;
        try
        {
            RaylibWindowHost.RouteLibraryLog();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.TraceLog(TraceLogLevel.Info, "below the level");
            Raylib.TraceLog(TraceLogLevel.Warning, "probe");
            // a library call that logs by itself, with a printf argument
            Raylib.UnloadImage(Raylib.LoadImage("/nonexistent-h15/a.png"));
        }
        finally
        {
            RaylibWindowHost.LibraryLogSink = old;
        }
        Assert.Contains("WARNING: probe", lines);
        // The path reaches the log as a printf argument, so finding it in the line shows that the
        // arguments were formatted and not just the raw pattern passed on.
        Assert.Contains(lines, l => l.StartsWith("WARNING: FILEIO: [/nonexistent-h15/a.png]", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("below the level", StringComparison.Ordinal));
    }
}
