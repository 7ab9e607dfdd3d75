/*
 * Exercises the form manager's opening, closing, layering, pooling and settings against a world
 * built from table rows and templates made for these tests. The constructor builds a FormWorld for
 * the test, Dispose tears it down, and tests reach the manager through UI. A typical test opens a
 * form by id, runs a couple of frames because a newly created form opens only at its first start,
 * and then checks order, visibility, payload or pool contents. Besides the manager itself, checks
 * read the world's load and error records and the static TraceForm.Trace, where forms log their
 * init, open and destroy calls.
 */
using System.Text;
using Engine;
using Kalmir;

namespace Game.Tests.UI;

/// <summary>
/// xUnit runs the classes of one collection one after another, not in parallel. That matters here
/// because the tests read static state such as GameEntry.Instance and TraceForm.Trace, which two
/// worlds alive at once would mix up.
/// </summary>
[Collection(DataTables.TableStoresCollection.Name)]
public sealed class KalmirUIManagerTests : IDisposable
{
    // group 1 (Normal) starts at 0, group 2 (Popup) at 1000, group 3 (Tips) at 2000
    private static readonly (string Name, int Id)[] s_Forms =
    [
        ("A", 101), ("B", 102), ("C", 103), ("D", 104), ("P", 301), ("R1", 201), ("R2", 202), ("R3", 203),
        ("F", 401), ("L", 501), ("U1", 502), ("U2", 503), ("U3", 504), ("U4", 505), ("N", 506), ("M", 601), ("Bare", 602),
    ];

    /// <summary>
    /// Rows given no group end up in group 1, as A does. D opts out of layering, R1 to R3 hide the
    /// one below them when they open, F is hidden by deactivating its object, L is kept when the
    /// pool is trimmed, and M may be open more than once. Passing and LevelTips are absent from
    /// s_Forms because tests open them through their own manager methods, not by name.
    /// </summary>
    private static readonly string s_Rows = FormRows.Table(
        FormRows.Row(101, "A"), FormRows.Row(102, "B"), FormRows.Row(103, "C"),
        FormRows.Row(104, "D", disableLayer: 1),
        FormRows.Row(301, "P", group: 2),
        FormRows.Row(201, "R1", group: 2, showMode: 1), FormRows.Row(202, "R2", group: 2, showMode: 1), FormRows.Row(203, "R3", group: 2, showMode: 1),
        FormRows.Row(401, "F", freeze: 1),
        FormRows.Row(501, "L", isLock: 1), FormRows.Row(502, "U1"), FormRows.Row(503, "U2"), FormRows.Row(504, "U3"), FormRows.Row(505, "U4"), FormRows.Row(506, "N"),
        FormRows.Row(601, "M", group: 3, multi: true),
        FormRows.Row(602, "Bare"),
        FormRows.Row(20008, "Passing", group: 4, isLock: 1),
        FormRows.Row(20006, "LevelTips", group: 3, isLock: 1));

    /// <summary>
    /// Not readonly, because tests that need another screen size or no templates dispose this world
    /// and put a new one here. Dispose then cleans up whichever world the field holds last.
    /// </summary>
    private FormWorld m_World;

    public KalmirUIManagerTests()
    {
        m_World = NewWorld();
    }

    private static FormWorld NewWorld(int width = 1280, int height = 720)
    {
        var w = FormWorld.WithFixtures(s_Rows, width, height);
        // Bare gets no template here, so that its own test can put in one that lacks a form
        // component. The 7 given to D is the canvas order it keeps, since its row turns layering
        // off; it is the source of D=7 in the expected strings.
        foreach (var (name, _) in s_Forms) if (name != "Bare") w.Templates.Add(name, name == "D" ? 7 : 0);
        w.Templates.Add("Passing");
        w.Templates.Add("LevelTips");
        return w;
    }

    public void Dispose() => m_World.Dispose();

    private static int IdOf(string name) => s_Forms.First(f => f.Name == name).Id;

    private KalmirUIManager UI => m_World.UI;

