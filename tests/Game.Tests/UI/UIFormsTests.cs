/*
 * Opens the dialog and the message tip through the UI manager, and drives the check-version screen
 * by dispatching events on the common bus. Each test owns a FormWorld with the packaged content
 * and disposes it afterwards. A first opening needs frames to finish, so tests run the world until
 * the form reports itself initialized, and only then read its texts, canvas order and buttons.
 * Closed dialogs and tips are kept and reused, which is why several tests compare instances and
 * look for leftovers of the previous opening. The check-version screen is found in the scene
 * instead, not opened by the manager.
 */
using Engine;
using Game.Tests.DataTables;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.UI;

/// <summary>The dialog and the message tip opened through the manager from the packaged templates.</summary>
[Collection(TableStoresCollection.Name)]
public sealed class UIFormsTests : IDisposable
{
    private readonly FormWorld m_World = FormWorld.WithContent();

    public void Dispose() => m_World.Dispose();

    private KalmirUIManager UI => m_World.UI;

    /// <summary>
    /// Opens the dialog and steps the world until it can be used. The pattern fails on null as well
    /// as on an uninitialized form, so the wait covers the loading too. A reused dialog is
    /// initialized already and may need no frame at all.
    /// </summary>
    private UIDialogForm OpenDialog(DialogFormType type, string content, string? title, BaseAction? confirm, BaseAction? cancel)
    {
        UI.OpenDialogForm(type, content, title, confirm, cancel);
        m_World.RunUntil(() => m_World.OpenForm(UIFormWindowId.UI_Dialog) is { IsInitialized: true });
        return (UIDialogForm)m_World.OpenForm(UIFormWindowId.UI_Dialog)!;
    }

    [Fact]
    public void A_normal_dialog_has_no_cancel_keeps_its_title_and_confirm_runs_the_callback_and_closes_it()
    {
        int confirmed = 0;
        var dialog = OpenDialog(DialogFormType.Normal, "网络连接失败", "", () => confirmed++, null);
        Assert.Same(GameObject.Find("GameEntry/UIRoot/Popup")!.Transform, dialog.Transform.Parent);
        // The first form of this group sorts 10 above the group's base of 1000. Closing it must
        // hand the 10 back, which the counter check at the end of the test confirms; otherwise the
        // order would creep up with each opening.
        Assert.Equal(1010, dialog.CurrCanvas!.SortingOrder);
        Assert.False(dialog.btnCancel!.GameObject.ActiveSelf);
        Assert.Equal("网络连接失败", dialog.txtContent!.Text);
        // The empty title passed in does not blank the label, so the template's own text remains.
        Assert.Equal("提示", dialog.txtTitle!.Text);

        m_World.Tap(dialog.btnConfirm!);
        Assert.Equal(1, confirmed);
        Assert.Null(m_World.OpenForm(UIFormWindowId.UI_Dialog));
        // The closed dialog is hidden by switching its canvas off and is not destroyed, so its
        // fields can still be read here.
        Assert.False(dialog.CurrCanvas.Enabled);
        Assert.Equal(1000, UI.UILayer.GetCounter(2));
    }

    [Fact]
    public void Opening_the_dialog_again_replaces_its_callbacks_and_an_empty_title_keeps_the_last_one()
    {
        var calls = new List<string>();
        var first = OpenDialog(DialogFormType.Confirm, "一", "标题", () => calls.Add("confirm1"), () => calls.Add("cancel1"));
        Assert.True(first.btnCancel!.GameObject.ActiveSelf);
        m_World.Tap(first.btnCancel!);
        Assert.Equal(["cancel1"], calls);

        // The null title leaves the first opening's title in place, while content, button
        // visibility and callbacks are all replaced.
        var second = OpenDialog(DialogFormType.Normal, "二", null, () => calls.Add("confirm2"), null);
        Assert.Same(first, second);
        Assert.Equal("标题", second.txtTitle!.Text);
        Assert.Equal("二", second.txtContent!.Text);
        Assert.False(second.btnCancel!.GameObject.ActiveSelf);
        m_World.Tap(second.btnConfirm!);
        Assert.Equal(["cancel1", "confirm2"], calls);
        // Had the listeners piled up on the reused button, confirm1 would have run as well and the
        // count would be 2.
        Assert.Equal(1, second.btnConfirm!.OnClick.ListenerCount);
    }

    [Fact]
    public void Button_action_gives_each_button_field_down_and_up_entries_and_clears_them_the_next_time()
    {
        var dialog = OpenDialog(DialogFormType.Confirm, "x", null, null, null);
        // The calls alternate: the first fills each button's trigger with a down entry followed by
        // an up entry, the second leaves the confirm button's trigger empty.
        dialog.ButtonAction();
        foreach (var b in new[] { dialog.btnConfirm!, dialog.btnCancel! })
        {
            var trigger = b.GameObject.GetComponent<EventTrigger>()!;
            Assert.Equal([EventTriggerType.PointerDown, EventTriggerType.PointerUp], trigger.Triggers.Select(t => t.EventId));
        }
        dialog.ButtonAction();
        Assert.Empty(dialog.btnConfirm!.GameObject.GetComponent<EventTrigger>()!.Triggers);
    }

