/*
 * Gives the game broken content, unusable data folders, a help request and signals, and checks the
 * exit code together with what lands on standard output and standard error. Code 1 is expected for
 * content that fails to load, 2 for a bad data folder, and 0 for help and for a run ended by a
 * signal. The content tests and the --data-dir tests call Program.Run in this process; help, the
 * environment variable and the signals start Game.dll as a child, which has its own environment
 * and a process id to signal. Files go under m_Root, which Dispose deletes, while the folder from
 * ProcedureContent.Make is removed by the test that asks for it.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Engine;
using Kalmir;

namespace Game.Tests.ProgramRuns;

/// <summary>The program against damaged packaged files, bad data folders, help and signals: a one-line message and its exit code.</summary>
public sealed class ProgramFailureTests : IDisposable
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "game-fail-" + Guid.NewGuid().ToString("N"));

    public ProgramFailureTests()
    {
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
        Directory.CreateDirectory(m_Root);
    }

    public void Dispose()
    {
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
        try
        {
            Directory.Delete(m_Root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Paths relative to the packaged folder. The damage theory spoils these one at a time and
    /// expects the message to name the spoiled one, so a new row for another file needs that file
    /// listed here too.
    /// </summary>
    private static readonly string[] s_Required = [StartupScene.SceneFile, "settings/ParamsSettings.json"];

    /// <summary>A packaged folder with the files the start needs, then one removed or overwritten (null removes).</summary>
    private string Packaged(string? file, string? content)
    {
        string root = Path.Combine(m_Root, "packaged");
        foreach (string name in s_Required)
        {
            string to = Path.Combine(root, name);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(StartupScene.PackagedFolder, name), to, overwrite: true);
        }
        // With "*" the folder is deleted here and made again below, so the start finds a folder
        // with nothing in it. A file with null content is deleted, one with content such as "[1,
        // 2]" is overwritten, and a null file leaves both copies intact.
        if (file == "*") Directory.Delete(root, true);
        else if (file != null && content == null) File.Delete(Path.Combine(root, file));
        else if (file != null) File.WriteAllText(Path.Combine(root, file), content);
        if (file == "*") Directory.CreateDirectory(root);
        return root;
    }

    /// <summary>
    /// The arguments must parse, so a failure under test has to come from Program.Run as a code and
    /// a message. An exception that escapes Program.Run fails the test.
    /// </summary>
    private (int Code, string Output, string Error) Run(string[] args, string? packaged = null)
    {
        var options = Program.Parse(args, out string? parseError);
        Assert.Null(parseError);
        options!.PackagedFolder = packaged;
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(options, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Trimming takes off the final newline, so a newline still found means a second line. The "
    /// at " check refuses the text of a .NET stack trace.
    /// </summary>
    private static void AssertOneLine(string text, string names)
    {
        string trimmed = text.Trim();
        Assert.DoesNotContain('\n', trimmed);
        Assert.Contains(names, trimmed, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", trimmed, StringComparison.Ordinal);
    }

    /// <summary>
    /// Standard output must stay empty: these failures come before there is a run to report. The
    /// first argument only labels a failed assertion.
    /// </summary>
    [Theory]
    [InlineData("an empty content folder", "*", null, StartupScene.SceneFile)]
    [InlineData("no settings", "settings/ParamsSettings.json", null, "ParamsSettings.json")]
    [InlineData("damaged settings", "settings/ParamsSettings.json", "{ \"GradeParams\": [", "ParamsSettings.json")]
    [InlineData("settings of the wrong shape", "settings/ParamsSettings.json", "[1, 2]", "ParamsSettings.json")]
    [InlineData("damaged start-up scene", StartupScene.SceneFile, "not json", "Launch.scene.json")]
    public void Damaged_or_missing_packaged_file_ends_with_one_line_naming_it_and_exit_1(string what, string file, string? content, string named)
    {
        var (code, output, error) = Run(["--headless", "--frames", "5", "--data-dir", Path.Combine(m_Root, "data")], Packaged(file, content));
        Assert.True(code == 1, $"{what}: exit {code}, {error}");
        AssertOneLine(error, named);
        Assert.Equal("", output);
    }

    [Fact]
    public void A_map_that_fails_to_load_fails_the_start_and_is_not_reported_as_the_play_procedure()
    {
        // Three bytes replace the Office scene's bundle. The data folder is new, and a game
        // without saved progress opens in Office, so this is the map the run will ask for.
        string packaged = Game.Tests.Procedures.ProcedureContent.Make(root => File.WriteAllBytes(
            Game.Tests.Procedures.ProcedureContent.BundleFile(root, AddressableManager.GetSceneAssetBundlePath("Office")), [1, 2, 3]));
        try
        {
            var (code, output, error) = Run(["--headless", "--frames", "600", "--data-dir", Path.Combine(m_Root, "data")], packaged);
            Assert.True(code == 1, $"exit {code}: {error}");
            AssertOneLine(error, "map");
            // Unlike a start stopped by damaged settings, this run got as far as playing frames,
            // so it still prints its JSON line and carries the failure in "error".
            JsonElement json = JsonDocument.Parse(output.Trim()).RootElement;
            Assert.NotEqual("WorldMap", json.GetProperty("procedure").GetString());
            // A run that reaches the map reports a time above 0 here; -1 says it was never
            // reached.
            Assert.Equal(-1, json.GetProperty("worldmap_ms").GetDouble());
            Assert.Contains("map", json.GetProperty("error").GetString(), StringComparison.Ordinal);
            // the run ends at the failure, not at its last frame
            Assert.True(json.GetProperty("frames").GetInt32() < 600);
        }
        finally
        {
            Game.Tests.Procedures.ProcedureContent.TryDelete(packaged);
        }
    }

    /// <summary>
    /// Each row is a label and a kind, which BadDataDir turns into a path once the test has its own
    /// m_Root.
    /// </summary>
    public static TheoryData<string, string> BadDataDirs()
    {
        var data = new TheoryData<string, string>
        {
            { "a file", "file" },
            { "a path under a file", "file/below" },
            { "a device", "/dev/null" },
        };
        // root writes anywhere: an unwritable folder exists only for other users
        if (Environment.UserName != "root") data.Add("an unwritable folder", "locked");
        return data;
    }

    private string BadDataDir(string kind)
    {
        // As "file" is a regular file, "file/below" can't be created as a folder either.
        File.WriteAllText(Path.Combine(m_Root, "file"), "x");
        string locked = Path.Combine(m_Root, "locked");
        Directory.CreateDirectory(locked);
        // Read and execute without write: the folder can be listed and entered, but nothing can be
        // created in it. It stays empty, so Dispose can still remove it.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return kind.StartsWith('/') ? kind : Path.Combine(m_Root, kind);
    }

    [Theory]
    [MemberData(nameof(BadDataDirs))]
    public void Bad_data_dir_ends_with_one_line_and_exit_2(string what, string kind)
    {
        string dir = BadDataDir(kind);
        var (code, output, error) = Run(["--headless", "--frames", "5", "--data-dir", dir]);
        Assert.True(code == 2, $"{what}: exit {code}, {error}");
        AssertOneLine(error, dir);
        Assert.Equal("", output);
    }

    [Fact]
    public async Task Help_prints_the_usage_on_standard_output_and_exits_0()
    {
        var (code, output, error) = await RunProcess(["--help"], null);
        Assert.Equal(0, code);
        Assert.Contains("usage:", output, StringComparison.Ordinal);
        // the usage tells what --frames 0 does
        Assert.Contains("0 runs until", output, StringComparison.Ordinal);
        Assert.Equal("", error);
    }

    /// <summary>
    /// No --data-dir is passed, so the variable alone picks the folder. The message must name both
    /// the path and the variable it came from.
    /// </summary>
    [Fact]
    public async Task Bad_game_data_dir_variable_ends_with_one_line_and_exit_2()
    {
        var (code, output, error) = await RunProcess(["--headless", "--frames", "5"], new() { [AppPaths.DataDirVariable] = "/dev/null" });
        Assert.True(code == 2, $"exit {code}, {error}");
        AssertOneLine(error, "/dev/null");
        Assert.Contains(AppPaths.DataDirVariable, error, StringComparison.Ordinal);
        Assert.Equal("", output);
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a program can't handle, so the tests call the C
    /// library to send a signal of their choice. It returns 0 when the signal was sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [SignalFact(15)]
    public Task SIGTERM_saves_the_progress_and_ends_with_the_json_line() => Signal_saves_the_progress_and_ends_with_the_json_line(15, "SIGTERM");

    [SignalFact(2)]
    public Task SIGINT_saves_the_progress_and_ends_with_the_json_line() => Signal_saves_the_progress_and_ends_with_the_json_line(2, "SIGINT");

    /// <summary>
    /// With --frames 0 the run has no last frame, so it must be the signal that ends it, and the
    /// JSON line must name that signal.
    /// </summary>
    private async Task Signal_saves_the_progress_and_ends_with_the_json_line(int signal, string name)
    {
        string data = Path.Combine(m_Root, "data");
        string prefs = Path.Combine(data, Preferences.DefaultFileName);
        using Process p = StartProcess(["--headless", "--frames", "0", "--data-dir", data], null);
        // Both streams are read from the start, since a child blocks once a pipe nobody reads is
        // full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            // the saved progress is written once it is loaded; then the file goes, so only a save at the signal brings it back
            var clock = Stopwatch.StartNew();
            while (!(File.Exists(prefs) && File.ReadAllText(prefs).Contains(CommonConst.DicRoleInfoCount, StringComparison.Ordinal)))
            {
                if (p.HasExited) Assert.Fail("the run ended by itself: " + await stderr);
                Assert.True(clock.ElapsedMilliseconds < 90_000, "the progress was never saved");
                await Task.Delay(50);
            }
            // A save still being written gets time to land; if it landed after the deletes it
            // would pass for the one made at the signal.
            await Task.Delay(200);
            File.Delete(prefs);
            // File.Delete accepts a missing file, so the backup need not exist yet. With both
            // gone, the preferences read at the end must have been written after this point.
            File.Delete(prefs + Preferences.BackupSuffix);
            Assert.Equal(0, kill(p.Id, signal));
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // If 60 seconds pass, this throws and the finally block kills the child, so no process
            // outlives the test.
            await p.WaitForExitAsync(timeout.Token);
        }
        finally
        {
            if (!p.HasExited) p.Kill();
        }
        string errorText = await stderr;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {errorText}");
        string line = (await stdout).Trim();
        Assert.DoesNotContain('\n', line);
        JsonElement json = JsonDocument.Parse(line).RootElement;
        Assert.Equal(name, json.GetProperty("signal").GetString());
        Assert.True(json.GetProperty("frames").GetInt32() > 0);
        Assert.Contains(CommonConst.DicRoleInfoCount, File.ReadAllText(prefs), StringComparison.Ordinal);
    }

    private static Process StartProcess(string[] args, Dictionary<string, string>? environment)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Game.dll"));
        foreach (string a in args) psi.ArgumentList.Add(a);
        // A value inherited from the machine running the tests would change which folder the child
        // uses. It has to go before the caller's variables are added, or it would take out the one
        // a test sets.
        psi.Environment.Remove(AppPaths.DataDirVariable);
        if (environment != null)
        {
            foreach (var pair in environment) psi.Environment[pair.Key] = pair.Value;
        }
        return Process.Start(psi)!;
    }

    /// <summary>
    /// Runs a child to its end and returns exit code, standard output and standard error, in that
    /// order. A child still running after 60 seconds is killed and the test fails on the cancelled
    /// wait.
    /// </summary>
    private static async Task<(int, string, string)> RunProcess(string[] args, Dictionary<string, string>? environment)
    {
        using Process p = StartProcess(args, environment);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        finally
        {
            if (!p.HasExited) p.Kill();
        }
        return (p.ExitCode, await stdout, await stderr);
    }
}
