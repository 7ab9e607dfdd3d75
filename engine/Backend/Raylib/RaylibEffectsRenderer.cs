/*
 * Turns sprites, lines, trails and particles into quads for Rlgl's batch. Draw walks these four
 * groups in that order, skipping objects whose layer is not in the camera's culling mask. For the
 * last three, Begin sets blend, texture and tint, Ribbon or Quad emits the corners, and End closes
 * the run; DrawSprite does all of this for itself. Positions are mirrored by
 * RaylibSceneRenderer.Mirror before they become vertices, so engine-space and mirrored vectors
 * both occur here and must not be mixed in one calculation.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine;

/// <summary>
/// Draws the camera-facing effects of the world after its meshes: lines and trails as ribbons of quads, particles
/// as billboards (a soft round dot unless their material has a texture), and world sprites as quads in their
/// object's plane. Depth is tested but not written, so effects never hide each other.
/// </summary>
internal sealed unsafe class RaylibEffectsRenderer : IDisposable
{
    private readonly RaylibSceneRenderer m_scene;
    private readonly Raylib_cs.Texture2D m_dot;
    private readonly int m_tintId = Shader.PropertyToID(Shader.TintColor);

    /// <summary>
    /// Builds the dot as white pixels whose alpha is the square root of one minus the distance from
    /// the centre, which keeps the middle full and the rim soft. Pixel (16,16) lies 0.044 from the
    /// centre and gets alpha 249, (24,16) lies 0.532 away and gets 174, and the corner (0,0) lies
    /// beyond 1, so the clamp makes it 0.
    /// </summary>
    public RaylibEffectsRenderer(RaylibSceneRenderer scene)
    {
        m_scene = scene;
        const int n = 32;
        var img = RL.GenImageColor(n, n, Raylib_cs.Color.Blank);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                RL.ImageDrawPixel(ref img, x, y, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(255 * MathF.Sqrt(a))));
            }
        m_dot = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.SetTextureFilter(m_dot, TextureFilter.Bilinear);
    }

    public void Draw(Camera cam, int width, int height)
    {
        // The camera's position and axes are mirrored once here, so Ribbon and the billboards can
        // combine them with mirrored points.
        var ct = cam.Transform;
        var eye = RaylibSceneRenderer.Mirror(ct.Position);
        var camRight = RaylibSceneRenderer.Mirror(ct.Right);
        var camUp = RaylibSceneRenderer.Mirror(ct.Up);
        int mask = cam.CullingMask;
        Rlgl.DisableDepthMask();

        var sprites = SpriteRenderer.Active;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            // A layer is a bit number in the mask: layer 3 tests bit value 8.
            if ((mask & (1 << s.GameObject.Layer)) == 0 || s.Sprite == null || s.Sprite.Texture.IsUnloaded) continue;
            DrawSprite(s);
        }

        var lines = LineRenderer.Active;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if ((mask & (1 << l.GameObject.Layer)) == 0 || l.PositionCount < 2) continue;
            // Raylib's default texture is a single white pixel, so the vertex colours alone decide
            // how a line looks.
            Begin(l, BlendMode.Alpha, Rlgl.GetTextureIdDefault(), out var tint);
            float total = 0;
            // The whole length is summed first so that width and colour follow distance, not point
            // index: with segments of 1 and 3, the middle point sits at 0.25.
            for (int k = 1; k < l.PositionCount; k++) total += Vector3.Distance(l.WorldPosition(k - 1), l.WorldPosition(k));
            float at = 0;
            for (int k = 1; k < l.PositionCount; k++)
            {
                var a = l.WorldPosition(k - 1);
                var b = l.WorldPosition(k);
                float seg = Vector3.Distance(a, b);
                // When all points coincide the total is 0; fixed ends avoid dividing by it, and
                // Ribbon then drops the empty segments.
                float t0 = total > 0 ? at / total : 0, t1 = total > 0 ? (at + seg) / total : 1;
                Ribbon(eye, a, b, l.WidthAt(t0), l.WidthAt(t1), l.ColorAt(t0) * tint, l.ColorAt(t1) * tint);
                at += seg;
            }
            End();
        }

        var trails = TrailRenderer.Active;
        for (int i = 0; i < trails.Count; i++)
        {
            var tr = trails[i];
            int n = tr.PointCount;
            if ((mask & (1 << tr.GameObject.Layer)) == 0 || n == 0) continue;
            Begin(tr, BlendMode.Alpha, Rlgl.GetTextureIdDefault(), out var tint);
            // The lower bound keeps the age division below finite when the trail's time is 0.
            float life = Math.Max(1e-4f, tr.Time);
            // newest (the object itself) first: start width and colour at the head
            var prev = tr.Transform.Position;
            float prevT = 0;
            for (int k = n - 1; k >= 0; k--)
            {
                var p = tr.GetPoint(k);
                float t = Math.Clamp(tr.GetPointAge(k) / life, 0f, 1f);
                // Points within 0.0001 of each other give no usable direction, so no quad is made,
                // but the walk still moves on to the older point.
                if (Vector3.DistanceSquared(p, prev) > 1e-8f)
                    Ribbon(eye, prev, p, Lerp(tr.StartWidth, tr.EndWidth, prevT), Lerp(tr.StartWidth, tr.EndWidth, t),
                        Color.Lerp(tr.StartColor, tr.EndColor, prevT) * tint, Color.Lerp(tr.StartColor, tr.EndColor, t) * tint);
                prev = p;
                prevT = t;
            }
            End();
        }

        // alpha-blended systems first, additive ones after: one blend switch at most
        for (int pass = 0; pass < 2; pass++)
        {
            var systems = ParticleSystem.Active;
            for (int i = 0; i < systems.Count; i++)
            {
                var ps = systems[i];
                int n = ps.ParticleCount;
                if ((mask & (1 << ps.GameObject.Layer)) == 0 || n == 0) continue;
                var mat = ps.MaterialFor(0);
                var blend = mat != null && mat.Shader.Kind == ShaderKind.Additive ? BlendMode.Additive : BlendMode.Alpha;
                // Pass 0 takes only alpha systems and pass 1 only additive ones; a system without
                // a material counts as alpha.
                if ((blend == BlendMode.Additive) != (pass == 1)) continue;
                object? tex = mat != null && mat.HasProperty(Shader.BaseMap) ? mat.GetTexture(Shader.BaseMap) : null;
                uint texId = tex != null ? m_scene.TextureId(tex) : m_dot.Id;
                Begin(ps, blend, texId, out var tint);
                for (int k = 0; k < n; k++)
                {
                    float life = ps.GetParticleLife(k);
                    var c = ps.ColorAt(life) * tint;
                    var p = RaylibSceneRenderer.Mirror(ps.GetParticlePosition(k));
                    // Half the size, because the corners lie at plus and minus this offset: size 2
                    // gives offsets of 1 and a quad 2 wide.
                    float h = ps.SizeAt(life) * 0.5f;
                    var r = camRight * h;
                    var u = camUp * h;
                    Quad(p - r - u, p - r + u, p + r + u, p + r - u, c, c, c, c);
                }
                End();
            }
        }
        // Queued quads are drawn with the depth state in force at the flush, so this must come
        // before the depth mask is enabled again, or they would write depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        RL.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Starts a run of quads in the renderer's blend, with its material's colour and tint as the multiplier.</summary>
    private void Begin(Renderer r, BlendMode blend, uint texture, out Color tint)
    {
        var mat = r.MaterialFor(0);
        tint = Color.White;
        if (mat != null)
        {
            // The material's colour and tint property multiply each other; without a material the
            // tint stays white and leaves vertex colours unchanged.
            tint = mat.Color;
            if (mat.HasProperty(m_tintId)) tint *= mat.GetColor(m_tintId);
        }
        RL.BeginBlendMode(blend);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
    }

    /// <summary>Ends a run of quads; the batch is drawn once at the end (a blend or texture change splits it by itself).</summary>
    private static void End() => Rlgl.End();

    /// <summary>A segment from a to b (engine space) as a quad turned toward the eye.</summary>
    private static void Ribbon(Vector3 eye, Vector3 a, Vector3 b, float wa, float wb, Color ca, Color cb)
    {
        a = RaylibSceneRenderer.Mirror(a);
        b = RaylibSceneRenderer.Mirror(b);
        var dir = b - a;
        // The cross product is perpendicular to both the segment and the line from its midpoint to
        // the eye, so widening along it turns the quad's face to the viewer.
        var side = Vector3.Cross(dir, eye - (a + b) * 0.5f);
        // A segment pointing straight at the eye has no such side, so the vertical axis stands in;
        // if that fails too (vertical or zero length), nothing is drawn, which also keeps
        // Normalize from dividing by zero.
        if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(dir, Vector3.UnitY);
        if (side.LengthSquared() < 1e-12f) return;
        side = Vector3.Normalize(side);
        var sa = side * (wa * 0.5f);
        var sb = side * (wb * 0.5f);
        Quad(a - sa, a + sa, b + sb, b - sb, ca, ca, cb, cb);
    }

    private static void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color c0, Color c1, Color c2, Color c3)
    {
        // Flushes a nearly full batch before the first corner, so that a quad is not split across
        // two batches.
        Rlgl.CheckRenderBatchLimit(4);
        // Callers pass corners around the quad, starting at the lower left for a billboard. As v
        // grows downward in the image, p0 takes v = 1 and p1 takes v = 0.
        V(p0, c0, 0, 1); V(p1, c1, 0, 0); V(p2, c2, 1, 0); V(p3, c3, 1, 1);
    }

    private static void V(Vector3 p, Color c, float u, float v)
    {
        var k = RaylibSceneRenderer.ToRl(c);
        // Vertex3f stores the current colour and texture coordinate with the point, so both must
        // be set before it.
        Rlgl.Color4ub(k.R, k.G, k.B, k.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawSprite(SpriteRenderer s)
    {
        var sp = s.Sprite!;
        var size = s.Size;
        var pivot = sp.Pivot;
        // Corners are measured from the pivot, which lands on the object's origin: pivot (0.5, 0)
        // with size (2, 3) spans x from -1 to 1 and y from 0 to 3.
        float x0 = -pivot.X * size.X, x1 = x0 + size.X, y0 = -pivot.Y * size.Y, y1 = y0 + size.Y;
        float tw = sp.Texture.Width, th = sp.Texture.Height;
        float u0 = sp.Rect.X / tw, u1 = sp.Rect.XMax / tw, v0 = sp.Rect.Y / th, v1 = sp.Rect.YMax / th;
        // Flipping swaps texture coordinates and leaves the corners alone, so an off-centre pivot
        // does not shift the sprite's outline.
        if (s.FlipX) (u0, u1) = (u1, u0);
        if (s.FlipY) (v0, v1) = (v1, v0);
        var m = s.Transform.LocalToWorld;
        var c = s.Color;
        RL.BeginBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(m_scene.TextureId(sp.Texture));
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.CheckRenderBatchLimit(4);
        var k = RaylibSceneRenderer.ToRl(c);
        Rlgl.Color4ub(k.R, k.G, k.B, k.A);
        // texture rows run from the top: the sprite's top edge (y1) takes v0
        SV(m, x0, y0, u0, v1); SV(m, x0, y1, u0, v0); SV(m, x1, y1, u1, v0); SV(m, x1, y0, u1, v1);
        End();
    }

    private static void SV(in Matrix4x4 m, float x, float y, float u, float v)
    {
        // The corner goes to world space first and is mirrored after, as the matrix is in engine
        // space.
        var p = RaylibSceneRenderer.Mirror(Vector3.Transform(new Vector3(x, y, 0), m));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose() => RL.UnloadTexture(m_dot);
}
