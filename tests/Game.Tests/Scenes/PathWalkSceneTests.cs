using System.Numerics;
using Engine;
using Kalmir;
using Game.Tests.DataTables;
using Kalmir.DataTable;

namespace Game.Tests.Scenes;

/// <summary>The developer scene of a figure walking a path, loaded from the shipped content through the scene manager.</summary>
[Collection(TableStoresCollection.Name)]
public class PathWalkSceneTests
{
    [Fact]
    public void The_figure_walks_round_the_wall_with_its_clips_from_the_content_and_rests_at_the_end()
    {
        ManagersWorld.LoadShippedTables();
        using var world = new ManagersWorld();
        bool indexed = false;
        GameEntry.Resource.InitAssetInfo(() => indexed = true);
        world.RunUntil(() => indexed);
        bool done = false;
        GameEntry.Scene.LoadScene(SysScene.PathWalk, false, () => done = true, (_, reason) => Assert.Fail(reason));
        world.RunUntil(() => done, 600);

        GameObject figure = GameObject.Find("Figure")!;
        var agent = figure.GetComponent<PathAgent>()!;
        var animator = figure.GetComponentInChildren<Animator>()!;
        var graph = GameObject.Find("Path Graph")!.GetComponent<GridGraph>()!;
        Transform leftThigh = animator.GetBoneTransform(HumanBone.LeftUpperLeg)!;
        // the closed door is scanned as an obstacle: its nodes are not walkable
        graph.NodeAt(new Vector3(0.1f, 0, -2.25f), out int dx, out int dz);
        Assert.False(graph.IsWalkable(dx, dz));

        // the clips arrive through the resource loader and become the animator's states
        world.RunUntil(() => animator.states.Count == 2, 600);

        bool walked = false;
        float widestSwing = 0f;
        bool Walking()
        {
            Vector3 p = figure.Transform.Position;
            Assert.False(MathF.Abs(p.X) < 0.3f && p.Z < 2f, $"the figure went through the middle wall at {p}");
            if (animator.CurrentState == "Walk")
            {
                walked = true;
                widestSwing = Math.Max(widestSwing, MathEx.Angle(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, leftThigh.LocalRotation)));
            }
            return agent.ReachedDestination && walked;
        }
        for (int f = 0; f < 1500 && !Walking(); f++)
        {
            FrameDriver.RunFrame(ManagersWorld.Step);
            if (f % 30 == 29) Thread.Sleep(1); // packaged reads (the clips) run off the main thread
        }
        Assert.True(agent.ReachedDestination && walked,
            $"figure at {figure.Transform.Position}, reached {agent.ReachedDestination}, animator state \"{animator.CurrentState}\"");
        Assert.True(Vector3.Distance(figure.Transform.Position, agent.Destination) <= agent.endReachedDistance + 0.05f);
        Assert.True(widestSwing > 20f, $"the walk clip swung the leg only {widestSwing} degrees");

        // at the end it stops and the animator goes back to Idle
        world.RunUntil(() => animator.CurrentState == "Idle", 60);
        Assert.Empty(world.Errors);
    }
}
