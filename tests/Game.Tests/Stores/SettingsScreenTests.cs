/*
 * Opens the settings form from packaged content and follows the panel's bottom edge, the shown
 * icons and the events its switches raise. The constructor subscribes to both events before a
 * screen opens, and m_Raised keeps their ids in order of arrival. xUnit creates a new instance for
 * each test, so the world and the list start fresh, and Dispose ends that world.
 */
using Engine;
using Kalmir;
using Game.Tests.UI;
using Kalmir.DataTable;

namespace Game.Tests.Stores;

/// <summary>The settings screen from the packaged content, tapped through the real input.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    private readonly FormWorld m_World = FormWorld.WithContent();
    private readonly List<int> m_Raised = new();

    public SettingsScreenTests()
    {
        GameEntry.Event.CommonEvent.AddEventListener(CommonEventId.SoundEffect, _ => m_Raised.Add(CommonEventId.SoundEffect));
        GameEntry.Event.CommonEvent.AddEventListener(CommonEventId.Shock, _ => m_Raised.Add(CommonEventId.Shock));
    }

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// The flags true and false give icons 0 and 3; a tap on each switch later turns them into 1
    /// and 2.
    /// </summary>
    private UISeting OpenScreen() =>
        (UISeting)m_World.Open(UIFormWindowId.UI_Seting, new BaseParams { BoolParam1 = true, BoolParam2 = false });

    /// <summary>Runs frames until the panel stops moving, recording each bottom edge seen.</summary>
    private List<int> Edges(UISeting s, int frames = 40)
    {
        var seen = new List<int> { s.PanelBottom };
        for (int i = 0; i < frames; i++)
        {
            m_World.Frames(1);
            // Only changes are kept, so a resting panel adds nothing, though the full number of
            // frames still runs.
            if (s.PanelBottom != seen[^1]) seen.Add(s.PanelBottom);
        }
        return seen;
    }

    [Fact]
    public void It_opens_shut_with_the_given_icons_and_inert_switches()
    {
        var s = OpenScreen();
        Assert.Equal((0, 3), s.ShownIcons);
        Assert.Same(s.m_Icon[0], s.m_SoundEffect!.GetComponent<Image>()!.Sprite);
        Assert.Same(s.m_Icon[3], s.m_ShockCast!.Sprite);
        Assert.Equal(0f, s.m_SoundEffect.GetComponent<Image>()!.Color.A);
        Assert.False(s.SwitchesLive);
        m_World.Tap(s.m_SoundEffect);
        Assert.Empty(m_Raised);
    }

    [Fact]
    public void The_gear_drops_the_panel_200_in_steps_of_10_then_the_switches_each_raise_their_event_once()
    {
        var s = OpenScreen();
        int shut = s.PanelBottom;
        m_World.Tap(s.m_ThisActivate!);
        var edges = Edges(s);
        Assert.Equal(shut - UISeting.Travel, edges[^1]);
        // The tap itself may already have moved the panel, so the expected run from shut to shut -
        // 200 is cut to begin at the first edge seen. If that is shut - 10, 20 of the 21 values
        // remain.
        Assert.Equal(Enumerable.Range(0, 21).Select(i => shut - 10 * i).Where(e => e <= edges[0]), edges);
        Assert.True(s.SwitchesLive);
        Assert.Equal(1f, s.m_Shock!.GetComponent<Image>()!.Color.A, 3);

        m_World.Tap(s.m_SoundEffect!);
        Assert.Equal(new[] { CommonEventId.SoundEffect }, m_Raised);
        Assert.Equal((1, 3), s.ShownIcons);
        m_World.Tap(s.m_Shock);
        Assert.Equal(new[] { CommonEventId.SoundEffect, CommonEventId.Shock }, m_Raised);
        Assert.Equal((1, 2), s.ShownIcons);

        m_World.Tap(s.m_ThisActivate!);
        // The switches go dead as soon as closing begins, not when the panel arrives.
        Assert.False(s.SwitchesLive);
        Assert.Equal(shut, Edges(s)[^1]);
        Assert.False(s.SwitchesLive);
    }

    [Fact]
    public void A_gear_tap_while_opening_closes_from_the_open_position_and_the_switches_stay_inert()
    {
        var s = OpenScreen();
        int shut = s.PanelBottom;
        s.EnabledDropDown();
        m_World.Frames(5);
        int mid = s.PanelBottom;
        // Five frames must leave the panel part way, or the second call would not interrupt an
        // opening.
        Assert.InRange(mid, shut - 190, shut - 20);
        // This call takes the first closing step itself, before another frame runs: the edge jumps
        // to shut - 200 + 10 = shut - 190, wherever it was.
        s.EnabledDropDown();
        // the close starts from the open position
        Assert.Equal(shut - UISeting.Travel + 10, s.PanelBottom);
        Assert.Equal(shut, Edges(s)[^1]);
        Assert.False(s.SwitchesLive);
    }
}
