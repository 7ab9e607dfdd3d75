using Engine;
using Game.Tests.Input;
using Kalmir;

namespace Game.Tests.Procedures;

/// <summary>The real start in a window, checked by its pixels: the check-version screen and its bar, then the map.</summary>
public sealed class StartWindowTests : IDisposable
{
    // the screen's background and the bar's fill, as the start-up scene sets them
    private static readonly (int R, int G, int B) Backdrop = (0x10, 0x18, 0x20);
    private const int BarLeft = 190, BarWidth = 900, BarRow = 108; // pixels from the bottom-left at 1280x720

    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "start-window-" + Guid.NewGuid().ToString("N"));

    public StartWindowTests()
    {
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
    }

    public void Dispose()
    {
        EngineServices.Stop();
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    private Texture2D Shot(IHost host, string name)
    {
        string path = Path.Combine(m_Dir, name + ".png");
        Assert.True(host.SaveScreenshot(path));
        return Png.Decode(File.ReadAllBytes(path));
    }

    /// <summary>The pixel at (x, y) counted from the bottom-left corner, in 0..255 steps.</summary>
    private static (int R, int G, int B) At(Texture2D shot, int x, int y)
    {
        var c = shot.GetPixel(x, shot.Height - 1 - y); // the decoded picture's rows run from the top
        return ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));
    }

    private static bool IsBackdrop((int R, int G, int B) p) =>
        Math.Abs(p.R - Backdrop.R) <= 4 && Math.Abs(p.G - Backdrop.G) <= 4 && Math.Abs(p.B - Backdrop.B) <= 4;

    /// <summary>Green pixels of the bar's row, counted from its left end while they last.</summary>
    private static int FilledPixels(Texture2D shot)
    {
        int n = 0;
        for (int x = BarLeft + 1; x < BarLeft + BarWidth; x++, n++)
        {
            var p = At(shot, x, BarRow);
            if (!(p.G > p.R + 60 && p.G > p.B + 40)) break;
        }
        return n;
    }

    private static double BackdropShare(Texture2D shot)
    {
        int hits = 0, all = 0;
        for (int y = 0; y < shot.Height; y += 23)
            for (int x = 0; x < shot.Width; x += 31, all++)
                if (IsBackdrop(At(shot, x, y))) hits++;
        return (double)hits / all;
    }

    private static bool HasDemonstration(Transform t)
    {
        if (t.GameObject.GetComponent<DemoSpin>() != null || t.GameObject.GetComponent<DemoScatter>() != null) return true;
        for (int i = 0; i < t.ChildCount; i++) if (HasDemonstration(t.GetChild(i))) return true;
        return false;
    }

    [WindowFact]
    public void The_start_shows_the_check_version_screen_with_a_filling_bar_and_then_the_map_without_demonstration_objects()
    {
        using var host = new RaylibWindowHost("start", 1280, 720);
        EngineServices.Start(Path.Combine(m_Dir, "data"), StartupScene.PackagedFolder);
        StartupScene.Load();
        var screen = GameObject.Find("UICheckVersionForm")!.GetComponent<UICheckVersionForm>()!;
        var bar = screen.scrollbar!;

        // two moments while content loads: early in the preload, and in the play procedure's half of the bar
        Texture2D? early = null, later = null;
        for (int i = 0; i < 3000 && later == null; i++)
        {
            HostRunner.RunOne(host);
            if (screen.IsGone()) break;
            if (early == null && bar.FillAmount >= 0.1f) early = Shot(host, "early");
            else if (early != null && bar.FillAmount >= 0.6f) later = Shot(host, "later");
        }
        Assert.NotNull(early);
        Assert.NotNull(later);
        foreach (var shot in new[] { early!, later! })
        {
            Assert.True(IsBackdrop(At(shot, 20, 700)), $"backdrop pixel {At(shot, 20, 700)}");
            Assert.True(BackdropShare(shot) > 0.8, "the screen does not cover the window");
        }
        int earlyFill = FilledPixels(early!), laterFill = FilledPixels(later!);
        Assert.True(earlyFill >= 60, $"early bar fill {earlyFill} px");
        Assert.True(laterFill > earlyFill + 300, $"the bar did not grow: {earlyFill} px, then {laterFill} px");

        // the screen closes once the map is in; the map then fills the window, with no demonstration objects
        for (int i = 0; i < 3000 && !screen.IsGone(); i++) HostRunner.RunOne(host);
        Assert.True(screen.IsGone(), "the check-version screen never closed");
        for (int i = 0; i < 10; i++) HostRunner.RunOne(host);
        var map = Shot(host, "map");
        Assert.True(BackdropShare(map) < 0.2, "the check-version screen still covers the window");
        var colours = new HashSet<(int, int, int)>();
        for (int y = 0; y < map.Height; y += 17)
            for (int x = 0; x < map.Width; x += 13) colours.Add(At(map, x, y));
        Assert.True(colours.Count > 40, $"only {colours.Count} colours: the map looks empty");
        Assert.Equal(ProcedureState.WorldMap, GameEntry.Procedure.CurrProcedureState);
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.GetRootGameObjects())
                Assert.False(HasDemonstration(root.Transform), $"scene {scene.Name} holds demonstration objects");
    }
}
