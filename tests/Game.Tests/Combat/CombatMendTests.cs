using System.Numerics;
using Engine;
using Game.Tests.Characters;
using Game.Tests.DataTables;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.Combat;

/// <summary>
/// The killing blow's slow motion and its return to normal time, the pause it must not undo, and the bullets, timed
/// steps and countdown forms that must not outlive their own flight.
/// </summary>
[Collection(TableStoresCollection.Name)]
public sealed class CombatMendTests : CombatWorldTests
{
    private const int KatanaGrade = 101;
    private const int PistolGrade = 5;

    public override void Dispose()
    {
        RoleCtrl.LevelEnemiesSource = null;
        Time.TimeScale = 1f;
        base.Dispose();
    }

    private RoleCtrl Agent(int grade)
    {
        m_World.PlayerRecord.SpawnEquipment(grade);
        var agent = m_World.SpawnAgent(Vector3.Zero);
        m_World.Frames.RunUntil(() => agent.EquipmentCtrl != null, 3000);
        return agent;
    }

    // the camera's container far out: zooming out cannot bring it back within the slow motion's return
    private static void StuckCamera()
    {
        var rig = new GameObject("Rig");
        var container = new GameObject("Container");
        container.Transform.SetParent(rig.Transform, false);
        container.Transform.LocalPosition = new Vector3(0, 0, 400f);
        var cam = rig.AddComponent<CameraCtrl>();
        cam.m_CameraContainer = container.Transform;
        GameEntry.CameraCtrl = cam;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_killing_blow_on_the_last_enemy_slows_time_for_0_8_real_seconds_and_time_is_normal_again_soon_after(bool stuckCamera)
    {
        if (stuckCamera) StuckCamera();
        var agent = Agent(KatanaGrade);
        int attack = agent.RoleInfo!.EquipmentInfo!.Attack;
        var last = m_World.SpawnEnemy(MyCommonEnum.EnemyType.Enemy_1, new Vector3(0, 0, 1.4f), setup: r => r.MaxHP = r.CurrHP = attack);
        RoleCtrl.LevelEnemiesSource = () => [last];
        bool attacked = false;
        RoleCtrl.LevelLockOnReadySource = () => !attacked;
        m_World.Frames.RunUntil(() => attacked = agent.IsInAttack, 600);
        double armed = Time.UnscaledTimeDouble;
        var slow = new List<double>();
        while (Time.UnscaledTimeDouble - armed < EquipmentCtrl.SlowMotionReturnTimeout + 1.0)
        {
            m_World.Run(1);
            if (Time.TimeScale == EquipmentCtrl.SlowTimeScale) slow.Add(Time.UnscaledTimeDouble - armed);
        }
        Assert.True(last.RoleInfo!.IsDie);
        Assert.NotEmpty(slow);
        Assert.InRange(slow[^1], 0.7, 0.8 + 0.05);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(EquipmentCtrl.SlowMotionOwnsTimeScale);
    }

    [Fact]
    public void A_gun_on_a_last_enemy_leaves_time_alone_and_a_pause_is_not_undone_by_the_weapons_per_frame_step()
    {
        var agent = Agent(PistolGrade);
        var last = m_World.SpawnEnemy(MyCommonEnum.EnemyType.Enemy_1, new Vector3(0, 0, 3f), setup: r => r.MaxHP = r.CurrHP = 1);
        RoleCtrl.LevelEnemiesSource = () => [last];
        RoleCtrl.LevelLockOnReadySource = static () => true;
        m_World.Frames.RunUntil(() => agent.IsInAttack, 600);
        m_World.Run(30);
        Assert.Equal(1f, Time.TimeScale);
        // the game pauses (an ad, say): the weapon held by the agent runs every frame and leaves it paused
        Time.TimeScale = 0f;
        m_World.Run(30);
        Assert.Equal(0f, Time.TimeScale);
        // a scale some other part set is not its own either
        Time.TimeScale = 0.5f;
        m_World.Run(5);
        Assert.Equal(0.5f, Time.TimeScale);
    }

    [Fact]
    public void Bullets_asked_for_after_the_lock_went_go_back_to_the_pool_even_when_reused_from_an_earlier_flight()
    {
        var agent = m_World.SpawnAgent(Vector3.Zero);
        m_World.PlayerRecord.MaxHP = m_World.PlayerRecord.CurrHP = 1_000_000;
        // the double shot: its second bullet leaves 0.12 s after the first
        var soldier = m_World.SpawnEnemy(MyCommonEnum.EnemyType.Enemy_1, new Vector3(0, 0, 4f), setup: r =>
        {
            r.SpawnEquipment(2);
            r.IsLookPlayer = true;
        });
        m_World.Frames.RunUntil(() => soldier.EquipmentCtrl != null, 3000);
        soldier.LockEnemy = agent;
        m_World.Frames.RunUntilTime(soldier.RoleInfo!.AttackSpeed + 0.05);
        // a first attack fills the pool with shots that have been given back
        soldier.ToAttack();
        m_World.Frames.RunUntilTime(Time.GameTimeDouble + 1.0);
        Assert.Empty(m_World.Registry.Bullets);
        m_World.Frames.RunUntilTime(soldier.m_LastAttackTime + soldier.RoleInfo.AttackSpeed + 0.05);
        soldier.ToAttack();
        m_World.Frames.RunUntil(() => m_World.Registry.Bullets.Count > 0, 120);
        // the lock goes between the two bullets
        soldier.LockEnemy = null;
        m_World.Frames.RunUntilTime(Time.GameTimeDouble + 0.5);
        Assert.Empty(m_World.Registry.Bullets);
        Assert.DoesNotContain(GameEntry.UpdateComponentsSnapshot(), c => c is AmmunitionCtrl);
    }

    [Fact]
    public void The_end_of_a_shot_given_back_early_does_not_end_the_next_flight_of_the_same_pooled_object()
    {
        var agent = m_World.SpawnAgent(Vector3.Zero);
        var soldier = m_World.SpawnEnemy(MyCommonEnum.EnemyType.Enemy_1, new Vector3(0, 0, 4f), setup: r => r.SpawnEquipment(1));
        soldier.LockEnemy = agent;
        EnemyBullet Shot()
        {
            EnemyBullet? shot = null;
            m_World.Registry.CreateBulleByPrefabIdId(SysPrefabId.EnemyBullet, b =>
            {
                b.RoleCtrl = soldier;
                shot = (EnemyBullet)b;
                b.LaunchBullet(soldier.GetFocusPoiont(), agent.GetFocusPoiont());
            });
            m_World.Frames.RunUntil(() => shot != null, 600);
            return shot!;
        }
        var first = Shot();
        double firstLaunch = Time.GameTimeDouble;
        m_World.Run(3);
        // the level closes and a new shot reuses the object before the first one's end is due
        m_World.Registry.DespawnAllBulle();
        var second = Shot();
        Assert.Same(first, second);
        double secondLaunch = Time.GameTimeDouble;
        m_World.Frames.RunUntilTime(firstLaunch + EnemyBullet.LifeSeconds + 0.02);
        Assert.True(second.InFlight, "the first flight's end left the second alone");
        m_World.Frames.RunUntilTime(secondLaunch + EnemyBullet.LifeSeconds + 0.02);
        Assert.False(second.InFlight);
        Assert.Empty(m_World.Registry.Bullets);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_gas_bombs_countdown_form_is_closed_when_its_bomb_goes_even_when_the_form_opens_late(bool closeBeforeTheFormOpens)
    {
        // the form's load lands the frame after it is asked for, not whenever a loaded machine gets to it
        Engine.BackgroundWork.Lockstep = true;
        var agent = m_World.SpawnAgent(Vector3.Zero);
        m_World.PlayerRecord.MaxHP = m_World.PlayerRecord.CurrHP = 1_000_000;
        var boss = m_World.SpawnEnemy(MyCommonEnum.EnemyType.Enemy_1, new Vector3(0, 0, 4f), setup: r =>
        {
            r.SpawnEquipment(102);
            r.IsLookPlayer = true;
        });
        m_World.Frames.RunUntil(() => boss.EquipmentCtrl != null, 3000);
        boss.LockEnemy = agent;
        m_World.Frames.RunUntilTime(boss.RoleInfo!.AttackSpeed + 0.05);
        boss.ToAttack();
        var ui = GameEntry.UI.UIManager;
        m_World.Frames.RunUntil(() => m_World.Registry.Bullets.Count > 0, 300);
        var bomb = (EnemyGasBomb)m_World.Registry.Bullets.First!.Value;
        if (closeBeforeTheFormOpens)
        {
            // the level closes while the form is still loading
            Assert.False(ui.IsExists(UIFormWindowId.UI_BossBombDelay));
            m_World.Registry.DespawnAllBulle();
        }
        else
        {
            m_World.Frames.RunUntil(() => bomb.m_IsMoveEnd, 600);
            Assert.True(ui.IsExists(UIFormWindowId.UI_BossBombDelay));
            Assert.True(bomb._PromptRange!.ActiveSelf, "the disc shows once the bomb has landed");
        }
        m_World.Frames.RunUntilTime(Time.GameTimeDouble + ((EnemyEquipmentInfo)boss.RoleInfo.EquipmentInfo!).WaitingTime + 1.0);
        Assert.False(ui.IsExists(UIFormWindowId.UI_BossBombDelay));
        Assert.False(bomb.InFlight);
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void A_muzzle_flash_on_a_scaled_weapon_keeps_its_size_however_often_its_pooled_instance_is_reused()
    {
        var weapon = new GameObject("Weapon");
        weapon.Transform.LocalScale = new Vector3(2f);
        var muzzle = new GameObject("Muzzle");
        muzzle.Transform.SetParent(weapon.Transform, false);
        var sizes = new List<float>();
        for (int shot = 0; shot < 3; shot++)
        {
            GameUtil.PlayEffect(EquipmentCtrl.RifleFlash, muzzle.Transform.Position, muzzle.Transform, true);
            m_World.Frames.RunUntil(() => muzzle.Transform.ChildCount > 0 && muzzle.Transform.GetChild(0).GameObject.ActiveSelf, 600);
            sizes.Add(muzzle.Transform.GetChild(0).LossyScale.X);
            // the flash goes back to its pool after its lifetime
            m_World.Frames.RunUntilTime(Time.GameTimeDouble + GameUtil.EffectLifetime + 0.1);
            Assert.Equal(0, muzzle.Transform.ChildCount);
        }
        Assert.All(sizes, s => Assert.Equal(2f, s, 4));
    }

    [Fact]
    public void The_danger_disc_is_a_fan_of_60_triangles_around_its_centre_in_the_horizontal_plane()
    {
        var mesh = EnemyGasBomb.DiscMesh(2f);
        Assert.Equal(61, mesh.Vertices.Length);
        Assert.Equal(180, mesh.Triangles.Length);
        Assert.Equal(Vector3.Zero, mesh.Vertices[0]);
        for (int k = 1; k <= 60; k++)
        {
            Assert.Equal(2f, mesh.Vertices[k].Length(), 4);
            Assert.Equal(0f, mesh.Vertices[k].Y);
            Assert.Equal(mesh.Vertices[k].X / 2f * 0.5f + 0.5f, mesh.Uv[k].X, 5);
        }
        // each triangle joins the centre to two neighbours of the rim; the last one closes the fan
        Assert.Equal([0, 60, 1], mesh.Triangles[^3..]);
        // the rim runs clockwise seen from above, from angle 2π down
        Assert.True(Vector3.Cross(mesh.Vertices[1], mesh.Vertices[2]).Y > 0);
    }
}
