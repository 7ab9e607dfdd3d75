/*
 * Checks GameUtil's helpers for money text, directions, random points, turning, mounting, effects
 * and the step from world to UI points. Effects pass through static hooks: PlayEffect asks Effects
 * for an instance, places it, lets PlayParticles start its particles and, if that worked,
 * schedules the despawn. FakeEffects fills the first hook and records what happened. The shared
 * world has no entry component, so tests that need coroutines or the UI camera close it and open
 * one that has.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Tests.Input;
using Kalmir;

namespace Game.Tests.Util;

public sealed class GameUtilTests : IDisposable
{
    private readonly InputWorld m_world = new(withEntry: false);

    public GameUtilTests()
    {
        GameUtil.Effects = null;
        GameUtil.PlaySound = null;
        GameUtil.PlayParticles = null;
    }

    public void Dispose()
    {
        GameUtil.Effects = null;
        GameUtil.PlaySound = null;
        // The hook is static, so it goes back to the engine's own player rather than to null; code
        // that runs later would otherwise show effects without particles.
        GameUtil.PlayParticles = GameUtil.PlayFirstParticleSystem;
        m_world.Dispose();
    }

    /// <summary>
    /// Below 1000, negatives included, the number is written as it is. Above that the tenth is cut,
    /// not rounded, in the smaller cases: 1999 gives 1.9K, and 1099 gives 1K because a zero tenth
    /// is dropped. The last two rows pin results that plain cutting would not give: 123456789 ends
    /// in .8 and int.MaxValue has no decimal.
    /// </summary>
    [Theory]
    [InlineData(999, "999")]
    [InlineData(0, "0")]
    [InlineData(-5, "-5")]
    [InlineData(-5000, "-5000")]
    [InlineData(1000, "1K")]
    [InlineData(1050, "1K")]
    [InlineData(1099, "1K")]
    [InlineData(1100, "1.1K")]
    [InlineData(1500, "1.5K")]
    [InlineData(1999, "1.9K")]
    [InlineData(12345, "12.3K")]
    [InlineData(250000, "250K")]
    [InlineData(2000000, "2000K")]
    [InlineData(123456789, "123456.8K")]
    [InlineData(int.MaxValue, "2147483K")]
    public void Money_text(int count, string expected) => Assert.Equal(expected, GameUtil.ToMoneyString(count));

    /// <summary>
    /// Y plays no part, so (2, 7, 2) gives the same as (1, 0, 1). A direction along z, where x is
    /// 0, is answered along x with the sign opposite to z. The rows with z at 0 give (0, 0, -1),
    /// and that includes the straight up and the zero vector, which have no horizontal direction of
    /// their own.
    /// </summary>
    public static TheoryData<Vector3, Vector3> VerticalCases => new()
    {
        { new(1, 0, 0), new(0, 0, -1) },
        { new(1, 0, 1), new(-0.70711f, 0, 0.70711f) },
        { new(2, 7, 2), new(-0.70711f, 0, 0.70711f) },
        { new(-1, 0, 1), new(0.70711f, 0, 0.70711f) },
        { new(0, 0, 1), new(-1, 0, 0) },
        { new(0, 3, -2), new(1, 0, 0) },
        { new(0, 1, 0), new(0, 0, -1) },
        { new(0, 0, 0), new(0, 0, -1) },
    };

    [Theory]
    [MemberData(nameof(VerticalCases))]
    public void A_vertical_direction_is_horizontal_unit_and_perpendicular_even_along_z(Vector3 dir, Vector3 expected)
    {
        var v = GameUtil.GetVerticalDir(dir);
        Assert.Equal(expected.X, v.X, 4);
        Assert.Equal(expected.Y, v.Y, 4);
        Assert.Equal(expected.Z, v.Z, 4);
        Assert.False(float.IsNaN(v.X) || float.IsInfinity(v.X));
        Assert.Equal(0f, v.X * dir.X + v.Z * dir.Z, 4);
    }

    [Fact]
    public void Path_length_and_asset_paths()
    {
        Assert.Equal(0f, GameUtil.GetPathLen([new Vector3(1, 2, 3)]));
        Assert.Equal(0f, GameUtil.GetPathLen(null));
        // The first leg (3, 4, 0) is 5 long and the second 12, together 17.
        Assert.Equal(17f, GameUtil.GetPathLen([Vector3.Zero, new Vector3(3, 4, 0), new Vector3(3, 4, 12)]), 4);
        Assert.Equal("Assets/Download/UI/UIRes/Icon/coin.png", GameUtil.GetUIResPath("Icon/coin"));
        Assert.Equal("Assets/Download/Quillmarn/Role/RolePrefab/Run.anim", GameUtil.GetRoleAnimationPath("Run"));
    }

    [Fact]
    public void Random_points_lie_between_0_8_and_1_times_the_distance_and_on_the_side_of_current()
    {
        EngineRandom.SetSeed(7);
        var target = new Vector3(10, 2, -4);
        var current = new Vector3(10, 2, 6);
        for (int i = 0; i < 200; i++)
        {
            var p = GameUtil.GetRandomPos(target, 5f);
            Assert.Equal(target.Y, p.Y, 4);
            // For a distance of 5 the band is 4 to 5; the small margin absorbs float rounding.
            Assert.InRange(Vector3.Distance(p, target), 4f - 1e-3f, 5f + 1e-3f);
            var q = GameUtil.GetRandomPos(current, target, 5f);
            Assert.InRange(Vector3.Distance(q, target), 4f - 1e-3f, 5f + 1e-3f);
            // current lies 10 further along z than the target, so a point on its side has a z at
            // or above the target's.
            Assert.True(q.Z - target.Z >= -1e-3f, $"point {q} is behind the target as seen from {current}");
        }
    }

    [Fact]
    public void Facing_turns_in_the_horizontal_plane_at_once_or_by_a_fraction()
    {
        var go = new GameObject("Agent");
        go.Transform.Position = new Vector3(0, 0, 0);
        // The height of 9 is ignored: the direction becomes (5, 0, 5) with length 7.0711, so x and
        // z are 0.70711 each.
        GameUtil.OrientedTargetPos(go.Transform, new Vector3(5, 9, 5));
        var f = go.Transform.Forward;
        Assert.Equal(0.70711f, f.X, 4);
        Assert.Equal(0f, f.Y, 4);
        Assert.Equal(0.70711f, f.Z, 4);

        // Undoes the first turn; from yaw 0, half of the way to 90 degrees is 45.
        go.Transform.Rotation = Quaternion.Identity;
        var r = GameUtil.SlerpTargetPos(go.Transform, new Vector3(10, 0, 0), 0.5f);
        Assert.Equal(r, go.Transform.Rotation);
        Assert.Equal(45f, MathEx.Yaw(go.Transform.Forward), 3);
    }

    [Fact]
    public void Add_child_parents_the_copy_and_gives_it_the_parents_layer()
    {
        var parent = new GameObject("Parent") { Layer = Layers.UI };
        parent.Transform.Position = new Vector3(100, 0, 0);
        var template = GameObject.CreatePrototype("Item");
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        var child = GameUtil.AddChild(parent.Transform, template)!;
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal(new Vector3(101, 2, 3), child.Transform.Position);
        Assert.Equal(Layers.UI, child.Layer);
        Assert.Null(GameUtil.AddChild(parent.Transform, null));
        // A missing template gives null, but a missing parent still gives a copy, at the top
        // level.
        Assert.Null(GameUtil.AddChild(null, template)!.Transform.Parent);
    }

    [Fact]
    public void Equipment_and_shields_mount_on_their_points_below_the_role()
    {
        var role = new GameObject("Role");
        var hand = new GameObject("Hand");
        hand.Transform.SetParent(role.Transform, false);
        var prop = new GameObject("Prop");
        prop.Transform.SetParent(hand.Transform, false);
        prop.Transform.LocalPosition = new Vector3(0, 1, 0);
        var gun = new GameObject("Gun");
        gun.Transform.Position = new Vector3(50, 50, 50);
        gun.Transform.LocalScale = new Vector3(3, 3, 3);
        // The gun goes to the object named Prop, found below Hand, and its own offset and scale
        // are cleared so that it sits exactly on the mount.
        GameUtil.AddEquipment(role.Transform, gun.Transform);
        Assert.Same(prop.Transform, gun.Transform.Parent);
        Assert.Equal(Vector3.Zero, gun.Transform.LocalPosition);
        Assert.Equal(Vector3.One, gun.Transform.LocalScale);
        var shield = new GameObject("Shield");
        // This role has no mount point for shields, so the shield stays without a parent.
        GameUtil.AddShield(role.Transform, shield.Transform);
        Assert.Null(shield.Transform.Parent);
        GameUtil.AddEquipment(null, gun.Transform);
        Assert.Same(prop.Transform, gun.Transform.Parent);
    }

    /// <summary>
    /// An effect pool in memory: it creates a named object per request, calls back before returning
    /// and keeps the object in Live, so a test can inspect it as soon as PlayEffect returns.
    /// </summary>
    private sealed class FakeEffects : IEffectSpawner
    {
        public readonly List<Transform> Live = new();
        public readonly List<string> Log = new();

        /// <summary>Instances of these templates carry a particle system on a child.</summary>
        public readonly HashSet<int> WithParticles = new();

        public void CreateEffectByPrefabIdId(int templateId, BaseAction<Transform>? onComplete)
        {
            var t = new GameObject("Effect" + templateId).Transform;
            t.Position = new Vector3(-1, -1, -1);
            if (WithParticles.Contains(templateId))
            {
                var sparks = new GameObject("Sparks");
                sparks.Transform.SetParent(t, false);
                var ps = sparks.AddComponent<ParticleSystem>();
                ps.PlayOnAwake = false;
                ps.Looping = false;
            }
            Live.Add(t);
            onComplete?.Invoke(t);
        }

        public bool EffectContains(int templateId, Transform transform) => Live.Contains(transform) && transform.GameObject.Name == "Effect" + templateId;

        public IEnumerator StartDespawnEffect(int templateId, Transform transform, float time)
        {
            // In an iterator this runs only once something advances the coroutine, so the entry
            // shows that the despawn was really started.
            Log.Add($"despawn in {time}");
            yield return new WaitForSeconds(time);
            Log.Add($"despawned at {Time.GameTime:0.00}");
        }

        public void DespawnEffect(Transform transform)
        {
            Live.Remove(transform);
            transform.GameObject.SetActive(false);
        }
    }

    [Fact]
    public void Effects_are_placed_at_the_point_or_the_parents_origin_and_hide_their_earlier_twin()
    {
        var fx = new FakeEffects();
        GameUtil.Effects = fx;
        GameUtil.PlayEffect(7, new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), fx.Live[0].Position);

        var parent = new GameObject("Parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        GameUtil.PlayEffect(7, new Vector3(1, 2, 3), parent);
        // A given parent overrides the point: the effect sits at the parent's origin, not at (1,
        // 2, 3).
        Assert.Equal(new Vector3(10, 0, 0), fx.Live[1].Position);
        GameUtil.PlayEffect(8, Vector3.Zero, parent);
        GameUtil.PlayEffect(7, Vector3.Zero, parent, isShowsingle: true);
        // Live now holds 7 without a parent, then 7, 8 and 7 below the parent. The earlier 7 under
        // that parent is switched off while 8 stays on. It also keeps its place in Live, so it was
        // not passed to DespawnEffect, which would have removed it.
        Assert.False(fx.Live[1].GameObject.ActiveSelf);
        Assert.True(fx.Live[2].GameObject.ActiveSelf);
        Assert.True(fx.Live[3].GameObject.ActiveSelf);
        // no particle system: left in place, nothing scheduled
        Assert.Empty(fx.Log);
    }

    [Fact]
    public void An_effect_with_particles_is_played_and_despawned_after_two_and_a_half_seconds()
    {
        m_world.Dispose();
        // The despawn runs as a coroutine and needs the entry component, which the field's world
        // was built without.
        using var world = new InputWorld();
        var fx = new FakeEffects();
        GameUtil.Effects = fx;
        var played = new List<string>();
        GameUtil.PlayParticles = go => { played.Add(go.Name); return true; };
        GameUtil.PlayEffect(3, Vector3.Zero);
        Assert.Equal(new[] { "Effect3" }, played);
        Assert.Equal(new[] { "despawn in 2.5" }, fx.Log);
        // 160 frames at 60 per second are about 2.67 s, just past the 2.5 s wait.
        world.Run(160);
        Assert.Equal("despawned at 2.50", fx.Log[^1]);
    }

    [Fact]
    public void Missing_effect_and_particle_hooks_are_logged_once_each()
    {
        var warnings = new List<string>();
        Log.SetSink((level, message, _) => { if (level == LogLevel.Warning) warnings.Add(message); });
        GameUtil.PlayEffect(7, Vector3.Zero);
        GameUtil.PlayEffect(8, Vector3.One);
        // The request for effect 8 adds no second warning; the one that is logged names the first
        // effect.
        Assert.Equal(["effects are not available yet: the role registry's effect pool is not set; effect 7 is not shown"], warnings);

        var fx = new FakeEffects();
        GameUtil.Effects = fx;
        GameUtil.PlayEffect(3, Vector3.Zero);
        GameUtil.PlayEffect(4, Vector3.Zero);
        Assert.Equal(2, fx.Live.Count); // shown, though without particles
        Assert.Equal("particles are not available yet: effect 3 is shown without playing its particles", Assert.Single(warnings.Skip(1)));
    }

    [Fact]
    public void World_points_reach_the_UI_through_the_main_camera_and_the_UI_camera()
    {
        m_world.Dispose();
        using var world = new InputWorld();
        var main = new GameObject("Main Camera") { Tag = "MainCamera" };
        main.Transform.Position = new Vector3(0, 7, -12);
        main.Transform.EulerAngles = new Vector3(28, 0, 0);
        var cam = main.AddComponent<Camera>();
        var point = new Vector3(2, 0, 3);
        var screen = cam.WorldToScreenPoint(point, Screen.Width, Screen.Height);

        // the start-up scene's UI camera sees the screen-covering canvases: UI points are screen pixels
        var ui = GameEntry.Instance!.UICamera!;
        Assert.True(ui.Orthographic);
        var got = GameUtil.WorldPointToUIPoint(point);
        // The UI camera starts out mapping one unit to one pixel, so the result equals the screen
        // point with its depth replaced by 0.
        Assert.Equal(new Vector3(screen.X, screen.Y, 0), got);

        // a UI camera elsewhere moves the UI point with it, and z stays 0
        ui.Transform.Position = new Vector3(100, -40, 9);
        got = GameUtil.WorldPointToUIPoint(point);
        Assert.Equal(screen.X + 100, got.X, 3);
        Assert.Equal(screen.Y - 40, got.Y, 3);
        Assert.Equal(0, got.Z);
    }

    [Fact]
    public void The_engine_particles_play_the_first_system_of_an_effect_and_report_its_stop()
    {
        m_world.Dispose();
        using var world = new InputWorld();
        GameUtil.PlayParticles = GameUtil.PlayFirstParticleSystem;
        var fx = new FakeEffects();
        fx.WithParticles.Add(5);
        GameUtil.Effects = fx;
        GameUtil.PlayEffect(5, Vector3.Zero);
        GameUtil.PlayEffect(6, Vector3.Zero); // no particle system: left as it is
        var sparks = fx.Live[0].GetChild(0).GameObject.GetComponent<ParticleSystem>()!;
        // PlayOnAwake is off in the fake, so a playing system was started by the hook.
        Assert.True(sparks.IsPlaying);
        Assert.Equal(ParticleStopAction.Callback, sparks.StopAction);
        // A single entry, for effect 5: effect 6 has no particle system to play, so no despawn is
        // scheduled for it.
        Assert.Equal(["despawn in 2.5"], fx.Log);
    }
}
