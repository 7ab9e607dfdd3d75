/*
 * Drives the game's command line end to end: argument parsing, headless runs that report one JSON
 * line, and a windowed run judged by its screenshot. RunHeadless resets the engine world, parses
 * the flags, runs the game inside the test process and hands back the parsed report. The world is
 * static state, so it is reset before each test, before each headless run and again on disposal.
 * The windowed case starts a child process instead and sees only its exit code, its error text and
 * the image it writes.
 */
using System.Diagnostics;
using System.Text.Json;
using Engine;

namespace Game.Tests.ProgramRuns;

public class ProgramTests : IDisposable
{
    /// <summary>
    /// The process id keeps test processes that run side by side apart. Runs within one process
    /// share the directory until Dispose deletes it.
    /// </summary>
    private static readonly string DataDir = Path.Combine(Path.GetTempPath(), "game-tests-" + Environment.ProcessId);

    public ProgramTests() => FrameDriver.ResetWorld();

    public void Dispose()
    {
        FrameDriver.ResetWorld();
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, true);
        GC.SuppressFinalize(this);
    }

    private static JsonElement RunHeadless(int frames, int seed, params string[] more)
    {
        FrameDriver.ResetWorld();
        var opts = Program.Parse(["--headless", "--frames", frames.ToString(), "--seed", seed.ToString(), "--data-dir", DataDir, .. more], out var error);
        Assert.Null(error);
        var output = new StringWriter();
        Assert.Equal(0, Program.Run(opts!, output));
        var line = output.ToString().Trim();
        // Trim has already taken off the closing newline, so a newline still present means a
        // second line was printed.
        Assert.DoesNotContain('\n', line);
        // Clone copies the element out of its JsonDocument, so the report does not depend on the
        // document's lifetime.
        return JsonDocument.Parse(line).RootElement.Clone();
    }

    [Fact]
    public void A_run_with_a_start_task_leaves_no_start_task_to_the_next_run_in_the_process()
    {
        RunHeadless(5, 1, "--play", "3:1");
        Assert.Null(Kalmir.ProcedureWorldMap.PlayOverride);
    }

    [Fact]
    public void Headless_run_prints_one_json_line_with_the_frame_figures()
    {
        // the second half, measured for allocations, runs after the check-version screen has closed
        var r = RunHeadless(1200, 1);
        Assert.Equal(1200, r.GetProperty("frames").GetInt32());
        // 1200 frames of 1/60 s make 20 simulated seconds, whatever the wall clock says.
        Assert.Equal(20.0, r.GetProperty("sim_seconds").GetDouble(), 6);
        Assert.True(r.GetProperty("wall_ms").GetDouble() >= 0);
        Assert.Equal(0, r.GetProperty("alloc_bytes_per_frame").GetDouble());
    }

    [Fact]
    public void The_camera_opening_flag_plays_the_opening_move_on_the_shown_map_to_its_end_event()
    {
        var lines = new List<string>();
        Log.SetSink((_, message, _) => { lock (lines) lines.Add(message); });
        try
        {
            RunHeadless(900, 1, "--camera-opening");
        }
        finally
        {
            // The sink is static, so it is taken off even when the run fails; otherwise later
            // tests would go on writing into this list.
            Log.SetSink(null);
        }
        string[] steps = ["down to the store view", "up to the play view", "opening move ended (3015)"];
        var seen = lines.Where(l => l.StartsWith("[CameraShowcase]", StringComparison.Ordinal)).ToList();
        // Comparing whole sequences makes a missing, repeated, extra or misplaced line fail.
        Assert.Equal(steps.Select(s => "[CameraShowcase] " + s), seen);
    }

    [Fact]
    public void Two_runs_with_the_same_seed_give_the_same_result()
    {
        // the test scene scatters its demonstration crates from the seeded source
        var a = RunHeadless(120, 42, "--map", "901");
        var b = RunHeadless(120, 42, "--map", "901");
        var c = RunHeadless(120, 43, "--map", "901");
        Assert.Equal(a.GetProperty("checksum").GetDouble(), b.GetProperty("checksum").GetDouble());
        Assert.NotEqual(a.GetProperty("checksum").GetDouble(), c.GetProperty("checksum").GetDouble());
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "many")]
    [InlineData("--screenshot", "x.png")]
    [InlineData("--headless", "--screenshot", "x.png", "--frames", "2")]
    public void Bad_command_lines_are_refused(params string[] args)
    {
        Assert.Null(Program.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void An_unknown_flag_exits_2_with_usage()
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try { Assert.Equal(2, Program.Main(["--nope"])); }
        finally { Console.SetError(old); }
        Assert.Contains("usage", err.ToString());
    }

    [WindowFact]
    public void The_window_draws_a_frame_that_is_not_blank()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"shot-{Guid.NewGuid():N}.png");
        var launcher = WindowRunner.Launcher()!;
        // The launcher is an optional command prefix: empty starts dotnet directly, while two
        // words "a b" give "a b dotnet Game.dll --screenshot ...".
        var psi = new ProcessStartInfo(launcher.Length > 0 ? launcher[0] : "dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in launcher.Skip(1)) psi.ArgumentList.Add(a);
        if (launcher.Length > 0) psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Game.dll"));
        foreach (var a in new[] { "--screenshot", shot, "--frames", "30", "--data-dir", DataDir }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Draining the error pipe before waiting keeps the child from blocking on a full pipe.
        string stderr = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the windowed run did not finish");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr}");
        try
        {
            var (w, h, rgba) = PngReader.Read(shot);
            Assert.Equal((1280, 720), (w, h));
            var distinct = new HashSet<int>();
            // Samples every 97th pixel, about 9500 of the 921600. As 97 shares no factor with the
            // width of 1280, the sampled columns shift from row to row. Alpha is left out of the
            // packed colour.
            for (int i = 0; i < rgba.Length; i += 4 * 97) distinct.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            Assert.True(distinct.Count > 8, $"only {distinct.Count} colours: the frame looks blank");
        }
        finally { File.Delete(shot); }
    }
}