    /// <summary>Every form object made so far as "name=order+" (canvas on) or "name=order-", by name.</summary>
    private static string Describe()
    {
        var forms = new List<TraceForm>();
        // Passing true includes inactive objects, so a form hidden by deactivating its object is
        // still described.
        foreach (var g in GameEntry.Instance!.UIGroups) forms.AddRange(g.Group!.GetComponentsInChildren<TraceForm>(true));
        var sb = new StringBuilder();
        // The ordinal sort makes the string independent of hierarchy order. A plus needs both an
        // enabled canvas and an active object, because a form can be hidden through either one.
        foreach (var f in forms.Where(f => f.IsAlive()).OrderBy(f => f.Name, StringComparer.Ordinal))
            sb.Append(sb.Length > 0 ? " " : "").Append(f.Name).Append('=').Append(f.CurrCanvas!.SortingOrder).Append(f.CurrCanvas.Enabled && f.GameObject.ActiveSelf ? '+' : '-');
        return sb.ToString();
    }

    /// <summary>
    /// A script lists form names, with a leading minus for a close. An open adds 10 to its group's
    /// counter and takes the result; a close takes 10 off and leaves the closed form with the
    /// lowered value. In A B -A C, A and B get 10 and 20, closing A brings the counter back to 10,
    /// and C gets 20 as well. In R1 R2 -R1 -R2 the group 2 counter goes 1010, 1020, 1010, 1000,
    /// which is why R2 ends at 1000.
    /// </summary>
    [Theory]
    [InlineData("A B", "A=10+ B=20+")]
    [InlineData("A B -A C", "A=10- B=20+ C=20+")]
    [InlineData("A -A A", "A=10+")]
    [InlineData("A A", "A=10+")]
    [InlineData("-A", "")]
    [InlineData("A D B", "A=10+ B=20+ D=7+")]
    [InlineData("A P", "A=10+ P=1010+")]
    [InlineData("R1 R2", "R1=1010- R2=1020+")]
    [InlineData("R1 R2 -R2", "R1=1010+ R2=1010-")]
    [InlineData("R1 R2 -R2 R2", "R1=1010- R2=1020+")]
    [InlineData("R1 P R2", "P=1020+ R1=1010- R2=1030+")]
    // closing a form below the top leaves the top shown and takes the closed one off the stack for good
    [InlineData("R1 R2 R3 -R2", "R1=1010- R2=1020- R3=1030+")]
    [InlineData("R1 R2 R3 -R2 -R3", "R1=1010+ R2=1020- R3=1010-")]
    [InlineData("R1 R2 -R1 -R2", "R1=1010- R2=1000-")]
    public void Open_and_close_sequences_give_these_orders_and_visibility(string script, string expected)
    {
        foreach (var step in script.Split(' '))
        {
            // A close takes effect inside the call, so only the open branch runs frames; a form
            // that has not started yet needs them before it is open.
            if (step.StartsWith('-')) UI.CloseUIForm(IdOf(step[1..]));
            else
            {
                UI.OpenUIForm(IdOf(step));
                m_World.Frames(2);
            }
        }
        Assert.Equal(expected, Describe());
    }

    [Fact]
    public void The_reverse_change_stack_holds_only_open_forms()
    {
        foreach (var id in new[] { 201, 202, 203 }) { UI.OpenUIForm(id); m_World.Frames(2); }
        // R2 is neither top nor bottom here, so the close has to remove it from the middle. The
        // remaining names are expected oldest first.
        UI.CloseUIForm(202);
        Assert.Equal(["R1", "R3"], UI.UIManager.ReverseChangeStack.Select(f => f.Name));
        UI.CloseUIForm(203);
        UI.CloseUIForm(201);
        Assert.Empty(UI.UIManager.ReverseChangeStack);
        // With the stack empty, closing R1 must not bring R2 or R3 back into view.
        Assert.All(UI.UIPool.Forms, f => Assert.False(f.CurrCanvas!.Enabled));
    }

