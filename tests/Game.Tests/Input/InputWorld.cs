using System.Numerics;
using Engine;
using Kalmir;

namespace Game.Tests.Input;

/// <summary>
/// A headless run fed by a scripted input timeline: optionally with the start-up scene (the entry component and its
/// managers, the input manager among them), plus helpers to build a joystick on a canvas.
/// </summary>
internal sealed class InputWorld : IDisposable
{
    public InputWorld(bool withEntry = true)
    {
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
        Engine.Log.SetSink((_, _, _) => { });
        Host = new HeadlessHost();
        if (withEntry)
        {
            StartupScene.Load();
            // these tests drive controls of their own: the check-version screen over them is put away at once
            GameObject.Find("UICheckVersionForm")?.SetActive(false);
        }
    }

    public HeadlessHost Host { get; }
    public InputScript Script => Host.Script;

    /// <summary>The frame number the next <see cref="Run"/> starts with.</summary>
    public static int Next => InputScript.NextFrame;

    public void Run(int frames) => HostRunner.Run(Host, frames);

    /// <summary>
    /// A joystick on a 1280x720 canvas: its area is the left half of the screen, the ring (200) rests at the area's
    /// centre (320, 360) and the knob (80) sits in the ring. Active, with <paramref name="configure"/> applied before it wakes.
    /// </summary>
    public static Joystick BuildJoystick(Action<Joystick>? configure = null)
    {
        var canvasGo = GameObject.Create<RectTransform>("Canvas");
        canvasGo.AddComponent<CanvasScaler>();
        canvasGo.AddComponent<Canvas>();
        var area = Rect("Joystick", canvasGo.Transform, new(0, 0), new(0.5f, 1), Vector2.Zero, Vector2.Zero);
        area.GameObject.SetActive(false);
        area.GameObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        var ring = Rect("BackGround", area, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 200));
        ring.GameObject.AddComponent<Image>().RaycastTarget = false;
        var knob = Rect("Handle", ring, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(80, 80));
        knob.GameObject.AddComponent<Image>();
        var joystick = area.GameObject.AddComponent<Joystick>();
        joystick.handle = knob;
        joystick.backGround = ring;
        configure?.Invoke(joystick);
        area.GameObject.SetActive(true);
        return joystick;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size)
    {
        var rt = (RectTransform)GameObject.Create<RectTransform>(name).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    public void Dispose()
    {
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
        Engine.Log.SetSink(null);
    }
}
