/*
 * Checks the tween helpers of UtilsUI in exact fixed steps, along with its small list and angle
 * helpers. Steps advances the world by frames of 0.02 s and counts them in m_Step, which
 * completion callbacks record to show when a tween ended. One-shot tweens are tracked in static
 * collections that must be empty once they finish. Loops run while their object is in StoragePool,
 * and RemoveLoopObject takes it out. Since all of this is static, it is reset before and after
 * each test.
 */
using System.Numerics;
using Engine;
using Kalmir;

namespace Game.Tests.UI;

public sealed class UtilsUITests : IDisposable
{
    public UtilsUITests()
    {
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
        UtilsUI.ResetStatics();
    }

    public void Dispose()
    {
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
        UtilsUI.ResetStatics();
    }

    /// <summary>
    /// Number of the step being run. It is raised before the frame, so a callback fired within the
    /// first frame records 1, and one fired before any frame records 0.
    /// </summary>
    private int m_Step;

    /// <summary>Frames of 0.02 s, each with exactly one fixed step.</summary>
    private void Steps(int n)
    {
        for (int i = 0; i < n; i++)
        {
            m_Step++;
            FrameDriver.RunFrame(0.02);
        }
    }

    /// <summary>
    /// Tests the condition before each step, so a condition that already holds costs no step. The
    /// result is the running m_Step total, not the number of steps spent here. The default limit of
    /// 2000 steps is 40 s of game time.
    /// </summary>
    private int StepsUntil(Func<bool> condition, int max = 2000)
    {
        for (int i = 0; i < max; i++)
        {
            if (condition()) return m_Step;
            Steps(1);
        }
        Assert.Fail("condition not met");
        return -1;
    }

    private static Transform NewTransform(string name = "Obj") => new GameObject(name).Transform;

    [Fact]
    public void A_scaling_started_from_a_completion_runs_its_chain_to_the_end()
    {
        var t = NewTransform();
        var ends = new List<(string Which, int Step, float Scale)>();
        // The second scaling is registered on the same transform while the first is still ending,
        // so the first one's clean-up must not take the new entry with it.
        UtilsUI.LerpSize(1.3f, 0.8f, t, 0.3f, _ =>
        {
            ends.Add(("first", m_Step, t.LocalScale.X));
            UtilsUI.LerpSize(0.8f, 1.15f, t, 0.3f, _ => ends.Add(("second", m_Step, t.LocalScale.X)), null);
        }, null);
        Assert.Equal(new Vector3(1.3f), t.LocalScale);
        StepsUntil(() => ends.Count == 2);
        // The 0.3 is not a duration, which would be 15 steps. The counts match closing 0.3 of the
        // remaining gap per step and jumping to the target once less than 0.05 is left: 0.5 x
        // 0.7^7 = 0.041 after 7 steps, then 0.35 x 0.7^6 = 0.041 after 6 more.
        Assert.Equal(("first", 7, 0.8f), ends[0]);
        Assert.Equal(("second", 13, 1.15f), ends[1]);
        Assert.Empty(UtilsUI.UILerpSizes);
    }

    [Fact]
    public void A_second_move_of_one_transform_stops_the_first_which_never_calls_back()
    {
        var t = NewTransform();
        var calls = new List<object?>();
        // The last argument is handed to the callback, so the list tells which of the two moves
        // reported its end.
        UtilsUI.LerpPos(Vector3.Zero, new Vector3(10, 0, 0), t, 0.2f, calls.Add, "first");
        Steps(3);
        UtilsUI.LerpPos(t.Position, new Vector3(0, 5, 0), t, 0.2f, calls.Add, "second");
        StepsUntil(() => calls.Count > 0);
        // The extra 50 steps give the replaced move ample time to report, if it were still
        // running.
        Steps(50);
        Assert.Equal(["second"], calls);
        Assert.Equal(new Vector3(0, 5, 0), t.Position);
        Assert.Empty(UtilsUI.UILerpPos);
    }

