using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine;

/// <summary>
/// The depth eyes' rows (what the sight cones read), worked out on the CPU on a worker thread: the main thread takes
/// a snapshot of every renderer and eye pose, starts the worker and goes on drawing the world; the rows are waited
/// for and sent up just before the first draw that reads them (the cones), so they cost the frame nothing while the
/// main thread has other drawing to do.
/// </summary>
internal sealed unsafe partial class RaylibSceneRenderer
{
    // PERF: what the depth eyes need of every renderer (pose, bounds, lit parts), gathered once for all the eyes of
    // one DrawTargets on the main thread: the worker then reads only this snapshot and the meshes' arrays
    private struct DepthItem
    {
        public Mesh Mesh;
        public int Layer, PartStart, PartCount;
        public Vector3 Center;
        public float Radius;
        public Matrix4x4 World;
    }

    /// <summary>One eye's row to work out: its pose and view as they were when the frame's drawing began.</summary>
    private struct RowJob
    {
        public Camera Camera;
        public int Row, Mask;
        public Vector3 Position, Right, Up, Forward;
        public float TanHalf, Near, Far, Scale, Reach;
        public Frustum Frustum;
    }

    private DepthItem[] m_depthItems = new DepthItem[256];
    private int m_depthItemCount;
    // triangle ranges (start, count) of the items' lit parts
    private (int Start, int Count)[] m_depthParts = new (int, int)[256];
    private int m_depthPartCount;
    private bool m_depthGathered;

    private RowJob[] m_rowJobs = new RowJob[8];
    private int m_rowJobCount;
    private readonly DepthRow m_row = new(AtlasWidth);
    private Thread? m_rowThread;
    private readonly SemaphoreSlim m_rowsGo = new(0), m_rowsDone = new(0);
    private volatile bool m_rowsStop;
    private bool m_rowsPending;
    private Exception? m_rowsError;
    private bool m_rowsErrorLogged;

    /// <summary>Whether the rows go to a worker thread (else they are worked out where they are asked for).</summary>
    internal static bool RowsOnWorker = Environment.ProcessorCount > 1;

