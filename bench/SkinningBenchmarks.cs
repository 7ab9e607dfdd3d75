/*
 * Measures CPU skinning outside BenchmarkDotNet with a scene built by hand. Timed first clears the
 * world, then gives each character a root object, a straight chain of bones and a tube mesh whose
 * vertices are weighted to that chain. The frame loop turns the bones and then calls Deformed on
 * each renderer, with the stopwatch around the Deformed calls only. The sorted frame times give
 * the median and p99, and a second ResetWorld removes the scene.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// `-- timed skin`: the CPU skinning of 20 characters' skinned renderers (a 20-bone chain, 1,200 vertices with two
/// weights each), every bone turning each frame: time and bytes per frame for all of them.
/// </summary>
public static class SkinningBenchmarks
{
    public static int Timed()
    {
        FrameDriver.ResetWorld();
        const int characters = 20, bones = 20, rings = 60, perRing = 20;
        var renderers = new SkinnedMeshRenderer[characters];
        var allBones = new List<Transform>();
        for (int c = 0; c < characters; c++)
        {
            var root = new GameObject("skin " + c);
            root.Transform.Position = new Vector3(c * 2f, 0, 0);
            var chain = new Transform[bones];
            Transform parent = root.Transform;
            // Each bone is parented to the one before it, 0.1 above it, so bone b starts at height
            // 0.1 * b and a turn of one bone carries every bone further up the chain.
            for (int b = 0; b < bones; b++)
            {
                var t = new GameObject("bone " + b).Transform;
                t.SetParent(parent, false);
                t.LocalPosition = new Vector3(0, b == 0 ? 0f : 0.1f, 0);
                chain[b] = t;
                parent = t;
                allBones.Add(t);
            }
            var v = new Vector3[rings * perRing];
            var n = new Vector3[v.Length];
            var w = new BoneWeight[v.Length];
            var tris = new List<int>();
            for (int ring = 0; ring < rings; ring++)
                for (int k = 0; k < perRing; k++)
                {
                    int i = ring * perRing + k;
                    float a = k * MathF.Tau / perRing, y = ring * (bones * 0.1f) / rings;
                    v[i] = new Vector3(MathF.Cos(a) * 0.2f, y, MathF.Sin(a) * 0.2f);
                    n[i] = Vector3.Normalize(new Vector3(v[i].X, 0, v[i].Z));
                    // The height in bone lengths picks the two bones: ring 31 is at y = 1.033, so
                    // f is about 10.33 and the weights are 0.67 on bone 10 and 0.33 on bone 11.
                    // Above the last bone both indices clamp to 19, and the weights still sum to
                    // 1.
                    float f = y / 0.1f;
                    int b0 = Math.Min(bones - 1, (int)f), b1 = Math.Min(bones - 1, b0 + 1);
                    float t1 = f - (int)f;
                    w[i] = new BoneWeight { BoneIndex0 = b0, Weight0 = 1f - t1, BoneIndex1 = b1, Weight1 = t1 };
                    if (ring + 1 < rings)
                    {
                        // k1 wraps to the start of the ring, which closes the tube: for ring 0 and
                        // k = 19 the triangles are 19, 39, 0 and 0, 39, 20. The last ring has none
                        // above it and adds no triangles.
                        int j = i + perRing, k1 = ring * perRing + (k + 1) % perRing, j1 = k1 + perRing;
                        tris.AddRange(new[] { i, j, k1, k1, j, j1 });
                    }
                }
            var mesh = new Mesh("tube") { Vertices = v, Normals = n, Triangles = tris.ToArray(), BoneWeights = w };
            var r = root.AddComponent<SkinnedMeshRenderer>();
            r.Mesh = mesh;
            r.Bones = chain;
            renderers[c] = r;
        }
        const int frames = 2000;
        var times = new double[frames];
        var sw = new Stopwatch();
        long alloc0 = 0;
        // The 200 negative frames are warm-up and store no time. The allocation count starts at
        // frame 0 and, unlike the times, also covers setting the rotations, on this thread only.
        for (int f = -200; f < frames; f++)
        {
            if (f == 0) alloc0 = GC.GetAllocatedBytesForCurrentThread();
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(f * 0.05f) * 0.1f);
            for (int i = 0; i < allBones.Count; i++) allBones[i].LocalRotation = q;
            sw.Restart();
            for (int i = 0; i < characters; i++) renderers[i].Deformed();
            if (f >= 0) times[f] = sw.Elapsed.TotalMilliseconds;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        Array.Sort(times);
        Console.WriteLine($"CPU skinning, {characters} skins of {rings * perRing} vertices on {bones} bones, every bone moving: median {times[frames / 2]:0.000} ms, " +
            $"p99 {times[frames * 99 / 100]:0.000} ms per frame for all; {(double)alloc / frames:0.##} bytes allocated per frame");
        FrameDriver.ResetWorld();
        return 0;
    }
}