    [Fact]
    public void Moves_of_missing_objects_do_nothing_and_of_objects_destroyed_meanwhile_still_call_back()
    {
        var calls = new List<object?>();
        // A target that is missing at the start means no tween and no callback. One destroyed
        // halfway does end with its callback, so a chain waiting for it can go on.
        UtilsUI.LerpPos(Vector3.Zero, Vector3.One, null, 0.3f, calls.Add, "null");
        var gone = NewTransform();
        EngineObject.DestroyImmediate(gone.GameObject);
        UtilsUI.LerpSize(1f, 2f, gone, 0.3f, calls.Add, "destroyed");
        Steps(5);
        Assert.Empty(calls);

        var t = NewTransform();
        UtilsUI.LerpSize(1f, 3f, t, 0.1f, calls.Add, "size");
        UtilsUI.LerpPos(Vector3.Zero, new Vector3(50, 0, 0), t, 0.1f, calls.Add, "pos");
        Steps(2);
        EngineObject.Destroy(t.GameObject);
        Steps(2);
        // Sorted because the order in which the two tweens notice the destroyed object does not
        // matter here.
        Assert.Equal(["pos", "size"], calls.Order());
        Assert.Empty(UtilsUI.UILerpSizes);
        Assert.Empty(UtilsUI.UILerpPos);
    }

    [Fact]
    public void Fades_show_the_first_value_at_once_and_two_fades_of_one_group_both_call_back()
    {
        var group = new GameObject("Group").AddComponent<CanvasGroup>();
        var ends = new List<(string Which, int Step)>();
        UtilsUI.LerpGradients(0f, 1f, group, 0.1f, _ => ends.Add(("first", m_Step)), null);
        Assert.Equal(0f, group.Alpha);
        // With a share of 0.1 per step, 0.9^28 = 0.052 of the way is still left after 28 steps and
        // 0.9^29 = 0.047 after 29, which fits an end as soon as less than 0.05 remains.
        Steps(28);
        Assert.Empty(ends);
        Steps(1);
        Assert.Equal([("first", 29)], ends);
        Assert.Equal(1f, group.Alpha);

        ends.Clear();
        UtilsUI.LerpGradients(0f, 1f, group, 0.1f, _ => ends.Add(("a", m_Step)), null);
        Steps(5);
        // Unlike moves, a second fade does not stop the first. Both write the same alpha, so they
        // come near the target together and end at most one step apart.
        UtilsUI.LerpGradients(0.4f, 1f, group, 0.1f, _ => ends.Add(("b", m_Step)), null);
        Assert.Equal(0.4f, group.Alpha);
        StepsUntil(() => ends.Count == 2);
        Assert.Equal(["a", "b"], ends.Select(e => e.Which).Order());
        Assert.InRange(Math.Abs(ends[0].Step - ends[1].Step), 0, 1);
        Assert.Equal(1f, group.Alpha);
        Assert.Empty(UtilsUI.UILerpGradients);
    }

    /// <summary>
    /// Here the number is a time in seconds: 0.1 s is 5 steps of 0.02 s. 0.01 s is shorter than one
    /// step, so the scaling finishes inside the call and the callback records step 0.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0)]
    [InlineData(0.1f, 5)]
    public void A_linear_scaling_runs_its_whole_steps_and_ends_on_the_target(float seconds, int steps)
    {
        var t = NewTransform();
        int? endedAt = null;
        UtilsUI.InterpolationSize(1f, 2f, t, seconds, _ => endedAt = m_Step, null);
        StepsUntil(() => endedAt != null);
        Assert.Equal(steps, endedAt);
        Assert.Equal(new Vector3(2f), t.LocalScale);
    }

    [Fact]
    public void The_beat_loop_rests_pulses_for_21_steps_rests_again_and_stops_where_it_was_when_removed()
    {
        var rect = NewTransform("Beat");
        UtilsUI.UIBeat(0.8f, 1f, rect, 0.01f, true, 3f, 2f);
        var off = new List<int>();
        var scales = new List<float>();
        // One round is 21 pulse steps plus 150 steps of rest, so pulses begin at steps 101, 272
        // and 443. 450 steps thus end inside the third pulse, where the stop below takes place.
        for (int i = 1; i <= 450; i++)
        {
            Steps(1);
            scales.Add(rect.LocalScale.X);
            if (rect.LocalScale != Vector3.One) off.Add(i);
        }
        // 2 s (100 steps) at 1, then a pulse whose 21st step resets the scale to 1
        Assert.Equal(101, off[0]);
        Assert.Equal(120, off[19]);
        Assert.Equal(1f, scales[120]);
        Assert.True(scales.Skip(100).Take(20).Min() < 0.95f);
        // then 3 s at 1 and the next pulse
        int second = off.First(i => i > 121);
        Assert.Equal(121 + 151, second);
        // Each pulse shows 20 steps away from scale 1, as its last step is the reset. Up to step
        // 400 there are exactly two pulses.
        Assert.Equal(40, off.Count(i => i <= 400));

        // a stop mid-pulse keeps the scale
        StepsUntil(() => rect.LocalScale != Vector3.One);
        Steps(5);
        var held = rect.LocalScale;
        Assert.NotEqual(1f, held.X);
        Assert.True(UtilsUI.RemoveLoopObject(rect.GameObject, false));
        // 400 steps are longer than two whole rounds, so a loop that was still alive would have
        // changed the scale.
        Steps(400);
        Assert.Equal(held, rect.LocalScale);
        Assert.Empty(UtilsUI.UIBeatTLoops);
    }

