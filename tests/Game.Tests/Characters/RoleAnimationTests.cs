/*
 * Plays real clips on an agent skin through a RoleAnimation that the tests build and drive
 * themselves, and reads the mixer weights to see what would show. The constructor instantiates the
 * skin, wraps the graph's ClipLoader so that a test can hold requests back, builds group 1 and
 * waits for the idle, walk and run clips. A test then asks for clips by id and steps the graph
 * with Frames. Held requests are delivered later, which reproduces a load that finishes after the
 * role has moved on or changed its skin.
 */
using System.Numerics;
using Engine;
using Game.Tests.DataTables;
using Game.Tests.UI;
using Kalmir;
using Kalmir.DataTable;
using static Kalmir.MyCommonEnum;

namespace Game.Tests.Characters;

/// <summary>A shipped agent skin playing the shipped group-1 clips through its role graph, on the real frame.</summary>
[Collection(TableStoresCollection.Name)]
public sealed class RoleAnimationTests : IDisposable
{
    private const int Idle = 1001, Walk = 1002, Run = 1003, Squat = 1005;

    private readonly FormWorld m_World = FormWorld.WithContent();
    private readonly RoleAnimation m_Graph = new();
    private readonly GameObject m_Skin;
    /// <summary>
    /// Clip requests caught while m_Hold is set, each with the callback that would have delivered
    /// the clip.
    /// </summary>
    private readonly List<(string Path, BaseAction<AnimationClip?> Done)> m_Held = new();
    private bool m_Hold;

    public RoleAnimationTests()
    {
        GameObject? skin = null;
        GameEntry.Resource.ResourceLoaderManager.LoadMainAsset(AssetCategory.RolePrefab, "Assets/Download/RolePrefab/Role/Agents_1.prefab",
            e => skin = GameObject.Instantiate((GameObject)e!.Target!));
        m_World.RunUntil(() => skin != null);
        m_Skin = skin!;
        // The loader is saved before it is replaced, since the wrapper calls it for every request
        // it does not hold. This has to happen before Build, which starts the first loads.
        var content = m_Graph.ClipLoader;
        m_Graph.ClipLoader = (path, done) =>
        {
            if (m_Hold) m_Held.Add((path, done));
            else content(path, done);
        };
        m_Graph.Build("Agents_1-0", m_Skin.GetComponentInChildren<Animator>()!, 1);
        // These clips must be loaded before a test starts, because a clip that is still loading
        // does not play at once and the weights read right after a call would be wrong.
        m_World.RunUntil(() => m_Graph.GetSlot(Idle)!.IsLoad && m_Graph.GetSlot(Run)!.IsLoad && m_Graph.GetSlot(Walk)!.IsLoad);
    }

    public void Dispose()
    {
        // The graph is destroyed while the world it runs in still exists.
        m_Graph.Destroy();
        m_World.Dispose();
    }

    /// <summary>
    /// A slot's Index is also its input number on the mixer.
    /// </summary>
    private float Weight(int animId) => m_Graph.m_AnimationMixerPlayable!.GetInputWeight(m_Graph.GetSlot(animId)!.Index);