    [Fact]
    public void A_dialog_by_system_code_shows_the_codes_localised_text()
    {
        UI.OpenDialogFormBySysCode(10001, DialogFormType.Normal, null, null);
        m_World.RunUntil(() => m_World.OpenForm(UIFormWindowId.UI_Dialog) is { IsInitialized: true });
        var dialog = (UIDialogForm)m_World.OpenForm(UIFormWindowId.UI_Dialog)!;
        Assert.Equal("Drag to move", dialog.txtContent!.Text);
        // An unknown code gives an empty string, not null and not an exception.
        Assert.Equal("", UIText.GetSysCodeContent(123456789));
    }

    [Fact]
    public void A_tip_shows_its_text_and_closes_itself_1_2_seconds_after_it_was_set()
    {
        UI.ShowMsgTip("金币不足");
        m_World.RunUntil(() => m_World.OpenForm(UIFormWindowId.UI_MessageTIp) is { IsInitialized: true });
        // Taken once the wait ends, so it can lie slightly after the moment the text was set. The
        // checks at 1.15 s and 1.25 s leave 0.05 s on either side of the 1.2 s to absorb that.
        double setAt = Time.GameTimeDouble;
        var tip = (UIMessageTipForm)m_World.OpenForm(UIFormWindowId.UI_MessageTIp)!;
        Assert.Equal("金币不足", tip.lblMessage!.Text);
        Assert.Equal(2010, tip.CurrCanvas!.SortingOrder);
        Assert.Equal("Enter", tip.m_Animator!.CurrentState);
        Assert.True(tip.m_Animator.GetBool("IsShowAni"));

        // a second message while the tip shows is dropped
        m_World.RunUntilTime(setAt + 0.5);
        UI.ShowMsgTip("第二条");
        m_World.RunUntilTime(setAt + 1.15);
        Assert.Equal("金币不足", tip.lblMessage.Text);
        Assert.NotNull(m_World.OpenForm(UIFormWindowId.UI_MessageTIp));
        m_World.RunUntilTime(setAt + 1.25);
        Assert.Null(m_World.OpenForm(UIFormWindowId.UI_MessageTIp));
        Assert.False(tip.m_Animator.GetBool("IsShowAni"));

        // the pooled tip takes the next text inside the call and closes 1.2 s later again
        double again = Time.GameTimeDouble;
        UI.ShowMsgTip("视频未准备好");
        // No frame has run since the call, so a reused tip must be filled and shown synchronously,
        // unlike the first opening.
        Assert.Equal("视频未准备好", tip.lblMessage.Text);
        Assert.True(tip.CurrCanvas.Enabled);
        m_World.RunUntilTime(again + 1.25);
        Assert.False(tip.CurrCanvas.Enabled);
        Assert.Equal(2000, UI.UILayer.GetCounter(3));
    }
}

/// <summary>The check-version screen that the start-up scene places, driven by events 1201 to 1207.</summary>
[Collection(TableStoresCollection.Name)]
public sealed class UICheckVersionFormTests : IDisposable
{
    private readonly FormWorld m_World = FormWorld.WithContent();
    private readonly UICheckVersionForm m_Form;

    /// <summary>
    /// The m_World field initializer runs before this body, so the scene is already loaded when the
    /// screen is looked up by name.
    /// </summary>
    public UICheckVersionFormTests()
    {
        // the world parks past the preload, before the play procedure would close the screen
        var go = GameObject.Find("UICheckVersionForm") ?? throw new InvalidOperationException("the start-up scene has no check-version screen");
        m_Form = go.GetComponent<UICheckVersionForm>()!;
    }

    public void Dispose() => m_World.Dispose();

    private static void Raise(ushort id, object? payload = null) => GameEntry.Event.CommonEvent.Dispatch(id, payload);

    /// <summary>
    /// Download events take the fill from the file counts and the size text from the bytes, with 1M
    /// = 1048576 bytes: 1572864 gives 1.50M, and 1 of 3 files fills 0.3333. A total of zero gives a
    /// fill of 0 rather than a division result. Preload events show the percentage rounded, 99.6 as
    /// 100%, but fill with the unrounded 0.996. A null size means that the event must leave the
    /// size text as it was.
    /// </summary>
    [Theory]
    [InlineData(SysEventId.CheckVersionDownloadUpdate, 3, 10, 5242880UL, 10485760UL, 0f, "正在下载3/10", "5.00M/10.00M", 0.3f)]
    [InlineData(SysEventId.CheckVersionDownloadUpdate, 1, 3, 1572864UL, 3145728UL, 0f, "正在下载1/3", "1.50M/3.00M", 0.33333f)]
    [InlineData(SysEventId.CheckVersionDownloadUpdate, 0, 0, 0UL, 0UL, 0f, "正在下载0/0", "0.00M/0.00M", 0f)]
    [InlineData(SysEventId.CheckVersionDownloadUpdate, 4, 0, 10UL, 0UL, 0f, "正在下载4/0", "0.00M/0.00M", 0f)]
    [InlineData(SysEventId.PreloadUpdate, 0, 0, 0UL, 0UL, 42.4f, "正在加载资源 42%", null, 0.424f)]
    [InlineData(SysEventId.PreloadUpdate, 0, 0, 0UL, 0UL, 99.6f, "正在加载资源 100%", null, 0.996f)]
    // the text stops at 100; the fill of 1.5 shows as a full bar
    [InlineData(SysEventId.PreloadUpdate, 0, 0, 0UL, 0UL, 150f, "正在加载资源 100%", null, 1f)]
    public void Progress_events_set_these_texts_and_fill(ushort id, int done, int total, ulong bytes, ulong allBytes, float percent, string tip, string? size, float fill)
    {
        string sizeBefore = m_Form.txtSize!.Text;
        Raise(id, new BaseParams { IntParam1 = done, IntParam2 = total, ULongParam1 = bytes, ULongParam2 = allBytes, FloatParam1 = percent });
        Assert.Equal(tip, m_Form.txtTip!.Text);
        Assert.Equal(size ?? sizeBefore, m_Form.txtSize.Text);
        Assert.True(float.IsFinite(m_Form.scrollbar!.FillAmount));
        Assert.Equal(fill, m_Form.scrollbar.FillAmount, 4);
    }

