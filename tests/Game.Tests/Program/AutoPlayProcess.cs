using System.Diagnostics;
using System.Text.Json;
using Engine;

namespace Game.Tests.ProgramRuns;

/// <summary>The game started as its own process, as CI starts it: exit code, the JSON line and standard error.</summary>
internal static class AutoPlayProcess
{
    public static async Task<(int Code, JsonElement Json, string Errors)> Run(string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Game.dll"));
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove(AppPaths.DataDirVariable);
        using Process p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // a guard against a hung run, not a time limit on the game
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(5));
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        finally
        {
            if (!p.HasExited) p.Kill();
        }
        string output = (await stdout).Trim();
        string errors = await stderr;
        Assert.False(string.IsNullOrEmpty(output), $"exit {p.ExitCode} without a line: {errors}");
        return (p.ExitCode, JsonDocument.Parse(output.Split('\n')[^1]).RootElement.Clone(), errors);
    }
}
