/*
 * Measures what level objects add to the cost of a frame by timing one running level twice, before
 * and after ninety of them are built in code. Timed works inside LevelWorld.Run, which tears the
 * world down even if the body throws. Once the level and the agent are live, Frames takes the bare
 * figure; Laser, Camera, DoorAt and Coin then hang their objects under the level root through
 * Child, and Frames runs again. The objects stay in the level, so the bare figure has to come
 * first.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Kalmir;

namespace Bench;

/// <summary>
/// The level objects at play sizes, timed on the shipped content: level 201002 in play, then 10 lasers of 3 beams
/// (the agent standing in one), 10 attack cameras (the agent in one cone, so it fires), 10 doors and 60 coins added
/// to it; a whole frame before and after, and the allocation per frame.
/// `dotnet run -c Release --project bench -- timed objects`.
/// </summary>
public static class LevelObjectBenchmarks
{
    public static int Timed()
    {
        return LevelWorld.Run("objects", (1, 1), () =>
        {
            var map = () => GameEntry.Data.PVEMapDataManager;
            // 6000 frames of 1/60 s are at most 100 simulated seconds; the sleep after every
            // twentieth lets some real time pass as well.
            for (int i = 0; i < 6000 && !(map().OpenLevel is { m_LevelId: 201002 } && GameLogic.GameState == MyCommonEnum.GameState.InTheGame
                && GameEntry.Data.UserDataManager.CurrRoleCtrl.IsAlive()); i++)
            {
                FrameDriver.RunFrame(1.0 / 60.0);
                if (i % 20 == 19) Thread.Sleep(1);
            }
            var level = map().OpenLevel ?? throw new InvalidOperationException("the level did not open");
            var agent = GameEntry.Data.UserDataManager.CurrRoleCtrl!;
            // the agent cannot die during the run
            agent.RoleInfo!.MaxHP = agent.RoleInfo.CurrHP = int.MaxValue / 2;
            agent.SetPostion(new Vector3(9f, 0f, -7f));
            double bare = Frames(1200, out double bareAlloc);

            var root = level.Transform;
            // Rows lie at z = -8 + 1.6 * i under the root, from -8 to 6.4; row 7 is at 3.2, the z
            // the agent is given below.
            for (int i = 0; i < 10; i++) Laser(root, new Vector3(-10f, 0f, -8f + i * 1.6f));
            // Camera 5 stands at x = -9 + 5 * 2 = 1, the agent's later x.
            for (int i = 0; i < 10; i++) Camera(root, new Vector3(-9f + i * 2f, 0f, 6f));
            for (int i = 0; i < 10; i++) DoorAt(root, new Vector3(-9f + i * 2f, 0f, 8.5f));
            for (int i = 0; i < 60; i++) Coin(root, new Vector3(-10f + (i % 10) * 2f, 0.5f, -6f + (i / 10) * 1.5f));
            level.RefreshObjects();
            // in one laser's beams and one camera's cone
            agent.SetPostion(new Vector3(-9f + 2f * 5f, 0f, 3.2f));
            // Two simulated seconds go untimed, which keeps the new objects' first frames out of
            // the second figure.
            for (int i = 0; i < 120; i++) FrameDriver.RunFrame(1.0 / 60.0);
            double with = Frames(1200, out double withAlloc);
            Console.WriteLine($"a whole frame of level 201002 in play: {bare:0.000} ms, {bareAlloc:0.##} B allocated; with 90 level objects (30 beams, 10 cameras, one firing, 10 doors, 60 coins, the agent in a beam and a cone): {with:0.000} ms, {withAlloc:0.##} B allocated");
            return 0;
        });
    }

    private static double Frames(int n, out double allocPerFrame)
    {
        // Counts this thread's allocations alone. The Stopwatch is created after this read, so its
        // few bytes are included and spread over n.
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var t = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) FrameDriver.RunFrame(1.0 / 60.0);
        t.Stop();
        allocPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - alloc0) / n;
        return t.Elapsed.TotalMilliseconds / n;
    }

    private static GameObject Child(Transform parent, string name, Vector3 local, string layer = "Default")
    {
        var go = new GameObject(name) { Layer = Layers.NameToLayer(layer) };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        return go;
    }

    private static void Laser(Transform root, Vector3 at)
    {
        var go = Child(root, "Laser", at);
        // Inactive while being built, so its components do not run on a half-made tree; the other
        // builders do the same.
        go.SetActive(false);
        var emitter = Child(go.Transform, "MobileLaser", Vector3.Zero, CommonConst.Laser);
        Child(go.Transform, "StartPoint", Vector3.Zero);
        Child(go.Transform, "EndPoint", new Vector3(0f, 0f, 1.5f));
        for (int b = 0; b < 3; b++)
        {
            var beam = Child(emitter.Transform, "Beam", new Vector3(0f, 0.35f + 0.45f * b, 0f), CommonConst.Laser);
            beam.Transform.LocalRotation = MathEx.FromEuler(0f, 90f, 0f);
            beam.Transform.LocalScale = new Vector3(0.05f, 0.05f, 6f);
            beam.AddComponent<LaserLine>();
            var box = beam.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // In the beam's local space: 0.5 times the z scale of 6 puts the centre 3 units along
            // the beam.
            box.Center = new Vector3(0f, 0f, 0.5f);
        }
        go.AddComponent<Laser>();
        go.SetActive(true);
    }

    private static void Camera(Transform root, Vector3 at)
    {
        var go = Child(root, "Camera", at, CommonConst.DetectionCamera);
        go.Transform.LocalRotation = MathEx.FromEuler(0f, 180f, 0f);
        go.SetActive(false);
        var body = Child(go.Transform, "Camera", new Vector3(0f, 3f, 0f));
        Child(body.Transform, "Head", Vector3.Zero);
        Child(body.Transform, "StartPoint", Vector3.Zero);
        var light = Child(body.Transform, "Light", Vector3.Zero, CommonConst.DetectionCamera);
        light.Transform.LocalRotation = MathEx.FromEuler(40f, 0f, 0f);
        light.Transform.LocalScale = new Vector3(1.3f, 1.3f, 4.6f);
        light.AddComponent<MeshRenderer>();
        var box = light.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // With the size below, the box covers local z from 0.1 to 1.0; the scale of 4.6 makes that
        // 0.46 to 4.6 units down the light's axis.
        box.Center = new Vector3(0f, 0f, 0.55f);
        box.Size = new Vector3(1.3f, 1.3f, 0.9f);
        light.AddComponent<DetectionCameraLight>();
        go.AddComponent<DetectionCamera>().CameraType = MyCommonEnum.DetectionCameraType.Attack;
        go.SetActive(true);
    }

    private static void DoorAt(Transform root, Vector3 at)
    {
        var go = Child(root, "Door", at, CommonConst.Door);
        go.SetActive(false);
        foreach (var (name, x) in new[] { ("Left", -0.5f), ("Right", 0.5f) })
        {
            var leaf = Child(go.Transform, name, new Vector3(x, 1.2f, 0f), CommonConst.Door);
            leaf.Transform.LocalScale = new Vector3(1f, 2.4f, 0.1f);
            leaf.AddComponent<BoxCollider>();
        }
        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // The leaves sit at x = -0.5 and 0.5 with a scale of 1, so they meet in the middle; the
        // trigger is wider than the pair by 0.1 a side and reaches 1 unit in front and behind.
        trigger.Center = new Vector3(0f, 1.2f, 0f);
        trigger.Size = new Vector3(2.2f, 2.4f, 2f);
        go.AddComponent<Door>();
        go.SetActive(true);
    }

    private static void Coin(Transform root, Vector3 at)
    {
        var go = Child(root, "Coin", at, CommonConst.Dollar);
        go.SetActive(false);
        go.AddComponent<MeshRenderer>();
        go.AddComponent<SphereCollider>().IsTrigger = true;
        go.AddComponent<Dollar>();
        go.SetActive(true);
    }
}
