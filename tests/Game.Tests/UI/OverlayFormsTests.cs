/*
 * Opens the role head bar, the countdown ring, the boss name card, the boss health bar and the
 * combo numeral from packaged content and checks how they change over time. Each test gets a fresh
 * FormWorld, opens a form with its values in a BaseParams bag where it needs them, and calls the
 * form or dispatches an event. It then advances frames or game time so that eased fills, waits and
 * fades can run before the result is read.
 */
using System.Numerics;
using Engine;
using Game.Tests.DataTables;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.UI;

/// <summary>The head bar and the in-level overlays opened through the manager from the packaged templates.</summary>
[Collection(TableStoresCollection.Name)]
public sealed class OverlayFormsTests : IDisposable
{
    private readonly FormWorld m_World = FormWorld.WithContent();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// The bag slots carry the starting health in FloatParam1 and whether to show the health bar in
    /// BoolParam1.
    /// </summary>
    private UIRoleHeadBar OpenHeadBar(float hp = 1f, bool showHp = true)
        => (UIRoleHeadBar)m_World.Open(UIFormWindowId.UI_RoleHeadBar, new BaseParams { FloatParam1 = hp, BoolParam1 = showHp });

    [Fact]
    public void The_head_bar_eases_to_hp_and_shield_and_hides_the_shield_bar_when_it_empties()
    {
        var bar = OpenHeadBar();
        Assert.True(bar.IsShowHp);
        Assert.False(bar.IsShowShied);

        bar.SetHPPercent(0.5f);
        bar.SetShieldPercent(0.3f);
        Assert.True(bar.IsShowShied);
        // The fills ease towards their targets, so they are read only after 120 frames. The
        // trailing fill is compared to two decimals instead of three because it is slower to
        // settle.
        m_World.Frames(120);
        Assert.Equal(0.5f, bar.HP!.FillAmount, 3);
        Assert.Equal(0.3f, bar.Shield!.FillAmount, 3);
        // the trailing fill follows more slowly but gets there
        Assert.Equal(0.5f, bar.FollowHP!.FillAmount, 2);

        bar.SetShieldPercent(0f);
        // The shield bar hides at once when the target is 0, without waiting for the fill to run
        // down.
        Assert.False(bar.IsShowShied);
        bar.InitUI();
        Assert.False(bar.IsShowHp);
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.42f, 0.42f)]
    public void Percentages_are_clamped(float given, float stored)
    {
        var bar = OpenHeadBar();
        bar.SetHPPercent(given);
        bar.SetShieldPercent(given);
        Assert.Equal(stored, bar.m_TargetHpPercent);
        Assert.Equal(stored, bar.m_TargetShieldPercent);
        // Visibility follows the clamped value: 1.7 is stored as 1 and shows the shield, while
        // -0.2 is stored as 0 and keeps it hidden.
        Assert.Equal(given > 0f, bar.IsShowShied);
    }

    [Fact]
    public void At_most_one_mark_shows_and_money_gains_add_up_while_the_pop_up_shows()
    {
        var bar = OpenHeadBar();
        bar.IsDoubt = true;
        Assert.True(bar.ImgDoubt!.GameObject.ActiveSelf);
        // Setting one mark clears the other inside the setter; the test does it in both
        // directions.
        bar.IsExclamation = true;
        Assert.False(bar.IsDoubt);
        Assert.False(bar.ImgDoubt.GameObject.ActiveSelf);
        Assert.True(bar.ImgExclamation!.GameObject.ActiveSelf);
        bar.IsDoubt = true;
        Assert.False(bar.IsExclamation);

        bar.ShowNodeMoney(10);
        m_World.Frames(2);
        // The second gain arrives while the first still shows, so the text becomes 10 + 15 = 25.
        bar.ShowNodeMoney(15);
        m_World.Frames(2);
        Assert.Equal("+25", bar.TextMoney!.Text);
        // stays a second, then fades and hides
        m_World.Frames(180);
        Assert.False(bar.NodeMoney!.GameObject.ActiveSelf);
        bar.ShowNodeMoney(7);
        m_World.Frames(2);
        // After hiding, the sum starts again, giving 7 and not 32. The alpha must also be back at
        // 1, or the new text would appear in a faded group.
        Assert.Equal("+7", bar.TextMoney.Text);
        Assert.Equal(1f, bar.m_CanvasGroupMoneyNode!.Alpha);
    }

    [Fact]
    public void The_head_bar_follows_a_point_on_the_screen()
    {
        // The main-camera tag lets the point conversion find this camera.
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 10, -10);
        cam.Transform.EulerAngles = new Vector3(45, 0, 0);
        var bar = OpenHeadBar();
        // Averages two opposite corners, after a forced layout update so that the latest
        // SetPosition is included.
        Vector2 ScreenCentre()
        {
            Span<Vector3> c = stackalloc Vector3[4];
            Canvas.ForceUpdateCanvases();
            bar.HP!.RectTransform.GetWorldCorners(c);
            return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        }
        var left = new Vector3(-4, 2, 0);
        var right = new Vector3(4, 2, 0);
        bar.SetPosition(GameUtil.WorldPointToUIPoint(left));
        var a = ScreenCentre();
        bar.SetPosition(GameUtil.WorldPointToUIPoint(right));
        var b = ScreenCentre();
        var sa = cam.WorldToScreenPoint(left, Screen.Width, Screen.Height);
        var sb = cam.WorldToScreenPoint(right, Screen.Width, Screen.Height);
        Assert.True(b.X > a.X + 100, $"{a} -> {b}");
        // Compares the distance between two positions, not the positions themselves, so a fixed
        // offset of the bar from its point cancels out.
        Assert.Equal(sb.X - sa.X, b.X - a.X, 1);
    }

    /// <summary>
    /// The fill is 1 - value / duration, held at 0 or above: 0.25 of 0.5 leaves 0.5, and 0.75 of
    /// 0.5 has run over and gives 0. A duration of 0 also gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f, 0.5f)]
    [InlineData(2f, 0f, 1f)]
    [InlineData(0.5f, 0.75f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void The_countdown_ring_shows_what_is_left(float duration, float value, float fill)
    {
        var ring = (UIBossBombDelay)m_World.Open(UIFormWindowId.UI_BossBombDelay);
        ring.SetEnable(true);
        Assert.True(ring.m_DelayTimerPos!.GameObject.ActiveSelf);
        ring.SetTimerValue(duration, value);
        Assert.Equal(fill, ring.DelayTimer!.FillAmount, 3);
        ring.SetEnable(false);
        Assert.False(ring.m_DelayTimerPos.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_boss_name_card_fades_after_a_second_closes_itself_and_shows_again_when_reopened()
    {
        // The second round reopens a card that has already faded, so the alpha of 1 and the later
        // self-close show that its state is reset on open.
        for (int round = 0; round < 2; round++)
        {
            var card = (UIBossName)m_World.Open(UIFormWindowId.UI_BossName, new BaseParams { IntParam1 = 9 });
            Assert.Equal(1f, card.m_CanvasGroup!.Alpha);
            float opened = Time.GameTime;
            m_World.RunUntilTime(opened + 0.9);
            Assert.Equal(1f, card.m_CanvasGroup.Alpha);
            m_World.RunUntil(() => m_World.OpenForm(UIFormWindowId.UI_BossName) == null, 240);
            Assert.True(card.IsHideEnd);
        }
    }

    [Fact]
    public void The_boss_bar_hears_the_boss_health_events_until_it_closes()
    {
        var bar = (UIBossHp)m_World.Open(UIFormWindowId.UI_BossHp);
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.BoosHpLoss, 0.4f);
        Assert.Equal(0.4f, bar.HP!.FillAmount, 3);
        m_World.Frames(120);
        Assert.Equal(0.4f, bar.FollowHP!.FillAmount, 2);
        m_World.UI.CloseUIForm(bar);
        // The closed bar must have dropped its listener: a loss event of 0.1 leaves the fill at
        // 0.4.
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.BoosHpLoss, 0.1f);
        Assert.Equal(0.4f, bar.HP.FillAmount, 3);
    }

    [Fact]
    public void A_new_combo_cancels_the_earlier_hide_so_the_numeral_stays_for_its_own_wait()
    {
        var combo = (UIDoubleHit)m_World.Open(UIFormWindowId.UI_DoubleHit, new BaseParams { IntParam1 = 2, FloatParam1 = 0.8f });
        // Taken once from the first opening and read after the second, so the test relies on the
        // reopened form being the same pooled instance.
        var group = combo.m_AnimPos!.GameObject.GetComponent<CanvasGroup>()!;
        Assert.Equal("x2", combo.m_xNumText!.Text);
        // the first numeral's move ends and its 0.8 s wait starts; the next kill comes 0.6 s later
        m_World.RunUntilTime(Time.GameTime + 0.6);
        m_World.UI.CloseUIForm(UIFormWindowId.UI_DoubleHit);
        combo = (UIDoubleHit)m_World.Open(UIFormWindowId.UI_DoubleHit, new BaseParams { IntParam1 = 3, FloatParam1 = 0.8f });
        Assert.Equal("x3", combo.m_xNumText!.Text);
        double second = Time.GameTimeDouble;
        // when the first wait would have ended, the second numeral still shows
        m_World.RunUntilTime(second + 0.7);
        Assert.True(group.Alpha > 0.9f, $"alpha {group.Alpha}");
        // By 1.5 seconds the second numeral's own 0.8 second wait and its fade are over, so the
        // hide was only postponed, not lost.
        m_World.RunUntilTime(second + 1.5);
        Assert.Equal(0f, group.Alpha);
    }
}
