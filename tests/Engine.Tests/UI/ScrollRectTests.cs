/*
 * Checks scrolling by drag, the limits of the two movement types used, and how a mask affects taps
 * and drawing. Vertical builds the shared scene; each test then queues pointer input through the
 * world's script, runs enough frames for the gesture to finish, and reads the content's position.
 * Positive content offsets move it up, revealing what lies further down.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public sealed class ScrollRectTests : IDisposable
{
    private static readonly Vector2 Centre = new(640, 360);
    private readonly UiWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>A 400x300 masked view at the screen's centre over a 400x1000 content anchored at its top.</summary>
    private static (ScrollRect Scroll, RectTransform Content, Image Row) Vertical(ScrollRect.MovementType movement)
    {
        var canvas = UiWorld.RootCanvas();
        var view = UiWorld.Box("View", canvas.Transform, Vector2.Zero, new(400, 300));
        view.GameObject.AddComponent<Mask>();
        // Anchors stretch across the view's width, so the zero width means 400. Anchor and pivot
        // both sit at the top, which makes an anchored Y of 0 the start of the list.
        var content = UiWorld.Rect("Content", view.Transform, new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 1000));
        // a row 50 high, 500 below the content's top: out of view until the content moves up
        var row = UiWorld.Box("Row", content.Transform, new Vector2(0, -25), new(400, 50));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Movement = movement;
        // Without inertia the content stops at the drag's end, so exact positions can be asserted.
        scroll.Inertia = false;
        return (scroll, content, row);
    }

    [Fact]
    public void A_drag_moves_the_content_within_its_bounds_and_reports_the_normalised_position()
    {
        var (scroll, content, _) = Vertical(ScrollRect.MovementType.Clamped);
        var seen = new List<Vector2>();
        scroll.OnValueChanged.AddListener(seen.Add);
        var (min, max) = scroll.Bounds();
        Assert.Equal(0f, min.Y, 3);
        // The content can travel by its height less the view's: 1000 - 300 = 700. The normalised
        // value runs the other way, from 1 at the top to 0 at the bottom.
        Assert.Equal(700f, max.Y, 3);
        Assert.Equal(1f, scroll.NormalizedPosition.Y, 3);

        m_world.Script.Swipe(UiWorld.Next, 0, Centre, Centre + new Vector2(0, 200), 10);
        m_world.Run(14);
        Assert.Equal(200f, content.AnchoredPosition.Y, 1);
        Assert.NotEmpty(seen);
        Assert.Equal(1f - 200f / 700f, seen[^1].Y, 2);

        // clamped: a long drag stops with the content's bottom at the view's bottom
        m_world.Script.Swipe(UiWorld.Next, 0, Centre, Centre + new Vector2(0, 900), 10);
        m_world.Run(14);
        Assert.Equal(700f, content.AnchoredPosition.Y, 1);
        Assert.Equal(0f, scroll.NormalizedPosition.Y, 3);
        scroll.NormalizedPosition = new Vector2(0, 0.5f);
        Assert.Equal(350f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void An_elastic_content_dragged_past_its_end_springs_back()
    {
        var (scroll, content, _) = Vertical(ScrollRect.MovementType.Elastic);
        m_world.Script.Swipe(UiWorld.Next, 0, Centre, Centre - new Vector2(0, 150), 6);
        m_world.Run(8);
        float over = content.AnchoredPosition.Y;
        // Pulling down by 150 at the top must move the content, but by less than the pointer; the
        // later frames give it time to return to 0.
        Assert.True(over < 0f && over > -150f, $"pulled past the top with resistance: {over}");
        m_world.Run(120);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        Assert.False(scroll.IsDragging);
    }

    /// <summary>
    /// Opposite corners are averaged, so the result is the centre even for a rotated rectangle.
    /// </summary>
    private static Vector2 CentreOf(Component c)
    {
        Span<Vector3> k = stackalloc Vector3[4];
        ((RectTransform)c.Transform).GetWorldCorners(k);
        return new Vector2((k[0].X + k[2].X) * 0.5f, (k[0].Y + k[2].Y) * 0.5f);
    }

    [Fact]
    public void A_mask_keeps_presses_outside_it_from_its_children_and_clips_their_drawing()
    {
        var (_, content, row) = Vertical(ScrollRect.MovementType.Clamped);
        int clicks = 0;
        row.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // the row lies below the view: drawn outside the mask, so a tap on it reaches nothing
        UiSystem.Build();
        var hits = new List<RaycastResult>();
        EventSystem.RaycastAll(CentreOf(row), hits);
        // The row's centre is 525 below the view's top edge at 510, so at -15, well under the
        // mask's lower edge at 210.
        Assert.True(CentreOf(row).Y < 210f);
        Assert.DoesNotContain(hits, r => r.GameObject == row.GameObject);
        m_world.Script.Tap(UiWorld.Next, 0, CentreOf(row));
        m_world.Run(4);
        Assert.Equal(0, clicks);
        var item = UiSystem.DrawItems.ToArray().Single(i => i.Graphic == row);
        Assert.True(item.Clipped);
        // The clip is the view's rectangle as minimum then maximum corner: 640 ± 200 by 360 ± 150.
        Assert.Equal(new Vector4(440, 210, 840, 510), item.Clip);
        // scrolled into view it takes the tap
        content.AnchoredPosition = new Vector2(0, 450);
        UiSystem.Build();
        // Moving the content up by 450 takes the row's centre from -15 to 435.
        Assert.InRange(CentreOf(row).Y, 210f, 510f);
        m_world.Script.Tap(UiWorld.Next, 0, CentreOf(row));
        m_world.Run(4);
        Assert.Equal(1, clicks);
    }
}