    private void GatherDepth()
    {
        m_depthGathered = true;
        m_depthItemCount = 0;
        m_depthPartCount = 0;
        var renderers = MeshRenderer.Active;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r is SkinnedMeshRenderer skin ? skin.Deformed() : r.DrawnMesh;
            if (mesh == null || mesh.Triangles.Length < 3) continue;
            var world = r.Transform.LocalToWorld;
            var b = mesh.Bounds.Transformed(world);
            if (m_depthItemCount == m_depthItems.Length) Array.Resize(ref m_depthItems, m_depthItemCount * 2);
            ref var it = ref m_depthItems[m_depthItemCount++];
            it = new DepthItem { Mesh = mesh, Layer = r.GameObject.Layer, Center = b.Center, Radius = b.Extents.Length(), World = world };
            ResolveDepthParts(ref it, r);
        }
    }

    /// <summary>
    /// The lit parts of an item (the depth eyes see those only). Parts count the sub-meshes the main pass draws, so
    /// part p takes the material it takes there.
    /// </summary>
    private void ResolveDepthParts(ref DepthItem it, MeshRenderer r)
    {
        it.PartStart = m_depthPartCount;
        var mesh = it.Mesh;
        int p = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var (start, count) = mesh.GetSubMesh(s);
            if (count < 3) continue;
            var mat = r.MaterialFor(Math.Min(p++, r.MaterialCount - 1));
            if (ResolveLook(r, mat, out _).Kind != ShaderKind.Lit) continue;
            if (m_depthPartCount == m_depthParts.Length) Array.Resize(ref m_depthParts, m_depthPartCount * 2);
            m_depthParts[m_depthPartCount++] = (start, count);
        }
        it.PartCount = m_depthPartCount - it.PartStart;
    }

    /// <summary>Notes a depth camera's row for this frame's worker run (main thread: reads the camera's pose now).</summary>
    private void QueueRow(Camera cam, RenderTexture rt, int row)
    {
        if (!m_depthGathered) GatherDepth();
        var t = cam.Transform;
        float aspect = rt.Width / (float)Math.Max(1, rt.Height);
        float near = Math.Max(0.01f, cam.NearClip), far = Math.Max(near + 0.01f, cam.FarClip);
        float tanHalf = MathF.Tan(cam.FieldOfView * 0.5f * MathEx.Deg2Rad) * aspect;
        if (m_rowJobCount == m_rowJobs.Length) Array.Resize(ref m_rowJobs, m_rowJobCount * 2);
        m_rowJobs[m_rowJobCount++] = new RowJob
        {
            Camera = cam, Row = row, Mask = cam.CullingMask,
            Position = t.Position, Right = t.Right, Up = t.Up, Forward = t.Forward,
            TanHalf = tanHalf, Near = near, Far = far, Scale = 1f / Math.Max(0.1f, cam.FarClip),
            // PERF: nothing of the row lies farther from the eye than the far clip at the row's edge: most renderers
            // are dropped by their distance before the view test
            Reach = far * MathF.Sqrt(1f + tanHalf * tanHalf) * 1.001f + 0.01f,
            // PERF: the row's view spans one texel of the eye's height about its middle: most of the world is culled
            Frustum = new Frustum(cam, aspect, 1f / Math.Max(1, rt.Height)),
        };
    }

    /// <summary>Starts working out the queued rows (on the worker when there is one).</summary>
    private void StartRows()
    {
        if (m_rowJobCount == 0) return;
        m_rowsPending = true;
        if (!RowsOnWorker) return;
        if (m_rowThread == null)
        {
            m_rowThread = new Thread(RowWorker) { IsBackground = true, Name = "depth rows" };
            m_rowThread.Start();
        }
        m_rowsGo.Release();
    }

    /// <summary>Waits for the started rows and sends them up; does nothing when none are pending. Main thread.</summary>
    internal void FinishRows()
    {
        if (!m_rowsPending) return;
        m_rowsPending = false;
        if (RowsOnWorker && m_rowThread != null) m_rowsDone.Wait();
        else RunRows();
        m_rowJobCount = 0;
        if (m_rowsError != null)
        {
            if (!m_rowsErrorLogged) Log.Exception(m_rowsError, null, "the sight cones' depth rows");
            m_rowsErrorLogged = true;
            m_rowsError = null;
        }
        fixed (byte* p = m_atlasPixels) RL.UpdateTexture(m_atlas, p);
    }

    private void StopRows()
    {
        if (m_rowsPending && RowsOnWorker && m_rowThread != null) m_rowsDone.Wait();
        m_rowsPending = false;
        if (m_rowThread != null)
        {
            m_rowsStop = true;
            m_rowsGo.Release();
            m_rowThread.Join();
            m_rowThread = null;
        }
    }

    private void RowWorker()
    {
        while (true)
        {
            m_rowsGo.Wait();
            if (m_rowsStop) return;
            RunRows();
            m_rowsDone.Release();
        }
    }

    private void RunRows()
    {
        try
        {
            for (int j = 0; j < m_rowJobCount; j++) RunRow(ref m_rowJobs[j]);
        }
        catch (Exception e)
        {
            m_rowsError = e;
        }
    }

    /// <summary>
    /// The middle row of a depth camera's picture into its row of the shared texture: per column the distance
    /// along the view as a share of the far clip, 16 bits over red and green (white where nothing is seen).
    /// </summary>
    private void RunRow(ref RowJob job)
    {
        m_row.Begin(job.Position, job.Right, job.Up, job.Forward, job.TanHalf, job.Near, job.Far);
        bool cull = Options.Culling;
        var eye = job.Position;
        var cam = job.Camera;
        bool spherical = cam.LayerCullSpherical;
        int mask = job.Mask;
        for (int i = 0; i < m_depthItemCount; i++)
        {
            ref var it = ref m_depthItems[i];
            if ((mask & (1 << it.Layer)) == 0 || it.PartCount == 0) continue;
            float r = job.Reach + it.Radius;
            if (cull && Vector3.DistanceSquared(it.Center, eye) > r * r) continue;
            if (cull && !job.Frustum.Visible(it.Center, it.Radius, cam.CullDistance(it.Layer), spherical)) continue;
            for (int p = it.PartStart; p < it.PartStart + it.PartCount; p++)
                m_row.AddMesh(it.Mesh, it.World, m_depthParts[p].Start, m_depthParts[p].Count);
        }
        var depth = m_row.Depth;
        float scale = job.Scale;
        int o = job.Row * AtlasWidth * 4;
        for (int x = 0; x < depth.Length; x++, o += 4)
        {
            if (float.IsPositiveInfinity(depth[x]))
            {
                m_atlasPixels[o] = m_atlasPixels[o + 1] = m_atlasPixels[o + 2] = m_atlasPixels[o + 3] = 255;
                continue;
            }
            float d = Math.Clamp(depth[x] * scale, 0f, 1f) * 255f;
            float hi = MathF.Floor(d);
            m_atlasPixels[o] = (byte)hi;
            m_atlasPixels[o + 1] = (byte)MathF.Round((d - hi) * 255f);
            m_atlasPixels[o + 2] = 0;
            m_atlasPixels[o + 3] = 255;
        }
    }
}