    /// <summary>
    /// Steps the world and then the cross-fade. No role owns this graph, so UpdateMix is called by
    /// hand with the frame's own delta time; running only the world's frames leaves a fade where it
    /// is.
    /// </summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            m_World.Frames(1);
            m_Graph.UpdateMix(Time.DeltaTime);
        }
    }

    [Fact]
    public void The_group_gives_one_slot_per_row_in_table_order_and_loads_only_the_init_rows()
    {
        var rows = default(DTRoleAnimationList).GetListByGroupId(1).ToArray();
        Assert.Equal(rows.Length, m_Graph.SlotCount);
        m_World.RunUntil(() => rows.All(r => r.InitLoad != 1 || m_Graph.GetSlot(r.Id)!.IsLoad));
        // Ten extra frames give a load that should not have been started the time to land and show
        // up.
        m_World.Frames(10);
        for (int i = 0; i < rows.Length; i++)
        {
            var slot = m_Graph.GetSlot(rows[i].Id)!;
            Assert.Equal(i, slot.Index);
            Assert.Equal(rows[i].InitLoad == 1, slot.IsLoad);
        }
    }

    [Fact]
    public void The_first_clip_plays_at_full_weight_and_a_cross_fade_reaches_its_weight_in_one_over_mix_speed()
    {
        // With nothing playing before it, the first clip has nothing to fade from: it takes full
        // weight in the call itself and m_Mix stays 0.
        m_Graph.PlayAnimByAnimCategory(RoleAnimCategory.IdleNormal, default(DTRoleAnimCategoryList).GetEntity(1000011)!.Value, 0);
        Assert.True(m_Graph.m_PlayableGraph!.IsPlaying);
        Assert.Equal(1f, Weight(Idle));
        Assert.Equal(0f, m_Graph.m_Mix);

        Frames(10);
        var run = m_Graph.PlayAnimByAnimId(Run)!;
        Assert.Equal(8f, run.MixSpeed);
        // The new clip starts at weight 0 and time 0; the fade only advances in UpdateMix.
        Assert.Equal(0f, Weight(Run));
        Assert.Equal(0f, run.CurrPlayable!.Time);
        // 1/8 s is 7.5 frames of 1/60 s
        Frames(7);
        // Seven frames at speed 8 give 7 * 8 / 60 = 0.93. The eighth would reach 1.07, which is
        // held at 1, and meanwhile the old clip always gets the remainder.
        Assert.InRange(Weight(Run), 0.9f, 0.99f);
        Assert.Equal(1f - Weight(Run), Weight(Idle), 4);
        Frames(1);
        Assert.Equal(1f, Weight(Run));
        Assert.Equal(0f, Weight(Idle));
        Assert.True(run.CurrPlayable.Time > 0f);
    }

    [Fact]
    public void Asking_for_the_current_clip_restarts_it_without_a_fade_and_an_unknown_id_changes_nothing()
    {
        m_Graph.PlayAnimByAnimId(Walk);
        Frames(30);
        var walk = m_Graph.GetSlot(Walk)!;
        Assert.True(walk.CurrPlayable!.Time > 0.3f);
        // The clip has run for half a second, so a time of 0 can only come from a restart. A fade
        // from a clip to itself would dip its weight, hence m_Mix 0 and weight 1.
        m_Graph.PlayAnimByAnimId(Walk);
        Assert.Equal(0f, walk.CurrPlayable.Time);
        Assert.Equal(0f, m_Graph.m_Mix);
        Assert.Equal(1f, Weight(Walk));

        foreach (int unknown in new[] { 0, 9999 })
        {
            // An unknown id returns null and leaves the current slot and its weight alone, so a
            // caller must be ready for null.
            Assert.Null(m_Graph.PlayAnimByAnimId(unknown));
            Assert.Equal(walk.Index, m_Graph.m_CurrentId);
            Assert.Equal(1f, Weight(Walk));
        }
    }

    [Fact]
    public void A_clip_that_arrives_after_the_role_asked_for_another_stays_silent()
    {
        m_Graph.PlayAnimByAnimId(Idle);
        Frames(2);
        m_Hold = true;
        // The slot is returned although its clip is not loaded yet; IsLoad tells the two cases
        // apart.
        var squat = m_Graph.PlayAnimByAnimId(Squat)!;
        Assert.False(squat.IsLoad);
        m_Hold = false;
        m_Graph.PlayAnimByAnimId(Run);
        Frames(10);
        // A new RoleAnimation still has the plain loader, which carries out the held requests and
        // hands each clip to its first callback.
        var content = new RoleAnimation().ClipLoader;
        foreach (var (path, done) in m_Held) content(path, done);
        m_World.RunUntil(() => squat.IsLoad);
        Frames(2);
        // The late clip fills its slot but must not take over: the role's latest request, Run,
        // stays current at full weight.
        Assert.Equal(m_Graph.GetSlot(Run)!.Index, m_Graph.m_CurrentId);
        Assert.Equal(1f, Weight(Run));
        Assert.Equal(0f, Weight(Squat));

        // asked for again once loaded, it plays
        m_Graph.PlayAnimByAnimId(Squat);
        Assert.Equal(squat.Index, m_Graph.m_CurrentId);
    }

    [Fact]
    public void A_new_skin_starts_its_first_clip_without_a_fade()
    {
        m_Graph.PlayAnimByAnimId(Idle);
        Frames(2);
        m_Graph.PlayAnimByAnimId(Run);
        Frames(2);
        // The skin is taken away in the middle of a fade, so there are leftovers that could leak
        // into the next graph.
        Assert.True(m_Graph.m_Mix > 0f);
        m_Graph.OnSkinUnloaded();
        m_Graph.Build("Agents_1-1", m_Skin.GetComponentInChildren<Animator>()!, 1);
        m_World.RunUntil(() => m_Graph.GetSlot(Idle)!.IsLoad);
        // Cleared by hand, so the check below shows that the first clip on the new skin does not
        // start a fade of its own.
        m_Graph.m_Mix = 0f;
        m_Graph.PlayAnimByAnimId(Idle);
        Assert.Equal(1f, Weight(Idle));
        Assert.Equal(0f, m_Graph.m_Mix);
    }

    [Fact]
    public void A_clip_that_arrives_after_its_skin_was_replaced_is_dropped()
    {
        m_Hold = true;
        m_Graph.PlayAnimByAnimId(Squat);
        m_Hold = false;
        // The callback still belongs to the first build. When it arrives after the second, it must
        // not fill the new Squat slot, and dropping it must not log an error.
        m_Graph.OnSkinUnloaded();
        m_Graph.Build("Agents_1-1", m_Skin.GetComponentInChildren<Animator>()!, 1);
        var content = new RoleAnimation().ClipLoader;
        foreach (var (path, done) in m_Held) content(path, done);
        m_World.Frames(30);
        Assert.False(m_Graph.GetSlot(Squat)!.IsLoad);
        Assert.DoesNotContain(m_World.LogLines, l => l.Level == LogLevel.Error);
    }

    public static TheoryData<Vector3, float> AimCases => new()
    {
        { new Vector3(0, 0, 10), 0f },        // straight ahead
        { new Vector3(10, 0, 10), 45f },      // on the right: turned clockwise seen from above
        { new Vector3(-10, 0, 10), -45f },    // on the left
    };

    [Theory]
    [MemberData(nameof(AimCases))]
    public void The_spine_turns_about_its_own_axis_toward_the_target(Vector3 target, float degrees)
    {
        // The role stands at the origin looking along +z, so each target's bearing is the angle
        // expected around the y axis.
        var q = AnimIK.AimRotation(Vector3.Zero, Vector3.UnitZ, target);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathEx.Deg2Rad);
        // the turned forward points at the target
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, q), Vector3.Normalize(target)) > 0.9999f);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // ignored. The limit of 0.9999 allows about 1.6 degrees of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.9999f, $"{q} vs {expected}");
    }
}
