/*
 * Measures the strip of floor swept by each moving laser in the level templates and compares it
 * with the ground and wall boxes on the X/Z plane. The constructor applies the layers, starts the
 * pool and loads the asset index, all of which comes before the test loads a template. The test
 * reaches a template by taking a level row's PrefabId and looking up its path in the prefab table.
 * Faults are gathered in a list and asserted empty after the last level, so a single run reports
 * them all.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine;
using Game.Tests.DataTables;
using Kalmir;
using Xunit.Abstractions;

namespace Game.Tests.Content;

/// <summary>The moving lasers of every shipped level template: each sweep stays on open floor inside its map.</summary>
public sealed class ShippedLaserSweepTests : ContentTest
{
    private static string Shipped => Path.Combine(AppContext.BaseDirectory, "Packaged");

    private readonly ITestOutputHelper m_Output;

    public ShippedLaserSweepTests(ITestOutputHelper output)
    {
        m_Output = output;
        LayerTable.Apply();
        Start(Shipped, pool => pool.GradeParam = _ => 1000);
        LoadIndex();
    }

    [Fact]
    public void No_moving_laser_sweeps_into_a_wall_or_out_of_its_map()
    {
        using var prefabs = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoFiles.Tables, "DTSys_Prefab.json")));
        using var levels = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoFiles.Tables, "DTLevel.json")));
        var paths = prefabs.RootElement.GetProperty("rows").EnumerateArray()
            .ToDictionary(r => r.GetProperty("Id").GetInt32(), r => r.GetProperty("AssetPath").GetString()!);
        int moving = 0;
        var faults = new List<string>();
        foreach (JsonElement row in levels.RootElement.GetProperty("rows").EnumerateArray())
        {
            string name = row.GetProperty("Name").GetString()!;
            var level = Assert.IsType<GameObject>(LoadMain(AssetCategory.LevelPrefab, paths[row.GetProperty("PrefabId").GetInt32()]).Target);
            var ground = level.Transform.Find("Ground")!;
            var walls = level.Transform.Find("Walls")!;
            foreach (var laser in level.GetComponentsInChildren<Laser>(true))
            {
                var start = laser.Transform.Find("StartPoint")!.Position;
                var end = laser.Transform.Find("EndPoint")!.Position;
                var emitter = laser.Transform.Find("MobileLaser")!;
                // The sweep below is worked out from the two end points, not from the emitter, so
                // it holds only if the emitter really sits on the start point.
                Assert.True(Vector3.Distance(emitter.Position, start) < 1e-3f, $"{name} {laser.Name}: the emitter starts at its start point");
                if (Vector3.Distance(start, end) < 1e-3f) continue; // a fixed laser
                moving++;
                var d = end - start;
                // The longer of the two components names the direction, for the log line only: d =
                // (3, 0, -5) gives "south", and a tie goes to the Z axis.
                string axis = MathF.Abs(d.X) > MathF.Abs(d.Z) ? (d.X > 0 ? "east" : "west") : (d.Z > 0 ? "north" : "south");
                m_Output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{name} {laser.Name}: ({start.X}, {start.Z}) -> ({end.X}, {end.Z}) {axis} {d.Length()} m"));
                // the emitter's footprint over the whole sweep
                float half = emitter.Find("Emitter")!.LocalScale.X * 0.5f;
                var lo = Vector3.Min(start, end) - new Vector3(half, 0f, half);
                var hi = Vector3.Max(start, end) + new Vector3(half, 0f, half);
                var g = ground.LocalScale * 0.5f;
                if (lo.X < ground.Position.X - g.X || hi.X > ground.Position.X + g.X || lo.Z < ground.Position.Z - g.Z || hi.Z > ground.Position.Z + g.Z)
                    faults.Add($"{name} {laser.Name}: leaves the map");
                for (int i = 0; i < walls.ChildCount; i++)
                {
                    var w = walls.GetChild(i);
                    var wh = w.LocalScale * 0.5f;
                    // Boxes overlap when they overlap on both axes. The comparisons are strict, so
                    // a sweep ending at 5.5 may touch a wall that begins at 5.5. Height is not
                    // compared.
                    if (lo.X < w.Position.X + wh.X && hi.X > w.Position.X - wh.X && lo.Z < w.Position.Z + wh.Z && hi.Z > w.Position.Z - wh.Z)
                        faults.Add($"{name} {laser.Name}: sweeps ({start.X}, {start.Z}) -> ({end.X}, {end.Z}) through {w.Name} at ({w.Position.X}, {w.Position.Z}) size ({w.LocalScale.X}, {w.LocalScale.Z})");
                }
            }
        }
        Assert.Empty(faults);
        // Without this, templates in which no laser moves would pass with an empty fault list.
        Assert.True(moving > 0, "the shipped levels hold moving lasers");
        m_Output.WriteLine($"{moving} moving lasers");
        Assert.Empty(Errors);
    }
}