    /// <summary>
    /// A single form ignores the second open while its first load is pending, giving one load and
    /// one callback. A multi form starts a load for each call and ends with two open instances.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 1)]
    [InlineData(true, 2, 2)]
    public void Two_opens_while_the_template_loads(bool multi, int loads, int callbacks)
    {
        int id = multi ? 601 : 101;
        // Holding the loads keeps the first open pending, so the second call really arrives while
        // the id is loading.
        m_World.Templates.Hold = true;
        var opened = new List<(UIFormBase Form, string Payload)>();
        UI.OpenUIForm(id, "first", f => opened.Add((f, "first")));
        UI.OpenUIForm(id, "second", f => opened.Add((f, "second")));
        Assert.True(UI.UIManager.IsLoading(id));
        Assert.Equal(loads, m_World.Templates.Loads.Count);

        m_World.Templates.ReleaseHeld();
        // Loading ends as soon as the template arrives, before any frame has run, although the
        // form itself has yet to start and open.
        Assert.False(UI.UIManager.IsLoading(id));
        m_World.Frames(3);
        Assert.Equal(callbacks, opened.Count);
        Assert.Equal("first", opened[0].Payload);
        Assert.Equal("first", opened[0].Form.UserData);
        Assert.Equal(callbacks, UI.UIManager.OpenForms.Count);
    }

    [Fact]
    public void A_second_open_of_an_open_single_form_is_ignored_and_keeps_its_payload()
    {
        var form = m_World.Open(101, "first");
        bool called = false;
        UI.OpenUIForm(101, "second", _ => called = true);
        m_World.Frames(2);
        Assert.False(called);
        Assert.Equal("first", form.UserData);
        // One recorded load shows that the second call was dropped before it asked for a template.
        Assert.Single(m_World.Templates.Loads);
    }

    /// <summary>
    /// The trace fixes the order a form can rely on. A new form runs init and open with its canvas
    /// already on. A pooled form skips init, runs open while still hidden, and is shown before the
    /// callback is called.
    /// </summary>
    [Fact]
    public void A_new_form_opens_at_its_first_start_and_a_pooled_one_inside_the_call()
    {
        var trace = TraceForm.Trace;
        UI.OpenUIForm(101, "p1", f => trace.Add("cb:" + (f.CurrCanvas!.Enabled ? "shown" : "hidden")));
        // Nothing has run yet although the template is available, because the new object has not
        // had its first start.
        Assert.Empty(trace);
        m_World.Frames(2);
        Assert.Equal(["A:init", "A:open:p1:shown", "cb:shown"], trace);

        UI.CloseUIForm(101);
        trace.Clear();
        UI.OpenUIForm(101, "p2", f => trace.Add("cb:" + (f.CurrCanvas!.Enabled ? "shown" : "hidden")));
        Assert.Equal(["A:open:p2:hidden", "cb:shown"], trace);
        m_World.Frames(2);
        // Two more frames add nothing to the trace, so the reopened form is not opened a second
        // time by a later start.
        Assert.Equal(2, trace.Count);
        Assert.Single(m_World.Templates.Loads);
    }

    /// <summary>
    /// Closing must cancel the pending open: the form still gets its init at first start, but no
    /// open, no callback and no lasting step on the group counter. The next open then finds it in
    /// the pool.
    /// </summary>
    [Fact]
    public void A_form_closed_before_its_first_start_opens_cleanly_later()
    {
        bool firstCalled = false;
        UI.OpenUIForm(101, "first", _ => firstCalled = true);
        // the template is in at once; the form starts in the next frame
        UI.CloseUIForm(101);
        m_World.Frames(2);
        Assert.False(firstCalled);
        Assert.Equal(["A:init"], TraceForm.Trace);
        Assert.Equal(0, UI.UILayer.GetCounter(1));

        var form = m_World.Open(101, "second");
        Assert.Equal(10, form.CurrCanvas!.SortingOrder);
        // The single init and the word hidden show that the second open took the pooled path with
        // the instance made by the first call.
        Assert.Equal(["A:init", "A:open:second:hidden"], TraceForm.Trace);
        Assert.True(form.CurrCanvas.Enabled);
    }

