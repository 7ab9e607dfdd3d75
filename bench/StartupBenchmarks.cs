/*
 * Times the start of the game from outside, by running it as a child process and reading the
 * figures it prints. Timed picks the program folder, making a temporary copy if the shader bundle
 * is absent, and then does pairs of runs: each pair shares a new data folder, so the first run
 * finds it empty and the second finds what the first left. RunOnce turns one process into a
 * Sample, and Report reduces each kind of run to a median, a worst case and a verdict. The
 * verdicts become the return value, 0 when both kinds pass and 1 otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Bench;

/// <summary>
/// Start-up time: the game run headless as its own process (`Game.dll --headless --frames 600`), timed from process
/// start to the first frame of the play procedure (the run's "worldmap_ms"), for first runs on an empty store and
/// for returning runs on the store a first run left. Until the shipped content holds the shader bundle, the program
/// runs from a copy whose packaged folder has a stand-in for it (said in the output).
/// </summary>
public static class StartupBenchmarks
{
    public const string ShaderBundle = "download/cusshaders.assetbundle";
    public const int Runs = 7;
    /// <summary>
    /// The limit is on the slowest run of a kind, not on its median, and is strict: a worst time of
    /// exactly 2000 ms does not pass.
    /// </summary>
    public const double BudgetMs = 2000;

    public static int Timed()
    {
        string programDir = AppContext.BaseDirectory;
        string? copy = null;
        if (!File.Exists(Path.Combine(programDir, "Packaged", "AssetBundles", ShaderBundle)))
        {
            copy = CopyWithStandInShaders(programDir);
            programDir = copy;
            Console.WriteLine("start-up: the shipped content has no " + ShaderBundle + "; timed with a stand-in bundle");
        }
        string data = Path.Combine(Path.GetTempPath(), "startup-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = new List<Sample>();
            var returning = new List<Sample>();
            for (int i = 0; i < Runs; i++)
            {
                string dir = data + "-" + i.ToString(CultureInfo.InvariantCulture);
                // The order of these two calls is what makes them different measurements, as both
                // get the same folder. It is deleted only after the second.
                first.Add(RunOnce(programDir, dir));
                returning.Add(RunOnce(programDir, dir));
                TryDelete(dir);
            }
            // The single & evaluates both sides, so the returning runs are reported even when the
            // first runs fail.
            bool ok = Report("first run (empty store)", first) & Report("returning run", returning);
            return ok ? 0 : 1;
        }
        finally
        {
            if (copy != null) TryDelete(copy);
        }
    }

    /// <summary>
    /// WorldMapMs is the game's own figure, while ProcessMs is the wall time seen from here, from
    /// before the launch until the exit.
    /// </summary>
    private readonly record struct Sample(string Procedure, double WorldMapMs, double ProcessMs);

    private static Sample RunOnce(string programDir, string dataDir)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(programDir, "Game.dll"));
        foreach (string a in new[] { "--headless", "--frames", "600", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        var wall = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        wall.Stop();
        // The result is the last line of standard output, so the game may log before it, but
        // anything printed after it would make the parse fail.
        string line = output.Trim().Split('\n')[^1];
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        return new Sample(root.GetProperty("procedure").GetString() ?? "", root.GetProperty("worldmap_ms").GetDouble(), wall.Elapsed.TotalMilliseconds);
    }

    private static bool Report(string what, List<Sample> samples)
    {
        // A negative time counts as not reached, as does ending in another procedure, and one such
        // run fails the whole set.
        bool reached = samples.TrueForAll(s => s.Procedure == "WorldMap" && s.WorldMapMs >= 0);
        var ms = samples.ConvertAll(s => s.WorldMapMs);
        ms.Sort();
        var whole = samples.ConvertAll(s => s.ProcessMs);
        whole.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"start-up, {what}: process start to the first play frame median {ms[ms.Count / 2]:0} ms, worst {ms[^1]:0} ms ({samples.Count} runs); whole 600-frame process median {whole[whole.Count / 2]:0} ms"));
        if (!reached) Console.WriteLine("start-up, " + what + ": a run did not reach the play procedure");
        bool inBudget = reached && ms[^1] < BudgetMs;
        if (!inBudget) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start-up, {what}: over the {BudgetMs:0} ms budget"));
        return inBudget;
    }

    /// <summary>
    /// The copy goes to a folder with a new name, so the built program is left unchanged and
    /// File.Copy meets no existing files. The caller deletes the returned folder.
    /// </summary>
    private static string CopyWithStandInShaders(string from)
    {
        string to = Path.Combine(Path.GetTempPath(), "startup-bench-program-" + Guid.NewGuid().ToString("N"));
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        var writer = new BundleWriter();
        writer.AddText("Assets/Download/Shaders/StandIn.txt", "stand-in");
        string bundle = Path.Combine(to, "Packaged", "AssetBundles", ShaderBundle);
        Directory.CreateDirectory(Path.GetDirectoryName(bundle)!);
        writer.WriteFile(bundle);
        return to;
    }

    /// <summary>
    /// Clean-up is best effort: a folder that is still locked or may not be deleted stays behind,
    /// and the timing result is not lost to an exception.
    /// </summary>
    private static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
