/*
 * Drives a button through scripted touches and checks what GameUtil attaches to it: the click
 * action, the click sound and the bounce on a press. The constructor builds a canvas with one
 * button at its centre; a test then wires it, schedules touches for coming frames and runs them.
 * Action and sound write to one shared log, so their order can be compared.
 */
using System.Numerics;
using Engine;
using Game.Tests.Input;
using Kalmir;

namespace Game.Tests.Util;

public sealed class ButtonWiringTests : IDisposable
{
    private static readonly Vector2 Centre = new(640, 360);
    private readonly InputWorld m_world = new();
    private readonly List<string> m_log = new();
    private readonly Button m_button;

    public ButtonWiringTests()
    {
        GameUtil.PlaySound = id => m_log.Add($"sound {id}");
        var canvas = GameObject.Create<RectTransform>("Canvas");
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        var rt = InputWorld.Rect("Button", canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 80));
        rt.GameObject.AddComponent<Image>();
        m_button = rt.GameObject.AddComponent<Button>();
    }

    public void Dispose()
    {
        GameUtil.PlaySound = null;
        m_world.Dispose();
    }

    [Fact]
    public void A_wired_button_runs_the_action_then_the_click_sound_and_bounces_on_press()
    {
        GameUtil.AddListener(m_button, () => m_log.Add("action"));
        Assert.NotNull(m_button.GetComponent<ButtonDown>());
        var scales = new List<float>();
        m_world.Script.TouchDown(InputWorld.Next, 0, Centre);
        m_world.Run(1);
        // Sampled right after the press frame, so index 0 holds the jump to 1.3 and the 60 samples
        // that follow hold the rest of the bounce.
        scales.Add(m_button.Transform.LocalScale.X);
        m_world.Script.TouchUp(InputWorld.Next, 0);
        for (int i = 0; i < 60; i++)
        {
            m_world.Run(1);
            scales.Add(m_button.Transform.LocalScale.X);
        }
        Assert.Equal(new[] { "action", "sound 201" }, m_log);
        Assert.Equal(1.3f, scales[0], 4);
        // down toward 0.8, then up toward 1.15, and resting at 1
        int low = scales.IndexOf(scales.Min());
        // The peak is searched from the low point on, because the press value of 1.3 at index 0
        // would otherwise win; adding low turns the position in the shortened list back into an
        // index of scales.
        int high = low + scales.Skip(low).ToList().IndexOf(scales.Skip(low).Max());
        Assert.Equal(0.8f, scales[low], 4);
        Assert.Equal(1.15f, scales[high], 4);
        Assert.True(low < high);
        Assert.Equal(1f, scales[^1]);
        Assert.Equal(new Vector3(1), m_button.Transform.LocalScale);
    }

    [Fact]
    public void A_second_press_restarts_the_bounce_and_it_ends_at_one()
    {
        GameUtil.AddListener(m_button, null);
        int f = InputWorld.Next;
        m_world.Script.Tap(f, 0, Centre).Tap(f + 6, 0, Centre);
        // Runs frames f to f + 5, which leaves the second tap for the next single step; by then
        // the first bounce has moved off 1.3, so seeing 1.3 again shows a restart.
        m_world.Run(6);
        Assert.NotEqual(1.3f, m_button.Transform.LocalScale.X);
        m_world.Run(1);
        Assert.Equal(1.3f, m_button.Transform.LocalScale.X, 4);
        m_world.Run(90);
        Assert.Equal(new Vector3(1), m_button.Transform.LocalScale);
        Assert.Equal(new[] { "sound 201", "sound 201" }, m_log);
    }

    [Fact]
    public void Without_audio_and_press_zoom_the_button_only_runs_the_action()
    {
        GameUtil.AddListener(m_button, () => m_log.Add("action"), IsPlayAudio: false, IsPressZoom: false);
        Assert.Null(m_button.GetComponent<ButtonDown>());
        m_world.Script.Tap(InputWorld.Next, 0, Centre);
        m_world.Run(3);
        Assert.Equal(new[] { "action" }, m_log);
        GameUtil.AddButtonJump(m_button);
        // The second call finds the component already there and adds no other.
        GameUtil.AddButtonJump(m_button);
        Assert.Single(m_button.GameObject.GetComponents<ButtonDown>());
    }

    [Fact]
    public void Removing_the_jump_clears_the_buttons_event_trigger()
    {
        var trigger = m_button.GameObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerDown, _ => m_log.Add("down"));
        trigger.Add(EventTriggerType.PointerUp, _ => m_log.Add("up"));
        // Empties the whole trigger list, including handlers that other code added, like the two
        // here.
        GameUtil.RemoveButtonJump(m_button);
        Assert.Empty(trigger.Triggers);
        m_world.Script.Tap(InputWorld.Next, 0, Centre);
        m_world.Run(3);
        Assert.Empty(m_log);
    }
}
