using System.Diagnostics;

namespace Game.Tests.UI;

/// <summary>The game in its window with the dialog and a message tip opened over the start-up scene.</summary>
public sealed class FormWindowTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), $"forms-window-{Guid.NewGuid():N}");

    public FormWindowTests() => Directory.CreateDirectory(m_Dir);

    public void Dispose()
    {
        try { Directory.Delete(m_Dir, true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData(new[] { "--open-form", "2", "--open-form", "1003" }, new[] { 2, 1003 }, true)]
    [InlineData(new[] { "--headless", "--frames", "5" }, new int[0], true)]
    [InlineData(new[] { "--open-form", "dialog" }, new int[0], false)]
    [InlineData(new[] { "--open-form" }, new int[0], false)]
    public void The_form_flag_takes_form_ids_and_stays_out_of_the_usage(string[] args, int[] ids, bool ok)
    {
        var o = Program.Parse(args, out var error);
        Assert.Equal(ok, o != null);
        if (ok) Assert.Equal(ids, o!.OpenForms);
        else Assert.Contains("--open-form", error);
        Assert.DoesNotContain("open-form", Program.Usage);
    }

    [WindowFact]
    public void A_dialog_and_a_message_tip_draw_over_the_start_up_scene()
    {
        string shot = Path.Combine(m_Dir, "forms.png");
        var launcher = WindowRunner.Launcher()!;
        var psi = new ProcessStartInfo(launcher.Length > 0 ? launcher[0] : "dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = m_Dir };
        foreach (var a in launcher.Skip(1)) psi.ArgumentList.Add(a);
        if (launcher.Length > 0) psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Game.dll"));
        string[] args = ["--screenshot", shot, "--frames", "90", "--data-dir", Path.Combine(m_Dir, "data"), "--open-form", "2", "--open-form", "1003"];
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string stderr = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the windowed run did not finish");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr}");

        var (w, h, rgba) = PngReader.Read(shot);
        Assert.Equal((1280, 720), (w, h));
        (int R, int G, int B) At(int x, int y)
        {
            int i = (y * w + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }

        // the dialog panel (blue-grey) left of its text, the confirm button (green) and the cancel button (grey)
        var panel = At(340, 360);
        Assert.True(panel.B > panel.R + 25 && panel.B > 60, $"panel pixel {panel}");
        var confirm = At(700, 470);
        Assert.True(confirm.G > confirm.R + 60 && confirm.G > confirm.B + 40, $"confirm pixel {confirm}");
        var cancel = At(440, 470);
        Assert.True(Math.Abs(cancel.R - cancel.B) < 40 && cancel.R > 90, $"cancel pixel {cancel}");

        // the tip: a near-black box above the dialog with white text in its middle
        var tipBox = At(310, 130);
        Assert.True(tipBox.R < 24 && tipBox.G < 24 && tipBox.B < 24, $"tip box pixel {tipBox}");
        // the tip fades in from 0.2 each time the preview shows it again, so its text is lighter than its box, not always white
        int bright = 0;
        for (int y = 110; y < 150; y++)
            for (int x = 560; x < 720; x++)
                if (At(x, y).R > tipBox.R + 30 && At(x, y).G > tipBox.G + 30) bright++;
        Assert.True(bright > 50, $"only {bright} light pixels where the tip text should be");

        // the scene still shows around the forms
        var distinct = new HashSet<int>();
        for (int y = 560; y < 720; y += 7)
            for (int x = 0; x < 1280; x += 13)
            {
                var c = At(x, y);
                distinct.Add(c.R << 16 | c.G << 8 | c.B);
            }
        Assert.True(distinct.Count > 4, $"only {distinct.Count} colours below the dialog: the scene does not show");
    }
}
