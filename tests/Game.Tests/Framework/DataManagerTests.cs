/*
 * Checks that the data managers exist after start-up, that the role registry is checked on a
 * 30-second beat, and that DataManager refuses to be built without the event manager. Time is
 * simulated in fixed frames, so the 95 seconds need no real waiting.
 */
using Engine;
using Kalmir;

namespace Game.Tests.Framework;

public class DataManagerTests
{
    [Fact]
    public void The_six_game_state_managers_exist_once_the_entry_has_woken()
    {
        using var world = new FrameworkWorld();
        var data = GameEntry.Data;
        object[] managers = [data.CacheDataManager, data.SysDataManager, data.UserDataManager, data.PVEMapDataManager, data.RoleDataManager, data.UIDataManager];
        Assert.All(managers, Assert.NotNull);
    }

    [Fact]
    public void The_role_registry_is_asked_every_30_seconds_never_before()
    {
        using var world = new FrameworkWorld();
        var data = GameEntry.Data;
        var askedAt = new List<double>();
        int seen = 0;
        // 95 seconds of game time have room for the checks at 30, 60 and 90, but not for a fourth
        // at 120.
        while (Time.GameTimeDouble < 95)
        {
            world.Frames(1);
            // The counter is polled after each frame, so a change is dated to the frame in which
            // it happened.
            if (data.RoleCheckCount != seen)
            {
                seen = data.RoleCheckCount;
                askedAt.Add(Time.GameTimeDouble);
            }
        }
        Assert.Equal(3, askedAt.Count);
        // Each check may come up to three frames late but never early: the first has to fall
        // between 30 and 30.05 seconds.
        for (int i = 0; i < 3; i++) Assert.InRange(askedAt[i], 30.0 * (i + 1), 30.0 * (i + 1) + 3 * FrameworkWorld.Step);
    }

    [Fact]
    public void A_map_progress_manager_cannot_be_made_before_the_event_manager()
    {
        using var world = new FrameworkWorld(loadStartup: false);
        Assert.Throws<InvalidOperationException>(() => new DataManager());
    }
}
