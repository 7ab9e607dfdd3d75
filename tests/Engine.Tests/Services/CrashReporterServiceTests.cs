/*
 * Checks which logged exceptions the crash reporter writes to disk and what a report holds. The
 * test logs one exception before the reporter is started and five after, then reads the files from
 * the service world's data folder.
 */
namespace Engine.Tests.Services;

public sealed class CrashReporterServiceTests
{
    [Fact]
    public void Logged_exceptions_become_report_files_with_the_last_breadcrumbs_once_started()
    {
        using var world = new ServiceWorld();
        CrashReporterService.EnableExceptionHandler();
        var sinkErrors = new List<string>();
        Log.SetSink((level, m, _) => { if (level == LogLevel.Error) sinkErrors.Add(m); });
        try
        {
            Log.Exception(new InvalidOperationException("before the start"), null, "early");
            Assert.False(Directory.Exists(Path.Combine(world.DataDir, CrashReporterService.FolderName)));

            CrashReporterService.InitWithAppId("");
            CrashReporterService.SetUserId("player-1");
            // Logs steps 0 to MaxBreadcrumbs + 4, five more than are kept, so steps 0 to 4 drop
            // out and step 5 is the oldest left.
            for (int i = 0; i < CrashReporterService.MaxBreadcrumbs + 5; i++) CrashReporterService.Log("step " + i);
            Log.Exception(new FormatException("bad row"), null, "table worker");
            Log.Exception(new FormatException("bad row again"), null, "table worker");
            // a failure that repeats every frame is reported once
            for (int i = 0; i < 3; i++) Log.Exception(new FormatException("bad row"), null, "table worker");

            var files = Directory.GetFiles(Path.Combine(world.DataDir, CrashReporterService.FolderName), "crash-*.txt");
            // Five exceptions since the start, but just two different messages, hence two files.
            Assert.Equal(2, files.Length);
            // The line break after the text keeps out the "bad row again" report.
            string report = File.ReadAllText(files.Order().First(f => File.ReadAllText(f).Contains("bad row\n")));
            Assert.Contains("app: \n", report);
            Assert.Contains("user: player-1\n", report);
            Assert.Contains("where: table worker on '(none)'\n", report);
            Assert.DoesNotContain("  step 4\n", report);
            Assert.Contains("  step 5\n", report);
            Assert.Contains("  step " + (CrashReporterService.MaxBreadcrumbs + 4) + "\n", report);
            // the engine's log still gets every exception
            Assert.Equal(6, sinkErrors.Count);
        }
        finally
        {
            // The sink is global, so it is removed even when an assertion fails.
            Log.SetSink(null);
        }
    }
}