    [Fact]
    public void A_beat_loop_that_leaves_the_pool_resets_the_scale_unless_marked_to_keep_it()
    {
        var plain = NewTransform("Plain");
        var kept = NewTransform("Kept");
        UtilsUI.UIBeat(0.8f, 1f, plain, 0.01f, true, 0.5f, 0f);
        UtilsUI.UIBeat(0.8f, 1f, kept, 0.01f, true, 0.5f, 0f);
        Steps(3);
        // out of the pool without stopping the loops: the beat ends at once (scale 1), the loop after its rest
        UtilsUI.StoragePool.Remove(plain.GameObject);
        UtilsUI.StoragePool.Remove(kept.GameObject);
        Steps(1);
        Assert.Equal(Vector3.One, plain.LocalScale);
        // The mark must be set before the 0.5 s rest is over, since that is when the loop ends and
        // decides about the scale. The scales are set to 2 by hand to make a reset visible, and
        // the mark is used up when the loop ends.
        UtilsUI.NoRecoveryLoopObjSizeS.Add(kept.GameObject);
        kept.LocalScale = new Vector3(2f);
        plain.LocalScale = new Vector3(2f);
        Steps(60);
        Assert.Equal(Vector3.One, plain.LocalScale);
        Assert.Equal(new Vector3(2f), kept.LocalScale);
        Assert.Empty(UtilsUI.NoRecoveryLoopObjSizeS);
    }

    [Fact]
    public void A_single_beat_runs_only_on_an_object_in_the_pool()
    {
        var rect = NewTransform();
        // A single beat does not enter its object in the pool, whereas a looping one does. Without
        // the entry added below, the beat ends before it changes the scale.
        UtilsUI.UIBeat(0.8f, 1f, rect, 0.01f, false, 0f, 0f);
        Steps(2);
        Assert.Equal(Vector3.One, rect.LocalScale);

        UtilsUI.StoragePool.Add(rect.GameObject);
        UtilsUI.UIBeat(0.8f, 1f, rect, 0.01f, false, 0f, 0f);
        Steps(5);
        Assert.True(rect.LocalScale.X < 1f);
        Steps(30);
        Assert.Equal(Vector3.One, rect.LocalScale);
    }

    /// <summary>
    /// Each rotation adds its own pool entry for the object, and any remaining entry keeps both
    /// turning. After one removal the step is therefore still 2 + 3 = 5 degrees; only the second
    /// removal stops them, and a third finds nothing and returns false.
    /// </summary>
    [Fact]
    public void Two_rotations_of_one_transform_both_go_on_after_one_removal()
    {
        var t = NewTransform();
        UtilsUI.LoopRotate(t, 2f);
        UtilsUI.LoopRotate(t, 3f);
        Steps(1);
        Assert.Equal(-5f, Signed(t.LocalEulerAngles.Z), 3);
        Assert.True(UtilsUI.RemoveLoopObject(t.GameObject, false));
        Assert.Single(UtilsUI.StoragePool);
        Steps(1);
        Assert.Equal(-10f, Signed(t.LocalEulerAngles.Z), 3);
        Assert.True(UtilsUI.RemoveLoopObject(t.GameObject, false));
        Assert.False(UtilsUI.RemoveLoopObject(t.GameObject, false));
        Steps(3);
        Assert.Equal(-10f, Signed(t.LocalEulerAngles.Z), 3);
    }