    [Fact]
    public void Trimming_after_an_open_destroys_the_oldest_unlocked_forms_and_keeps_a_locked_one()
    {
        UI.UIPoolMaxCount = 2;
        string[] names = ["L", "U1", "U2", "U3", "U4"];
        // Each form is opened and started before the next, so all five exist at once and none can
        // be reused for another.
        foreach (var n in names) { UI.OpenUIForm(IdOf(n)); m_World.Frames(2); }
        // The instances are collected while still open, because OpenForm finds open forms and
        // could not return them after the closes.
        var made = names.ToDictionary(n => n, n => m_World.OpenForm(IdOf(n))!);
        foreach (var n in names) UI.CloseUIForm(IdOf(n));
        // Five closed forms exceed the maximum of 2, which shows that closing alone does not trim
        // the pool.
        Assert.Equal(5, UI.UIPool.Count);

        UI.OpenUIForm(IdOf("N"));
        // Opening N trims from the oldest end: L is skipped as locked, U1, U2 and U3 go, and the
        // count of 2 is reached with U4 still in place.
        Assert.Equal(["L", "U4"], UI.UIPool.Forms.Select(f => f.Name));
        m_World.Frames(1);
        Assert.True(made["L"].IsAlive());
        Assert.True(made["U4"].IsAlive());
        foreach (var n in new[] { "U1", "U2", "U3" })
        {
            Assert.True(made[n].IsGone(), n);
            Assert.Contains(n + ":destroy", TraceForm.Trace);
            // The instance must also leave the object pool's records, or they would keep an entry
            // for a destroyed object.
            Assert.False(GameEntry.Pool.HasInstanceResource(made[n].GameObject.InstanceId));
        }
        Assert.True(GameEntry.Pool.HasInstanceResource(made["L"].GameObject.InstanceId));
    }

    /// <summary>
    /// With a maximum of 0 an unlocked form would be removed at the next open. The locked one
    /// stays, and the trim must end even though it cannot reach the maximum.
    /// </summary>
    [Fact]
    public void A_full_pool_of_locked_forms_stays_above_the_maximum()
    {
        UI.UIPoolMaxCount = 0;
        var l = m_World.Open(501);
        UI.CloseUIForm(l);
        UI.OpenUIForm(101);
        m_World.Frames(1);
        Assert.True(l.IsAlive());
        Assert.Equal(1, UI.UIPool.Count);
    }

    /// <summary>
    /// Expired forms are removed by a periodic sweep, not at the moment they expire. With an expiry
    /// of 10 and an interval of 5, removal may come as late as 15 seconds after the close, hence
    /// the check at 15.1.
    /// </summary>
    [Fact]
    public void Expiry_destroys_an_unlocked_closed_form_within_one_interval_after_it_expires()
    {
        UI.UIExpire = 10;
        UI.UIClearInterval = 5;
        var locked = m_World.Open(501);
        var unlocked = m_World.Open(502);
        UI.CloseUIForm(locked);
        UI.CloseUIForm(unlocked);
        double closedAt = Time.GameTimeDouble;

        m_World.RunUntilTime(closedAt + 9.9);
        // At 9.9 seconds no sweep may remove the form yet, whatever the phase of the interval.
        Assert.True(unlocked.IsAlive());
        m_World.RunUntilTime(closedAt + 10 + 5 + 0.1);
        Assert.True(unlocked.IsGone());
        Assert.Equal(["L"], UI.UIPool.Forms.Select(f => f.Name));
        m_World.RunUntilTime(closedAt + 100);
        Assert.True(locked.IsAlive());

        // the expired form's id opens a new instance
        var again = m_World.Open(502);
        Assert.NotSame(unlocked, again);
    }

    [Fact]
    public void A_template_that_fails_to_load_is_logged_and_can_be_opened_again()
    {
        // The constructor's world is disposed by hand, since Dispose sees only the world now in
        // the field. The new one has rows but no templates, so loading A fails.
        m_World.Dispose();
        m_World = FormWorld.WithFixtures(s_Rows);
        bool called = false;
        UI.OpenUIForm(101, null, _ => called = true);
        m_World.Frames(2);
        Assert.False(called);
        Assert.False(UI.UIManager.IsLoading(101));
        Assert.Equal(1, m_World.Errors("Assets/ui/A.prefab"));

        m_World.Templates.Add("A");
        var form = m_World.Open(101);
        // Order 10 is the first step of group 1, so the failed open left no step behind on the
        // counter.
        Assert.Equal(10, form.CurrCanvas!.SortingOrder);
    }

