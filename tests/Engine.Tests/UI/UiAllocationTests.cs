/*
 * Holds UI frame processing to zero managed allocations while a busy screen is being used.
 * BuildScreen makes the elements; the test drags one of them with pointer 0 while pointer 1 taps a
 * button, lets some frames pass as warm-up, then measures the thread's allocation counter around
 * 100 more. Input is queued beforehand so that scripting it does not count.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public sealed class UiAllocationTests : IDisposable
{
    private readonly UiWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>A screen of 200 elements: panels with groups, images (some filled), labels, buttons and triggers.</summary>
    internal static (Image knob, int elements) BuildScreen()
    {
        var canvas = UiWorld.RootCanvas(match: 1f);
        // Counts each panel and its 19 children, 10 * 20 = 200. Every one carries a single
        // graphic, so the total can be compared with the number of draw items.
        int n = 0;
        Image? knob = null;
        for (int p = 0; p < 10; p++)
        {
            var panel = UiWorld.Rect($"Panel{p}", canvas.Transform, new(p / 10f, 0), new((p + 1) / 10f, 1), new(0.5f, 0.5f), Vector2.Zero, new(-4, -4));
            panel.GameObject.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.3f, 0.8f);
            panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
            n++;
            for (int i = 0; i < 19; i++)
            {
                var rt = UiWorld.Rect($"E{p}_{i}", panel, new(0, 1), new(1, 1), new(0.5f, 1), new(0, -i * 36), new(-8, 32));
                n++;
                switch (i % 4)
                {
                    case 0:
                        var img = rt.GameObject.AddComponent<Image>();
                        img.Type = ImageType.Filled;
                        img.FillAmount = 0.6f;
                        break;
                    case 1:
                        var label = rt.GameObject.AddComponent<Label>();
                        label.Text = $"第{p}行 {i}";
                        label.FontSize = 20;
                        rt.GameObject.AddComponent<Shadow>();
                        break;
                    case 2:
                        rt.GameObject.AddComponent<Image>();
                        rt.GameObject.AddComponent<Button>().OnClick.AddListener(static () => { });
                        break;
                    default:
                        // The first element to get here, in panel 0, becomes the knob and gets its
                        // image on this line; the next line adds one to the others, so none
                        // receives two.
                        knob ??= rt.GameObject.AddComponent<Image>();
                        if (knob.GameObject != rt.GameObject) rt.GameObject.AddComponent<Image>();
                        rt.GameObject.AddComponent<EventTrigger>().Add(EventTriggerType.Drag, static _ => { });
                        break;
                }
            }
        }
        return (knob!, n);
    }

    [Fact]
    public void Layout_hit_testing_and_routing_a_drag_over_a_200_element_screen_allocate_nothing_per_frame()
    {
        var (knob, elements) = BuildScreen();
        Assert.Equal(200, elements);
        Span<Vector3> c = stackalloc Vector3[4];
        knob.RectTransform.GetWorldCorners(c);
        var at = new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        int f = UiWorld.Next;
        m_world.Script.Swipe(f, 0, at, at + new Vector2(0, -300), 150);
        // The row 36 units above the knob holds a button, so these taps exercise clicks during the
        // drag.
        for (int k = 0; k < 10; k++) m_world.Script.Tap(f + 10 + k * 12, 1, at + new Vector2(0, 36));
        // Warm-up covers the drag's start and the first tap, keeping one-time allocations out of
        // the measurement.
        m_world.Run(20);

        long before = GC.GetAllocatedBytesForCurrentThread();
        m_world.Run(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The 150-frame swipe outlasts the 120 frames run, so the drag must still be active;
        // otherwise the measured frames would prove little.
        Assert.True(EventSystem.GetPointerData(0)!.Dragging);
        Assert.Equal(elements, UiSystem.DrawItems.Length);
    }
}
