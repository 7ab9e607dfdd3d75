/*
 * Scaffolding for UI tests, which builds small rectangle trees and records the pointer events they
 * receive. The world is static state behind FrameDriver, so constructing a UiWorld empties it and
 * disposing empties it again; create one before adding objects. The static builders add to the
 * current world, which lets tests with another host use them without a UiWorld. Probes attached to
 * the objects write their callbacks to a list the test supplies.
 */
using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>A fresh world with a headless host, a root canvas and helpers to build rectangle trees.</summary>
internal sealed class UiWorld : IDisposable
{
    public UiWorld(int width = 1280, int height = 720)
    {
        // Reset first, so that objects left by an earlier test are gone before this host runs a
        // frame.
        FrameDriver.ResetWorld();
        Host = new HeadlessHost(width, height);
    }

    public HeadlessHost Host { get; }
    public InputScript Script => Host.Script;

    /// <summary>The frame number the next <see cref="Run"/> starts with.</summary>
    public static int Next => InputScript.NextFrame;

    public void Run(int frames) => HostRunner.Run(Host, frames);

    public static Canvas RootCanvas(string name = "Canvas", float match = 0f, int sortingOrder = 0)
    {
        var go = GameObject.Create<RectTransform>(name);
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = match;
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>
    /// With equal anchors sizeDelta is the size itself; with anchors (0,0) and (1,1) a zero
    /// sizeDelta fills the parent. anchoredPosition runs from anchor to pivot: anchor x 0, position
    /// 140, width 200 and a centred pivot span x 40 to 240.
    /// </summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var go = GameObject.Create<RectTransform>(name);
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = anchoredPosition;
        return rt;
    }

    /// <summary>A centred-anchor rectangle with a plain image.</summary>
    public static Image Box(string name, Transform parent, Vector2 centre, Vector2 size)
    {
        var rt = Rect(name, parent, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), centre, size);
        return rt.GameObject.AddComponent<Image>();
    }

    public void Dispose() => FrameDriver.ResetWorld();
}

/// <summary>Records the pointer events an object receives, in order, into a shared log.</summary>
internal sealed class PointerProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// While this is null, events are dropped silently. Probes given the same list show their order
    /// across objects.
    /// </summary>
    public List<string>? Log;

    private void Add(string what, PointerEventData d) => Log?.Add($"{Name}:{what}:{d.PointerId}");

    public void OnPointerDown(PointerEventData d) => Add("down", d);
    public void OnPointerUp(PointerEventData d) => Add("up", d);
    public void OnPointerClick(PointerEventData d) => Add("click", d);
    public void OnBeginDrag(PointerEventData d) => Add("begin", d);
    public void OnDrag(PointerEventData d) => Add("drag", d);
    public void OnEndDrag(PointerEventData d) => Add("end", d);
}

/// <summary>Handles only press, release and click (no drag).</summary>
internal sealed class PressProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string>? Log;

    /// <summary>
    /// Entries have the same form as PointerProbe's, such as Button:down:0, so both kinds can share
    /// a list.
    /// </summary>
    public void OnPointerDown(PointerEventData d) => Log?.Add($"{Name}:down:{d.PointerId}");
    public void OnPointerUp(PointerEventData d) => Log?.Add($"{Name}:up:{d.PointerId}");
    public void OnPointerClick(PointerEventData d) => Log?.Add($"{Name}:click:{d.PointerId}");
}