    /// <summary>
    /// Maps an angle from 0 to 360 onto -180 to 180, so a turn of -5 that is read back as 355
    /// compares as -5.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    [Fact]
    public void A_colour_ping_pong_reaches_both_ends_until_its_object_leaves_the_pool()
    {
        var image = new GameObject("Img").AddComponent<Image>();
        UtilsUI.LerpColor(image, Color.Black, Color.White, 0.3f);
        bool nearWhite = false, backToBlack = false;
        for (int i = 0; i < 200 && !backToBlack; i++)
        {
            Steps(1);
            if (image.Color.R > 0.99f) nearWhite = true;
            else if (nearWhite && image.Color.R < 0.01f) backToBlack = true;
        }
        Assert.True(backToBlack);
        UtilsUI.RemoveLoopObject(image.GameObject, false);
        // The loop gets one step to notice that its object has left the pool; the colour is
        // recorded only after that.
        Steps(1);
        var held = image.Color;
        Steps(10);
        Assert.Equal(held, image.Color);
    }

    [Fact]
    public void A_graphic_enters_the_pool_once_so_one_removal_ends_all_its_ping_pongs()
    {
        var image = new GameObject("Img").AddComponent<Image>();
        UtilsUI.LerpColor(image, Color.Black, Color.White, 0.3f);
        // A graphic already in the pool is not entered again, unlike a transform with two
        // rotations, so a single removal is enough for both loops.
        UtilsUI.LerpColor(image, Color.Black, Color.White);
        Assert.Single(UtilsUI.StoragePool);
        Steps(3);
        Assert.True(UtilsUI.RemoveLoopObject(image.GameObject, false));
        Steps(1);
        var held = image.Color;
        Steps(10);
        Assert.Equal(held, image.Color);
    }

    [Fact]
    public void A_text_ping_pong_moves_the_shadow_with_the_text()
    {
        var go = new GameObject("Txt");
        var label = go.AddComponent<Label>();
        var shadow = go.AddComponent<Shadow>();
        var red = new Color(1, 0, 0);
        var blue = new Color(0, 0, 1);
        UtilsUI.LerpColorEx(go, Color.Black, Color.White, red, blue, 0.3f);
        Assert.Equal(red, shadow.EffectColor);
        StepsUntil(() => label.Color.R > 0.99f);
        // Text and shadow share the same progress: when the text is more than 0.99 of the way from
        // black to white, the shadow must be about as far from red to blue.
        Assert.True(shadow.EffectColor.B > 0.98f && shadow.EffectColor.R < 0.02f);
    }

