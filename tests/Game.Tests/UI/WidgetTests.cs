/*
 * Checks the render size chosen from the measured frame rate, the widgets that localise themselves
 * or show statistics, and the splash screen's hand-over to the start-up scene. Tests build engine
 * objects, advance frames by hand and then read public state, so time moves only by the frames
 * they ask for. The engine, the log sink, the host and the loader hook are static, which is why
 * each class sets up its world before a test and tears it down in Dispose.
 */
using System.Numerics;
using Engine;
using Game.Tests.DataTables;
using Kalmir;

namespace Game.Tests.UI;

public sealed class ChangeResolutionTests : IDisposable
{
    private readonly List<string> m_Log = new();

    public ChangeResolutionTests()
    {
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
        Engine.Log.SetSink((_, message, _) => m_Log.Add(message));
        // The host supplies the initial size, so it has to be in place before a test uses
        // ChangeResolution; constructing it is enough.
        _ = new HeadlessHost(1080, 2340);
    }

    public void Dispose()
    {
        FrameDriver.ResetWorld();
        Engine.Log.SetSink(null);
        _ = new HeadlessHost();
    }

    /// <summary>
    /// Steps whole frames of 1/fps seconds and rounds their number: 3.5 s at 30 fps is 105 frames.
    /// </summary>
    private static void RunAt(int fps, double seconds)
    {
        double dt = 1.0 / fps;
        for (int i = 0, n = (int)Math.Round(seconds * fps); i < n; i++) FrameDriver.RunFrame(dt);
    }

    [Theory]
    // a level that ends 20 s after start at 60 fps: about 20 of 30 slots hold 60, the average of about 40 keeps the full size
    [InlineData(60, 20, 0, 0, 1080, 2340)]
    [InlineData(20, 35, 0, 0, 918, 1989)]
    // once lowered, an average between 26 and 58 keeps it lowered; 58 or more restores it
    [InlineData(20, 35, 40, 35, 918, 1989)]
    [InlineData(20, 35, 60, 35, 1080, 2340)]
    [InlineData(60, 35, 25, 35, 918, 1989)]
    public void Elevator_stops_set_the_size_from_the_average_rate(int fpsA, double secondsA, int fpsB, double secondsB, int width, int height)
    {
        var cr = ChangeResolution.Instance;
        cr.Init();
        RunAt(fpsA, secondsA);
        cr.CheckResolution();
        // A zero fpsB marks a case with one stop. Otherwise the second run of 35 s is longer than
        // the 30 one-second slots, so it replaces the rates of the first run before the size is
        // checked again.
        if (fpsB > 0)
        {
            RunAt(fpsB, secondsB);
            cr.CheckResolution();
        }
        Assert.Equal((width, height), (cr.CurrentWidth, cr.CurrentHeight));
        Assert.Equal((1080, 2340), (cr.InitWidth, cr.InitHeight));
        // 918 / 1080 and 1989 / 2340 are both 0.85, so lowering keeps the aspect ratio and one
        // scale describes both sides.
        Assert.Equal((float)width / 1080, cr.RenderScale, 4);
        Assert.Contains($"分辨率:m_CurrInitWith={width}   ------------m_CurrInitHeight={height}", m_Log);
    }

    [Fact]
    public void Each_window_of_a_second_files_its_rate()
    {
        var cr = ChangeResolution.Instance;
        cr.Init();
        RunAt(30, 3.5);
        Assert.Equal(30f, cr.Fps, 0);
        Assert.False(cr.IsStandFPS());
    }

    [Fact]
    public void The_game_config_takes_the_initial_size_when_it_wakes()
    {
        _ = GameConfig.Instance;
        Assert.Equal((1080, 2340), (ChangeResolution.Instance.InitWidth, ChangeResolution.Instance.InitHeight));
    }
}

[Collection(TableStoresCollection.Name)]
public sealed class LocalisedWidgetTests : IDisposable
{
    private readonly FormWorld m_World = FormWorld.WithContent();

