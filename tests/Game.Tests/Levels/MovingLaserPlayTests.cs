using System.Numerics;
using Engine;
using Kalmir.DataTable;

namespace Game.Tests.Levels;

/// <summary>A shipped level's moving laser in play: its emitter shuttles between the points its map gave it.</summary>
public sealed class MovingLaserPlayTests
{
    [Fact]
    public void A_shipped_moving_laser_shuttles_between_its_points_on_the_open_floor_and_stays_off_the_walls()
    {
        // task 19's first level: the laser's cell has a wall right north of it, so it sweeps 3 m south
        using var w = new LevelWorld(19, 0);
        w.World.RunUntil(() => w.Level != null, 1200);
        int levelId = default(DTTaskList).GetEntityValue(19).GetLevelArray()![0];
        var level = w.OpenedLevel(levelId);
        w.TapToStartAndContinue();
        var laser = level.GetComponentsInChildren<Laser>(true).Single(l => Vector3.Distance(l.StartPoint!.Transform.Position, l.EndPoint!.Transform.Position) > 0.5f);
        // the points swap at each turn: a is the north one (the laser's cell), b the south one
        var a = laser.StartPoint!.Transform.Position;
        var b = laser.EndPoint!.Transform.Position;
        if (b.Z > a.Z) (a, b) = (b, a);
        Assert.True(MathF.Abs(a.Z - b.Z - 3f) < 1e-3f && MathF.Abs(b.X - a.X) < 1e-4f, $"the sweep runs 3 m north-south: {a} -> {b}");
        var emitter = laser.MobileLaser!.Transform;
        var walls = level.Transform.Find("Walls")!.GetComponentsInChildren<BoxCollider>(true);

        float lo = float.MaxValue, hi = float.MinValue;
        int turns = 0;
        float last = emitter.Position.Z, dir = 0f;
        for (int i = 0; i < 360; i++) // 6 s: two full round trips at 2 m/s
        {
            w.World.Run(1);
            var p = emitter.Position;
            Assert.True(MathF.Abs(p.X - a.X) < 1e-3f, $"frame {i}: the emitter left its line at {p}");
            foreach (var wall in walls)
            {
                var (min, max) = wall.Bounds;
                Assert.False(p.X > min.X - 0.125f && p.X < max.X + 0.125f && p.Z > min.Z - 0.125f && p.Z < max.Z + 0.125f, $"frame {i}: the emitter at {p} is in {wall.Name}");
            }
            lo = MathF.Min(lo, p.Z);
            hi = MathF.Max(hi, p.Z);
            float d = MathF.Sign(p.Z - last);
            if (d != 0f && dir != 0f && d != dir) turns++;
            if (d != 0f) dir = d;
            last = p.Z;
        }
        // from one point to the other and back, a frame's step past either at most
        Assert.InRange(hi, a.Z - 0.05f, a.Z + 0.05f);
        Assert.InRange(lo, b.Z - 0.05f, b.Z + 0.05f);
        Assert.True(turns >= 3, $"the emitter turned {turns} times");
        Assert.Empty(w.World.Errors);
    }
}
