using System.Diagnostics;
using System.Numerics;
using Engine;
using Kalmir;

namespace Bench;

/// <summary>
/// Breakable props on the real start: a blast setting off a chain of gas tanks among crates, and the frames while
/// the broken pieces fly, beside the frames of the same field whole. `-- timed blast`.
/// </summary>
public static class BlastBenchmarks
{
    private const int Tanks = 20, Crates = 80, PiecesEach = 8;

    public static int Timed()
    {
        string data = SceneBenchmarks.StartGame("bench-blast-");
        try
        {
            GameLogic.ChangeGameState(MyCommonEnum.GameState.InTheGame, false);
            var field = new GameObject("Blast field");
            field.Transform.Position = new Vector3(200f, 0f, 200f);
            var floor = new GameObject("Floor") { Layer = Layers.NameToLayer(CommonConst.Floor) };
            floor.Transform.Position = new Vector3(200f, -0.5f, 200f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
            // tanks 3 apart in a row (each sets off the next), crates around them
            var props = new List<Boom>();
            for (int i = 0; i < Tanks; i++) props.Add(Prop(field.Transform, MyCommonEnum.BrokenLayer.PoisonGas, new Vector3(i * 3f, 0f, 0f)));
            for (int i = 0; i < Crates; i++) props.Add(Prop(field.Transform, MyCommonEnum.BrokenLayer.VFX, new Vector3(i % 20 * 3f, 0f, 2f + i / 20 * 1.5f)));
            // a small field set off first, so that the measured chain runs warm
            var warm = new List<Boom>();
            for (int i = 0; i < 3; i++) warm.Add(Prop(field.Transform, MyCommonEnum.BrokenLayer.PoisonGas, new Vector3(i * 3f, 0f, 80f)));
            warm.Add(Prop(field.Transform, MyCommonEnum.BrokenLayer.VFX, new Vector3(0f, 0f, 82f)));
            Run(2);
            var warmAt = new GameObject("Warm-up point");
            warmAt.Transform.Position = new Vector3(198f, 0f, 280f);
            Boom.RangeBoom(warmAt.Transform);
            Run(7 * 60);

            double whole = FrameMs(120, out long wholeAlloc);
            var at = new GameObject("Blast point");
            at.Transform.Position = new Vector3(198f, 0f, 200f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            Boom.RangeBoom(at.Transform);
            sw.Stop();
            long chainAlloc = GC.GetAllocatedBytesForCurrentThread() - before;
            int broken = props.Count(p => p.m_isFracture);
            // the blasts' effects and sounds land in the frames right after; what is measured is the flight after them
            Run(15);
            double flying = FrameMs(30, out long flyingAlloc);
            // the same frames with the pieces' own frame step off: what is left is the physics of 800 loose bodies
            foreach (var p in props) foreach (var c in p.BoomChildList) GameEntry.RemoveUpdateComponent(c);
            double bodiesOnly = FrameMs(30, out long bodiesAlloc);

            Console.WriteLine($"blast field: {Tanks} gas tanks in a chain, {Crates} crates, {PiecesEach} pieces each ({props.Count * PiecesEach} pieces)");
            Console.WriteLine($"  the chain: one blast breaks {broken} props in {sw.Elapsed.TotalMilliseconds:F2} ms, {chainAlloc / 1024.0:F1} KB allocated");
            Console.WriteLine($"  frame, field whole:        {whole:F3} ms, {wholeAlloc} B allocated per frame");
            Console.WriteLine($"  frame, pieces flying:      {flying:F3} ms, {flyingAlloc} B allocated per frame");
            Console.WriteLine($"  frame, pieces' own step off: {bodiesOnly:F3} ms, {bodiesAlloc} B allocated per frame");
            return 0;
        }
        finally
        {
            SceneBenchmarks.StopGame(data);
        }
    }

    private static void Run(int frames)
    {
        for (int i = 0; i < frames; i++) FrameDriver.RunFrame(1.0 / 60.0);
    }

    /// <summary>Median frame time over <paramref name="frames"/> frames; the mean bytes allocated per frame.</summary>
    private static double FrameMs(int frames, out long allocPerFrame)
    {
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            FrameDriver.RunFrame(1.0 / 60.0);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        allocPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        Array.Sort(times);
        return times[frames / 2];
    }

    /// <summary>A prop as the shipped parts make one: an intact box over cube pieces.</summary>
    private static Boom Prop(Transform parent, MyCommonEnum.BrokenLayer kind, Vector3 at)
    {
        var root = new GameObject(kind + " prop");
        root.SetActive(false);
        root.Transform.SetParent(parent, false);
        root.Transform.LocalPosition = at;
        var intact = new GameObject("Intact");
        intact.Transform.SetParent(root.Transform, false);
        intact.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var look = intact.AddComponent<MeshRenderer>();
        look.Mesh = Mesh.Primitive(PrimitiveShape.Cube);
        look.SharedMaterial = new Material(Shader.Find("Standard")!);
        for (int i = 0; i < PiecesEach; i++)
        {
            var piece = new GameObject("Piece_" + i);
            piece.Transform.SetParent(root.Transform, false);
            piece.Transform.LocalPosition = new Vector3(-0.25f + 0.5f * (i % 2), 0.25f + 0.5f * (i / 4), -0.25f + 0.5f * (i / 2 % 2));
            piece.Transform.LocalScale = new Vector3(0.48f);
            var r = piece.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Primitive(PrimitiveShape.Cube);
            r.SharedMaterial = new Material(Shader.Find("Fracture")!);
        }
        var boom = root.AddComponent<Boom>();
        boom.Layer = kind;
        boom.ReplaceFragment = look;
        root.SetActive(true);
        return boom;
    }
}
