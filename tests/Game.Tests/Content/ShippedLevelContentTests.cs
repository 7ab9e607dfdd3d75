/*
 * Loads the template behind each row of the level table and checks the parts that are looked up in
 * it by name or by component. The constructor prepares layers, pool and asset index; the test then
 * turns a row's PrefabId into an asset path and inspects the loaded template itself, without
 * instantiating it. Shop levels follow their own rule: they must not have a level end, and they
 * may lack spawn points.
 */
using System.Text.Json;
using Engine;
using Game.Tests.DataTables;
using Kalmir;

namespace Game.Tests.Content;

/// <summary>Every shipped level template, compiled from its map, loaded through the asset index as the level pool loads it.</summary>
public sealed class ShippedLevelContentTests : ContentTest
{
    private static string Shipped => Path.Combine(AppContext.BaseDirectory, "Packaged");

    public ShippedLevelContentTests()
    {
        LayerTable.Apply();
        Start(Shipped, pool => pool.GradeParam = _ => 1000);
        LoadIndex();
    }

    [Fact]
    public void Every_level_row_loads_its_compiled_template_with_the_parts_the_game_finds_and_walls_on_the_wall_layer()
    {
        using var levels = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoFiles.Tables, "DTLevel.json")));
        using var prefabs = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoFiles.Tables, "DTSys_Prefab.json")));
        var paths = prefabs.RootElement.GetProperty("rows").EnumerateArray()
            .ToDictionary(r => r.GetProperty("Id").GetInt32(), r => r.GetProperty("AssetPath").GetString()!);
        // The layer number is looked up by name, which relies on the constructor having applied
        // the layer table.
        int wall = Layers.NameToLayer(CommonConst.Wall), count = 0;
        foreach (JsonElement row in levels.RootElement.GetProperty("rows").EnumerateArray())
        {
            string name = row.GetProperty("Name").GetString()!;
            bool shop = row.GetProperty("Type").GetInt32() == (int)MyCommonEnum.LevelType.Shop;
            string path = paths[row.GetProperty("PrefabId").GetInt32()];
            var level = Assert.IsType<GameObject>(LoadMain(AssetCategory.LevelPrefab, path).Target);
            Assert.True(level.GetComponent<GameLevel>() != null, name);
            var start = level.Transform.Find("LevelStart")!;
            Assert.True(start.GetComponent<LevelStart>() != null && start.FindDeep("BirthPoint") != null && start.GetComponentInChildren<ElevatorDoor>(true) != null, name);
            // A missing LevelEnd child and one without the component both count as no level end,
            // and the equality works both ways: a shop that has one fails too.
            Assert.Equal(!shop, level.Transform.Find("LevelEnd")?.GetComponent<LevelEnd>() != null);
            if (!shop) Assert.True(level.Transform.Find("LevelEnd/Elevator/EndDoor")?.GetComponent<Door>() is { IsEndDoor: true }, $"{name}: the exit car's door");
            Assert.True(level.GetComponentInChildren<GridGraph>(true) != null, name);
            var walls = level.Transform.Find("Walls")!;
            Assert.True(walls.ChildCount >= 4, $"{name}: walls round the map");
            for (int i = 0; i < walls.ChildCount; i++)
            {
                var w = walls.GetChild(i);
                // A wall has to be a box collider without a body of its own.
                Assert.True(w.GameObject.Layer == wall && w.GetComponent<BoxCollider>() != null && w.GetComponent<Rigidbody>() == null, $"{name}: {w.Name}");
            }
            if (!shop) Assert.True(level.GetComponentsInChildren<EnemySpawnPoint>(true).Length > 0, $"{name} has no spawn point");
            count++;
        }
        // The exact count catches rows lost from the table, which the loop alone would not notice.
        // It has to change whenever a level is added or removed.
        Assert.Equal(139, count);
        Assert.Empty(Errors);
    }
}