    [Fact]
    public void A_colour_change_and_a_turn_end_on_their_targets()
    {
        var image = new GameObject("Img").AddComponent<Image>();
        UtilsUI.ColorGradual(image, Color.Black, Color.White, 0.3f);
        Assert.Equal(Color.Black, image.Color);
        StepsUntil(() => image.Color == Color.White, 100);

        var t = NewTransform();
        bool turned = false;
        // The vector is the direction to face, not an axis or angles. The object starts out facing
        // along z and must end with its forward on x.
        UtilsUI.QuatRotate(t, new Vector3(1, 0, 0), 0.3f, _ => turned = true, null);
        StepsUntil(() => turned, 500);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), t.Forward) < 1e-4f);
    }

    [Fact]
    public void A_fade_and_close_closes_its_form_and_minus_one_closes_nothing()
    {
        string rows = FormRows.Table(FormRows.Row(101, "A"), FormRows.Row(102, "B"));
        using var world = FormWorld.WithFixtures(rows);
        world.Templates.Add("A");
        world.Templates.Add("B");
        var a = world.Open(101);
        var b = world.Open(102);
        var groupA = a.GameObject.AddComponent<CanvasGroup>();
        var imageB = b.GameObject.AddComponent<Image>();
        // The two overloads take the form id in different places: second for a canvas group, third
        // for a graphic. With -1 the image still fades out, but its form stays open.
        UtilsUI.GradientsDestory(groupA, 101, 0.25f);
        UtilsUI.GradientsDestory(imageB, 0.5f, -1);
        Assert.Equal(1f, groupA.Alpha);
        world.RunUntilTime(Time.GameTimeDouble + 0.2);
        Assert.Null(world.OpenForm(101));
        Assert.NotNull(world.OpenForm(102));
        Assert.True(imageB.Color.A <= 0f);
    }

    /// <summary>
    /// The angle has no sign, so targets to the right and to the left both give 45; the side comes
    /// from CrossDir, positive for the right. Straight ahead and straight behind both have side 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 45f, 1f)]
    [InlineData(-1f, 0f, 1f, 45f, -1f)]
    [InlineData(0f, 0f, -1f, 180f, 0f)]
    [InlineData(0f, 0f, 5f, 0f, 0f)]
    public void Angle_and_side_of_a_target_seen_from_a_transform(float x, float y, float z, float angle, float side)
    {
        var from = NewTransform("From");
        var to = NewTransform("To");
        to.Position = new Vector3(x, y, z);
        Assert.Equal(angle, UtilsUI.ClipAngle(from, to), 2);
        // Rounding to four places first turns tiny float remainders into 0, which would otherwise
        // count as a side.
        Assert.Equal(Math.Sign(side), Math.Sign(MathF.Round(UtilsUI.CrossDir(from, to), 4)));
    }

    /// <summary>
    /// Without repeats, duplicates inside the first list go as well: 1,2,2 joined with 2,3 gives
    /// 1,2,3. With repeats the lists are simply put end to end.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 2 }, new[] { 2, 3 }, false, new[] { 1, 2, 3 })]
    [InlineData(new[] { 1, 2, 2 }, new[] { 2, 3 }, true, new[] { 1, 2, 2, 2, 3 })]
    [InlineData(new int[0], new[] { 4, 4 }, false, new[] { 4 })]
    public void ListAdd_joins_with_or_without_repeats(int[] whole, int[] prominent, bool repeat, int[] expected)
        => Assert.Equal(expected, UtilsUI.ListAdd([.. whole], [.. prominent], repeat));

    /// <summary>
    /// Duplicates go even when there is nothing to subtract: 5,1,5 less an empty list gives 5,1, in
    /// order of first appearance.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 2, 3 }, new[] { 3 }, new[] { 1, 2 })]
    [InlineData(new[] { 5, 1, 5 }, new int[0], new[] { 5, 1 })]
    public void ListSubtract_keeps_distinct_elements_not_in_the_other(int[] whole, int[] prominent, int[] expected)
        => Assert.Equal(expected, UtilsUI.ListSubtract([.. whole], [.. prominent]));

    [Fact]
    public void List_helpers_with_a_missing_list_give_a_new_empty_list()
    {
        // One missing list empties the whole result; the list that is present is not returned in
        // its place.
        Assert.Empty(UtilsUI.ListAdd(null, [1], true));
        Assert.Empty(UtilsUI.ListSubtract([1], null));
    }

    [Fact]
    public void A_money_figure_bouncing_at_every_pick_up_allocates_nothing_once_warm()
    {
        var coin = NewTransform("Coin");
        var count = new GameObject("Count").AddComponent<CanvasGroup>();
        // Room for 64 entries and a delegate made once keep the test's own bookkeeping from
        // allocating while the bytes are counted.
        var ends = new List<object?>(64);
        int wrongTexts = 0;
        UtilsUICall ended = ends.Add;
        // pick-ups closer together than a bounce (each restarts it), then one left to end, and the count's fade
        void PickUps(int money)
        {
            for (int i = 0; i < 4; i++)
            {
                // Every figure used, 12300 to 12332, reads 12.3K. Wrong texts are only counted
                // here and asserted after the measurement, so that no assertion adds to the bytes.
                if (GameUtil.ToMoneyString(money + i) != "12.3K") wrongTexts++;
                UtilsUI.LerpSize(0.5f, 0.9f, coin, 0.3f, null, null);
                // Two steps are too few for a bounce to end, so each of the next three restarts
                // it. The 40 steps after the loop let the last bounce and the fade finish.
                Steps(2);
            }
            UtilsUI.LerpGradients(0.4f, 1f, count, 0.1f, ended, null);
            Steps(40);
        }
        // Two rounds run before the measurement so that one-off allocations, such as growing
        // collections, are already done.
        PickUps(12300);
        PickUps(12310);
        int endsBefore = ends.Count;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 0; n < 10; n++) PickUps(12320 + n);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, wrongTexts);
        Assert.Equal(new Vector3(0.9f), coin.LocalScale);
        Assert.Equal(1f, count.Alpha);
        // One fade ends in each of the ten measured rounds, which shows that the rounds did their
        // work and that zero bytes does not come from idle tweens.
        Assert.Equal(endsBefore + 10, ends.Count);
        Assert.Empty(UtilsUI.UILerpSizes);
        Assert.Empty(UtilsUI.UILerpGradients);
        Assert.True(bytes == 0, $"{bytes} B allocated by ten rounds of pick-ups");
    }
}
