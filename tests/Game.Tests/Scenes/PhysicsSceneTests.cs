using System.Numerics;
using Engine;
using Game.Tests.DataTables;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.Scenes;

/// <summary>The shipped physics scene, loaded through the game's scene manager and run in fixed steps.</summary>
[Collection(TableStoresCollection.Name)]
public class PhysicsSceneTests
{
    [Fact]
    public void Bodies_fall_and_settle_and_the_ragdoll_is_knocked_over_and_comes_to_rest()
    {
        ManagersWorld.LoadShippedTables();
        using var world = new ManagersWorld();
        bool done = false;
        GameEntry.Scene.LoadScene(SysScene.PhysicsTest, false, () => done = true, (_, reason) => Assert.Fail(reason));
        world.RunUntil(() => done, 600);

        var bodies = GameObject.Find("Bodies")!.GetComponentsInChildren<Rigidbody>();
        var bones = GameObject.Find("Ragdoll")!.GetComponentsInChildren<Rigidbody>();
        Assert.True(bodies.Length >= 20 && bones.Length == 7);
        var start = bodies.Select(b => b.Transform.Position.Y).ToArray();
        var pelvisStart = GameObject.Find("Ragdoll/Pelvis")!.Transform.Position;

        world.RunUntil(() => bodies.All(b => b.IsSleeping) && bones.All(b => b.IsSleeping), 900);

        var floor = Layers.NameToLayer(CommonConst.Floor);
        for (int i = 0; i < bodies.Length; i++)
        {
            var p = bodies[i].Transform.Position;
            // (the stack starts resting on the floor)
            Assert.True(p.Y < start[i] - 1f || start[i] < 2.5f, $"{bodies[i].Name} did not fall: {p}");
            // resting on something: the floor, the ramp or another body, inside the room
            Assert.InRange(p.Y, 0f, 2.5f);
            Assert.InRange(p.X, -8f, 8f);
            Assert.InRange(p.Z, -6f, 6f);
        }
        var pelvis = GameObject.Find("Ragdoll/Pelvis")!.Transform.Position;
        Assert.True(pelvis.Y < 0.5f, $"the ragdoll is not lying down: pelvis at {pelvis}");
        Assert.True(Vector2.Distance(new(pelvis.X, pelvis.Z), new(pelvisStart.X, pelvisStart.Z)) > 0.3f, "the push did not move it");
        // still in one piece: every limb near the body
        foreach (var b in bones) Assert.True(Vector3.Distance(b.Transform.Position, pelvis) < 1.2f, $"{b.Name} came off");
        // a ray down onto the middle of the floor finds the floor
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, -5), -Vector3.UnitY, out var hit, 10f, 1 << floor));
        Assert.Equal("Floor", hit.GameObject.Name);
        Assert.Empty(world.Errors);
    }
}