    [Fact]
    public void A_template_without_a_form_component_is_logged_and_dropped()
    {
        // This template has a canvas but no form, so the load succeeds and the failure comes only
        // once the object is examined.
        m_World.Templates.Put("Bare", new ObjectTreeReader("bare").ReadTemplate("""{"root": {"name": "Bare", "components": [ {"type": "Canvas"} ]}}"""));
        UI.OpenUIForm(602);
        m_World.Frames(2);
        Assert.Equal(1, m_World.Errors("no form component"));
        Assert.Empty(UI.UIManager.OpenForms);
        Assert.False(UI.UIManager.IsLoading(602));
        // The rejected object must not stay behind under its group.
        Assert.Null(GameObject.Find("GameEntry/UIRoot/Normal/Bare"));
    }

    [Fact]
    public void An_id_without_a_row_opens_nothing()
    {
        bool called = false;
        UI.OpenUIForm(99999, null, _ => called = true);
        m_World.Frames(2);
        Assert.False(called);
        // The missing row is noticed before any template is requested.
        Assert.Empty(m_World.Templates.Loads);
    }

    [Fact]
    public void New_forms_sit_under_their_group_and_cover_the_screen()
    {
        var a = m_World.Open(101);
        var p = m_World.Open(301);
        Assert.Same(UI.GetUIGroup(1)!.Group, a.Transform.Parent);
        Assert.Same(UI.GetUIGroup(2)!.Group, p.Transform.Parent);
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        // Brings the canvas layout up to date first, as the corners would otherwise be read from a
        // stale layout. Corner 0 is bottom left and corner 2 is top right, so the pair spans the
        // 1280 by 720 screen.
        Canvas.ForceUpdateCanvases();
        ((RectTransform)a.Transform).GetWorldCorners(corners);
        Assert.Equal((0f, 0f, 1280f, 720f), (corners[0].X, corners[0].Y, corners[2].X, corners[2].Y));
        Assert.Equal((101, (byte)1, false), (a.UIFormId, a.GroupId, a.IsLock));
    }