    [Fact]
    public void The_screen_starts_with_tip_and_size_hidden_and_shows_them_with_the_version_when_the_download_begins()
    {
        Assert.False(m_Form.txtTip!.GameObject.ActiveSelf);
        Assert.False(m_Form.txtSize!.GameObject.ActiveSelf);
        // The version has to be known before the event is raised, because the label is expected to
        // show it as soon as the download begins.
        GameEntry.Resource.ResourceManager.SetCDNVersionList(null, "1.0.7");

        Raise(SysEventId.CheckVersionBeginDownload);
        Assert.True(m_Form.txtTip.GameObject.ActiveSelf);
        Assert.True(m_Form.txtSize.GameObject.ActiveSelf);
        Assert.True(m_Form.scrollbar!.GameObject.ActiveSelf);
        Assert.Equal("资源版本号 1.0.7", m_Form.txtResourceVersion!.Text);

        Raise(SysEventId.CheckVersionDownloadComplete);
        // The start of the preload hides the byte sizes, which belong to the download, and keeps
        // the tip line for its own progress text.
        Raise(SysEventId.PreloadBegin);
        Assert.False(m_Form.txtSize.GameObject.ActiveSelf);
        Assert.True(m_Form.txtTip.GameObject.ActiveSelf);
        Raise(SysEventId.PreloadComplete);
        Assert.Equal("资源版本号 1.0.7", m_Form.txtResourceVersion.Text);
    }

    [Fact]
    public void A_failure_shows_its_text_and_offers_the_retry_in_a_dialog()
    {
        Raise(SysEventId.CheckVersionFail, new BaseParams { StringParam1 = "资源加载失败 x" });
        Assert.True(m_Form.txtTip!.GameObject.ActiveSelf);
        Assert.Equal("资源加载失败 x", m_Form.txtTip.Text);
        // Opening a dialog takes some frames, so the test waits 30 before concluding that none is
        // coming.
        m_World.Frames(30);
        Assert.Null(m_World.OpenForm(UIFormWindowId.UI_Dialog)); // no retry, no dialog

        int retried = 0;
        // ActionParam1 decides whether a dialog appears; its confirm button then runs that action.
        Raise(SysEventId.CheckVersionFail, new BaseParams { StringParam1 = "download failed", ActionParam1 = () => retried++ });
        m_World.RunUntil(() => m_World.OpenForm(UIFormWindowId.UI_Dialog) != null);
        var dialog = Assert.IsType<UIDialogForm>(m_World.OpenForm(UIFormWindowId.UI_Dialog));
        Assert.Equal("download failed", m_Form.txtTip.Text);
        m_World.Frames(2);
        dialog.btnConfirm!.OnClick.Invoke(); // pointer routing to the dialog is covered by the dialog tests
        Assert.Equal(1, retried);
    }

    [Fact]
    public void The_close_event_destroys_the_screen_and_its_handlers_go_with_it()
    {
        ushort[] ids =
        [
            SysEventId.CheckVersionBeginDownload, SysEventId.CheckVersionDownloadUpdate, SysEventId.CheckVersionDownloadComplete,
            SysEventId.PreloadBegin, SysEventId.PreloadUpdate, SysEventId.PreloadComplete, SysEventId.CloseCheckVersionUI,
        ];
        var bus = GameEntry.Event.CommonEvent;
        // Exactly one listener per event shows that the screen is the sole subscriber, so the
        // check after closing can demand that none remain.
        Assert.All(ids, id => Assert.Equal(1, bus.ListenerCount(id)));
        Raise(SysEventId.CloseCheckVersionUI);
        // The destruction is given a frame to take effect before the screen and its subscriptions
        // are checked.
        m_World.Frames(1);
        Assert.True(m_Form.IsGone());
        Assert.All(ids, id => Assert.False(bus.HasListener(id)));
        Assert.Null(m_World.OpenForm(0));
    }
}