    public void Dispose()
    {
        GameObjectUtil.LoadUIRes = null;
        m_World.Dispose();
    }

    [Theory]
    [InlineData("Tips.DragToMove", "asset text", "Drag to move")]
    [InlineData("", "asset text", "asset text")]
    [InlineData("No.Such.Key", "asset text", "")]
    public void A_text_takes_its_localised_string_when_it_starts(string key, string assetText, string expected)
    {
        var text = new GameObject("Text").AddComponent<KalmirText>();
        text.Localization = key;
        text.Text = assetText;
        // The key has to be set before this frame, because the component looks it up when it
        // starts.
        m_World.Frames(1);
        Assert.Equal(expected, text.Text);
    }

    [Fact]
    public void An_image_loads_the_picture_its_key_names_and_takes_its_size()
    {
        string? asked = null;
        var texture = new Texture2D(40, 20);
        // Answers inside the call, so the sprite is in place after the single frame below.
        GameObjectUtil.LoadUIRes = (path, done) => { asked = path; done(texture); };
        var image = new GameObject("Img").AddComponent<KalmirImage>();
        image.Localization = "Tips.DragToMove";
        m_World.Frames(1);
        Assert.Equal("Assets/Download/UI/UIRes/Drag to move.png", asked);
        Assert.Same(texture, image.Sprite!.Texture);
        Assert.Equal(new Vector2(0.5f, 0.5f), image.Sprite.Pivot);
        Assert.Equal(new Vector2(40, 20), image.RectTransform.SizeDelta);
    }

    [Fact]
    public void The_fps_overlay_writes_its_lines_each_half_second()
    {
        var label = new GameObject("Fps").AddComponent<Label>();
        var fps = label.GameObject.AddComponent<ShowFPS>();
        fps.m_ShowFpsText = label;
        // the first window also counts the frame it started in
        m_World.Frames(70);
        var lines = label.Text.Split("\r\n");
        Assert.Equal("FPS:60.00", lines[0]);
        Assert.Equal("分辨率:W1280", lines[1]);
        Assert.Equal("分辨率:H720", lines[2]);
        Assert.StartsWith("帧时间:", lines[3]);
        // the ad manager has started by now, with the shipped interstitial test flag 0
        Assert.Equal("A/B分组：0", lines[4]);
        var shared = GameEntry.Data.UserDataManager.ShareUserData;
        Assert.Equal($"关卡号：{shared.CurrTask}-{shared.CurrLevelIndex + 1}", lines[5]);

        // once the ad manager has started, its test group shows
        GameEntry.Ad.IsInit = true;
        foreach (var (test, shown) in new[] { (true, "A/B分组：1"), (false, "A/B分组：0") })
        {
            GameEntry.Ad.InterstitialTest = test;
            // 35 frames at 60 per second last longer than the half second between refreshes, so
            // the label has been rewritten with the new flag.
            m_World.Frames(35);
            Assert.Equal(shown, label.Text.Split("\r\n")[4]);
        }
    }
}

public sealed class SplashControllerTests : IDisposable
{
    public SplashControllerTests()
    {
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
    }

    public void Dispose()
    {
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
    }

    [Fact]
    public void The_splash_runs_at_normal_speed_and_its_animation_end_starts_the_start_up_scene()
    {
        var splash = new GameObject("Splash").AddComponent<SplashController>();
        // Stopped before the first frame, so that a scale of 1 afterwards has to come from the
        // splash.
        Time.TimeScale = 0f;
        FrameDriver.RunFrame(1.0 / 60);
        Assert.Equal(1f, Time.TimeScale);
        splash.OnAnimationFinished();
        // The scene change may take several frames; the loop gives it ten at most and stops once
        // the entry exists.
        for (int i = 0; i < 10 && GameEntry.Instance == null; i++) FrameDriver.RunFrame(1.0 / 60);
        Assert.NotNull(GameEntry.Instance);
        Assert.True(splash.IsGone());
    }
}