    /// <summary>
    /// A plain form is hidden by switching off its canvas and moving it to the default layer, with
    /// the object left active. A freeze form has its object deactivated. Reopening has to undo
    /// whichever was done, and does so inside the call because both come from the pool.
    /// </summary>
    [Fact]
    public void Hiding_by_freeze_mode_keeps_or_deactivates_the_object()
    {
        var plain = m_World.Open(101);
        var frozen = m_World.Open(401);
        UI.CloseUIForm(plain);
        UI.CloseUIForm(frozen);
        Assert.True(plain.GameObject.ActiveSelf);
        Assert.False(plain.CurrCanvas!.Enabled);
        Assert.Equal(Layers.Default, plain.GameObject.Layer);
        Assert.False(plain.IsActive);
        Assert.False(frozen.GameObject.ActiveSelf);

        UI.OpenUIForm(101);
        UI.OpenUIForm(401);
        Assert.True(plain.CurrCanvas.Enabled);
        Assert.Equal(Layers.UI, plain.GameObject.Layer);
        Assert.True(plain.IsActive);
        Assert.True(frozen.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Follows from hiding by canvas: the object of A stays active, so its routines go on. Five
    /// frames give at least four ticks, which leaves one frame of slack around the start and the
    /// close.
    /// </summary>
    [Fact]
    public void A_hidden_form_keeps_running_its_routines()
    {
        var form = m_World.Open(101);
        int ticks = 0;
        form.StartRoutine(Tick());
        UI.CloseUIForm(form);
        m_World.Frames(5);
        Assert.True(ticks >= 4);

        IEnumerator<object?> Tick()
        {
            while (true) { ticks++; yield return null; }
        }
    }

    [Fact]
    public void The_passing_screen_is_closed_and_opened_afresh_with_its_bag()
    {
        BaseAction first = () => { }, second = () => { };
        UI.OpenPassingUI(true, first, 0.5f, 2f);
        m_World.Frames(2);
        var form = m_World.OpenForm(20008)!;
        var bag = Assert.IsType<BaseParams>(form.UserData);
        // The two floats change places on the way: the fourth argument, 2, lands in FloatParam1
        // and the third, 0.5, in FloatParam2.
        Assert.Equal((2f, 0.5f, true), (bag.FloatParam1, bag.FloatParam2, bag.BoolParam1));
        Assert.Same(first, bag.ActionParam1);

        UI.OpenPassingUI(false, second, 0f, 1f);
        // No frames are needed, because the call closes the open form and takes the same instance
        // back from the pool.
        Assert.Same(form, m_World.OpenForm(20008));
        var bag2 = Assert.IsType<BaseParams>(form.UserData);
        Assert.Equal((1f, 0f, false), (bag2.FloatParam1, bag2.FloatParam2, bag2.BoolParam1));
        Assert.Same(second, bag2.ActionParam1);
        // Group 4 starts at 3000. The close gave its step back before the reopen took one,
        // otherwise this would be 3020.
        Assert.Equal(3010, form.CurrCanvas!.SortingOrder);
    }

    [Fact]
    public void The_level_tips_open_afresh_with_the_current_levels_values()
    {
        KalmirUIManager.LevelTipsSource = () => (3, 7, 2);
        try
        {
            GameEntry.Data.UserDataManager.ShareUserData.CurrLevelIndex = 4;
            BaseAction call = () => { };
            UI.OpenLevelTips(true, call);
            m_World.Frames(2);
            // IntParam1 and IntParam3 take the first two values of the source, 3 and 7. IntParam2
            // is the level index 4 plus one.
            var bag = Assert.IsType<BaseParams>(m_World.OpenForm(20006)!.UserData);
            // the kind slot is the task's kind, not the level's type: these fixture tables have no task row
            Assert.Equal((3, 5, 7, 0, true), (bag.IntParam1, bag.IntParam2, bag.IntParam3, bag.IntParam4, bag.BoolParam1));
            Assert.Same(call, bag.ActionParam1);
            UI.OpenLevelTips(false, null);
            Assert.False(Assert.IsType<BaseParams>(m_World.OpenForm(20006)!.UserData).BoolParam1);
            Assert.Single(UI.UIManager.OpenForms);
        }
        finally
        {
            // The source is static and would outlive this test, so it is cleared even when an
            // assertion fails.
            KalmirUIManager.LevelTipsSource = null;
        }
    }

    /// <summary>
    /// A ratio of 1280 to 720 already counts as wide enough and matches height (1). 1024 by 768 and
    /// the portrait screen are narrower and match width (0).
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 1f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(1024, 768, 0f)]
    [InlineData(1080, 2340, 0f)]
    public void The_scaler_matches_height_on_screens_at_least_as_wide_as_the_reference(int width, int height, float match)
    {
        m_World.Dispose();
        m_World = NewWorld(width, height);
        Assert.Equal(match, UI.CanvasMatch);
        var form = m_World.Open(101);
        Assert.Equal(match, form.GameObject.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
    }

    [Fact]
    public void The_settings_and_groups_come_from_the_start_up_scene()
    {
        var settings = GameEntry.ParamsSettings;
        // The expected values are read for the current device grade instead of being written out,
        // so tuning the settings does not break the test.
        Assert.Equal(settings.GetGradeParamData("UI_PoolMaxCount", GameEntry.CurrDeviceGrade), UI.UIPoolMaxCount);
        Assert.Equal(settings.GetGradeParamData("UI_Expire", GameEntry.CurrDeviceGrade), UI.UIExpire);
        Assert.Equal(settings.GetGradeParamData("UI_ClearInterval", GameEntry.CurrDeviceGrade), UI.UIClearInterval);
        Assert.True(UI.UIPoolMaxCount > 0);
        // Before any open, the counters stand at the base of their groups, 1000 apart, which
        // leaves room for steps of 10 without reaching the next group.
        Assert.Equal([0, 1000, 2000, 3000], new byte[] { 1, 2, 3, 4 }.Select(g => UI.UILayer.GetCounter(g)));
        Assert.Null(UI.GetUIGroup(9));
    }
}
