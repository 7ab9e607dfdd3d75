/*
 * Once per frame, Draw rebuilds the UI and walks its draw items in order; for each one it sets the
 * clip, builds a Mapping, then sends the graphic through DrawGraphic once per shadow copy and once
 * for itself. Images and raw images fetch their GPU texture through Texture, while labels go
 * through Layout, which picks an atlas and runs BuildLayout when its cached result no longer fits.
 * Vertices are mapped to window pixels on the CPU and queued in rlgl's batch, so state changes
 * need a flush around them. The scratch arrays are shared by all elements, so drawing is neither
 * reentrant nor thread-safe.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine;

/// <summary>
/// Draws the canvases over the 3D picture: images and raw images as textured quads (filled images as the fill
/// polygon), labels glyph by glyph from a font atlas, shadows and outlines first. Everything goes through the
/// element's world matrix, so rotated and scaled elements draw as they are. Texture uploads, atlases and text
/// layouts are cached, so a steady screen allocates nothing per frame.
/// </summary>
internal sealed unsafe partial class RaylibUiRenderer : IDisposable
{
    /// <summary>What the last <see cref="Draw"/> did (for tests and the debug overlay).</summary>
    internal struct DrawStats
    {
        /// <summary>
        /// Counted once per visible item, however many shadow copies it draws.
        /// </summary>
        public int Graphics;
        /// <summary>
        /// Added up per label pass, so a label with one outline counts its glyphs five times.
        /// Spaces are not included.
        /// </summary>
        public int Glyphs;
        public int MissingGlyphs;
        public bool FallbackFont;
        /// <summary>Glyphs rasterised into font atlases during the draw (new atlases and new codepoints).</summary>
        public int RasterisedGlyphs;
        /// <summary>The tallest font atlas texture the draw used, in pixels.</summary>
        public int AtlasHeight;
    }

    /// <summary>
    /// Static, so the latest Draw of any renderer instance overwrites it.
    /// </summary>
    internal static DrawStats LastStats;

    private sealed class TextureEntry
    {
        public Raylib_cs.Texture2D Native;
        /// <summary>
        /// The source texture's Version at the last upload; a difference triggers a new upload in
        /// Texture.
        /// </summary>
        public int Version;
    }

    /// <summary>
    /// Holds both the inputs a layout was built from, which Layout compares, and the resulting
    /// glyph positions. It is stored on the label itself, and positions are relative to the label's
    /// rectangle, so moving or rotating a label does not invalidate it.
    /// </summary>
    private sealed class LabelLayout
    {
        public string? Text;
        public int FontSize;
        public float Width, Height, LineSpacing;
        public TextAnchor Alignment;
        public HorizontalWrapMode HWrap;
        public VerticalWrapMode VWrap;
        public RaylibFontAtlas? Atlas;
        /// <summary>
        /// The atlas generation at build time. When any label adds glyphs to the atlas, the
        /// generation moves on and this layout is rebuilt, since a '?' in it may now have a real
        /// glyph.
        /// </summary>
        public int Generation;
        public int Count;
        /// <summary>
        /// Missing codepoints in the whole text, including lines that truncation hides.
        /// </summary>
        public int Missing;
        /// <summary>
        /// The three arrays serve two phases of BuildLayout: first one entry per character, with X
        /// holding advances, then only the drawn glyphs with their positions. Entries from Count
        /// onward are leftovers.
        /// </summary>
        public int[] Glyph = new int[16];
        public float[] X = new float[16];
        public float[] Y = new float[16];
    }

    /// <summary>Maps UI-local points of one element to window pixels (origin top-left).</summary>
    private readonly struct Mapping
    {
        private readonly Vector3 m_O, m_X, m_Y;
        private readonly float m_H;

        /// <summary>
        /// Takes the rows of the matrix as axes, which matches the row-vector convention of
        /// System.Numerics, where the translation sits in the fourth row.
        /// </summary>
        public Mapping(Matrix4x4 m, float screenHeight)
        {
            m_O = m.Translation;
            m_X = new Vector3(m.M11, m.M12, m.M13);
            m_Y = new Vector3(m.M21, m.M22, m.M23);
            m_H = screenHeight;
        }

        /// <summary>Screen pixels per local unit along the element's y axis.</summary>
        public float ScaleY => m_Y.Length();

        /// <summary>
        /// World y runs up and window y runs down, hence the subtraction from the height. With
        /// height 1080, translation (100, 200) and unit axes, local (10, 20) maps to (110, 860).
        /// </summary>
        public Vector2 Map(float x, float y)
            => new(m_O.X + x * m_X.X + y * m_Y.X, m_H - (m_O.Y + x * m_X.Y + y * m_Y.Y));
    }

    private readonly Dictionary<Engine.Texture2D, TextureEntry> m_Textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(Engine.Font, int), RaylibFontAtlas> m_Atlases = new();
    /// <summary>
    /// A null value is a remembered answer (built-in or unusable font), so the bytes are not read
    /// again and the warning is not repeated for each atlas size.
    /// </summary>
    private readonly Dictionary<Engine.Font, byte[]?> m_Faces = new(ReferenceEqualityComparer.Instance);
    private readonly List<Shadow> m_Shadows = new(4);
    private readonly Vector2[] m_Poly = new Vector2[8];
    private readonly Vector4[] m_QuadRects = new Vector4[Image.MaxTiles];
    private readonly Vector4[] m_QuadUvs = new Vector4[Image.MaxTiles];
    private int[] m_LineStart = new int[8], m_LineEnd = new int[8];
    private float[] m_LineWidth = new float[8];
    /// <summary>
    /// The codepoint of each character of the label being laid out, parallel to the first-phase
    /// entries of LabelLayout. Shared by all labels, so it is meaningful only inside BuildLayout.
    /// </summary>
    private int[] m_Codepoint = new int[16];
    private DrawStats m_Stats;
    /// <summary>
    /// May be null; raw images that show a render texture are then not drawn.
    /// </summary>
    private readonly RaylibSceneRenderer? m_scene;

    public RaylibUiRenderer(RaylibSceneRenderer? scene = null) => m_scene = scene;

    public void Draw()
    {
        UiSystem.Build();
        m_Stats = default;
        var items = UiSystem.DrawItems;
        if (items.Length == 0)
        {
            // Publishes the zeroed stats, so an empty screen does not keep reporting the previous
            // frame.
            LastStats = m_Stats;
            return;
        }
        // rlgl applies render state when the batch is flushed, so geometry queued earlier must be
        // drawn before the state changes below.
        Rlgl.DrawRenderBatchActive();
        // Image corners run clockwise and glyph corners counter-clockwise, and a negative scale
        // flips either, so culling would drop some of the quads.
        Rlgl.DisableBackfaceCulling();
        // Order alone decides what covers what: later items paint over earlier ones.
        Rlgl.DisableDepthTest();
        float h = Screen.Height;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            var g = item.Graphic;
            if (g.m_destroyed) continue;
            var tint = g.TintedColor;
            tint.A *= item.GroupAlpha;
            // A fully transparent graphic also skips its shadows, even those that do not use the
            // graphic's alpha.
            if (tint.A <= 0f) continue;
            m_Stats.Graphics++;
            ApplyClip(item.Clipped, item.Clip, h);
            var map = new Mapping(g.Transform.LocalToWorld, h);
            m_Shadows.Clear();
            g.GameObject.GetComponents(m_Shadows);
            for (int s = 0; s < m_Shadows.Count; s++)
            {
                var sh = m_Shadows[s];
                if (!sh.IsActiveAndEnabled) continue;
                var c = sh.EffectColor;
                // tint.A already contains the group alpha, so only one of the two is multiplied
                // in. With effect alpha 0.5, graphic 0.8 and group 0.5, the result is 0.5 * 0.4 =
                // 0.2 when the graphic's alpha is used and 0.25 when it is not.
                c.A *= sh.UseGraphicAlpha ? tint.A : item.GroupAlpha;
                var d = sh.EffectDistance;
                // An outline is four copies shifted to the diagonals, so it costs four times a
                // plain shadow.
                if (sh is Outline)
                {
                    DrawGraphic(g, map, new Vector2(d.X, d.Y), c);
                    DrawGraphic(g, map, new Vector2(d.X, -d.Y), c);
                    DrawGraphic(g, map, new Vector2(-d.X, d.Y), c);
                    DrawGraphic(g, map, new Vector2(-d.X, -d.Y), c);
                }
                else DrawGraphic(g, map, d, c);
            }
            // Drawn last so that it covers its own shadows.
            DrawGraphic(g, map, Vector2.Zero, tint);
        }
        EndClip();
        // The remaining quads must go out while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        LastStats = m_Stats;
    }

    /// <summary>
    /// A graphic of another type draws nothing here, though Draw has already counted it.
    /// </summary>
    private void DrawGraphic(Graphic g, in Mapping map, Vector2 offset, Color color)
    {
        switch (g)
        {
            case Label l: DrawLabel(l, map, offset, color); break;
            case Image img: DrawImage(img, map, offset, color); break;
            case RawImage raw: DrawRaw(raw, map, offset, color); break;
        }
    }

    private void DrawImage(Image img, in Mapping map, Vector2 offset, Color color)
    {
        var sprite = img.OverrideSprite;
        uint tex;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (sprite != null && !sprite.Texture.IsUnloaded)
        {
            tex = Texture(sprite.Texture);
            var r = sprite.Rect;
            float tw = sprite.Texture.Width, th = sprite.Texture.Height;
            // Turns the sprite's pixel rectangle into texture coordinates: x from 32 to 64 in a
            // texture 128 wide gives 0.25 to 0.5.
            u0 = r.X / tw; u1 = r.XMax / tw; v0 = r.Y / th; v1 = r.YMax / th;
        }
        else tex = Rlgl.GetTextureIdDefault();
        // The "or" belongs to the type pattern, so the sprite check applies to both types. Without
        // a usable sprite, a sliced or tiled image falls through and is filled with the plain
        // colour of rlgl's default white texture.
        if (img.Type is ImageType.Sliced or ImageType.Tiled && sprite != null && !sprite.Texture.IsUnloaded)
        {
            DrawQuads(img, map, offset, color, tex);
            return;
        }
        var rect = img.GetDrawRect();
        // Corners are normalised to the rectangle (0 to 1, y up) and written into the shared
        // m_Poly; zero corners means nothing is filled.
        int n = img.GetFillPolygon(m_Poly);
        if (n == 0) return;
        var c = ToRl(color);
        Rlgl.SetTexture(tex);
        if (n == 4)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Normal3f(0, 0, 1);
            for (int k = 0; k < 4; k++) Vertex(map, rect, offset, m_Poly[k], u0, v0, u1, v1);
            Rlgl.End();
        }
        else
        {
            // A fan around corner 0 needs n - 2 triangles: five corners give (0,1,2), (0,2,3) and
            // (0,3,4), nine vertices. The fan covers the shape correctly only if all of it is
            // visible from corner 0. The limit check comes before Begin so that a full batch is
            // flushed between primitives.
            Rlgl.CheckRenderBatchLimit((n - 2) * 3);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (int k = 1; k < n - 1; k++)
            {
                Vertex(map, rect, offset, m_Poly[0], u0, v0, u1, v1);
                Vertex(map, rect, offset, m_Poly[k], u0, v0, u1, v1);
                Vertex(map, rect, offset, m_Poly[k + 1], u0, v0, u1, v1);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>The nine parts of a sliced image or the tiles of a tiled one.</summary>
    private void DrawQuads(Image img, in Mapping map, Vector2 offset, Color color, uint tex)
    {
        int n = img.GetQuads(m_QuadRects, m_QuadUvs);
        if (n == 0) return;
        var c = ToRl(color);
        Rlgl.SetTexture(tex);
        for (int i = 0; i < n; i++)
        {
            // A rectangle is packed as left, bottom, right, top. In the matching uv, Y belongs to
            // the top edge and W to the bottom edge, which is why the corners below pair r.Y with
            // uv.W.
            var r = m_QuadRects[i];
            var uv = m_QuadUvs[i];
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Normal3f(0, 0, 1);
            var p = map.Map(r.X + offset.X, r.Y + offset.Y); Rlgl.TexCoord2f(uv.X, uv.W); Rlgl.Vertex2f(p.X, p.Y);
            p = map.Map(r.X + offset.X, r.W + offset.Y); Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(p.X, p.Y);
            p = map.Map(r.Z + offset.X, r.W + offset.Y); Rlgl.TexCoord2f(uv.Z, uv.Y); Rlgl.Vertex2f(p.X, p.Y);
            p = map.Map(r.Z + offset.X, r.Y + offset.Y); Rlgl.TexCoord2f(uv.Z, uv.W); Rlgl.Vertex2f(p.X, p.Y);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>One vertex from a normalised point of the rectangle (y up); texture v runs downward.</summary>
    private static void Vertex(in Mapping map, Rect rect, Vector2 offset, Vector2 p, float u0, float v0, float u1, float v1)
    {
        // For v0 = 0.25 and v1 = 0.5, the bottom edge (p.Y = 0) samples 0.5 and the top edge (p.Y
        // = 1) samples 0.25.
        Rlgl.TexCoord2f(u0 + p.X * (u1 - u0), v1 - p.Y * (v1 - v0));
        var s = map.Map(rect.X + p.X * rect.Width + offset.X, rect.Y + p.Y * rect.Height + offset.Y);
        Rlgl.Vertex2f(s.X, s.Y);
    }

    private void DrawRaw(RawImage raw, in Mapping map, Vector2 offset, Color color)
    {
        var uv = raw.UvRect;
        float u0 = uv.X, v0 = uv.Y, u1 = uv.XMax, v1 = uv.YMax;
        uint tex;
        if (raw.RenderTexture is { } rtex)
        {
            if (rtex.IsGone() || m_scene == null) return;
            tex = m_scene.Target(rtex).Native.Texture.Id;
            // render targets are stored bottom row first
            v0 = 1f - v0;
            // Mirroring both ends reverses the direction Vertex interpolates in: 0.2 and 0.6
            // become 0.8 and 0.4, so the top edge samples 0.8.
            v1 = 1f - v1;
        }
        else if (raw.Texture is { IsUnloaded: false } t) tex = Texture(t);
        else tex = Rlgl.GetTextureIdDefault();
        var rect = raw.RectTransform.Rect;
        var c = ToRl(color);
        Rlgl.SetTexture(tex);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        Vertex(map, rect, offset, new Vector2(0, 0), u0, v0, u1, v1);
        Vertex(map, rect, offset, new Vector2(0, 1), u0, v0, u1, v1);
        Vertex(map, rect, offset, new Vector2(1, 1), u0, v0, u1, v1);
        Vertex(map, rect, offset, new Vector2(1, 0), u0, v0, u1, v1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawLabel(Label label, in Mapping map, Vector2 offset, Color color)
    {
        if (label.Text.Length == 0 || label.FontSize <= 0) return;
        var rect = label.RectTransform.Rect;
        // The size passed on is the height on screen, so a scaled-up label gets a larger atlas,
        // while the layout itself stays in local units.
        var layout = Layout(label, rect, label.FontSize * map.ScaleY);
        var atlas = layout.Atlas!;
        m_Stats.FallbackFont |= atlas.IsFallback;
        m_Stats.Glyphs += layout.Count;
        m_Stats.MissingGlyphs += layout.Missing;
        var font = atlas.Native;
        // Converts atlas pixels to local units: font size 24 on a 48-pixel atlas gives 0.5.
        float scale = layout.FontSize / (float)font.BaseSize;
        int pad = font.GlyphPadding;
        float tw = font.Texture.Width, th = font.Texture.Height;
        var c = ToRl(color);
        Rlgl.SetTexture(font.Texture.Id);
        for (int i = 0; i < layout.Count; i++)
        {
            var rec = font.Recs[layout.Glyph[i]];
            // The quad takes in the padding around the glyph, so bilinear filtering has a margin
            // to fade into at the edges. A glyph 10 wide with padding 2 draws 14 atlas pixels.
            float sx = rec.X - pad, sy = rec.Y - pad, sw = rec.Width + 2 * pad, sh = rec.Height + 2 * pad;
            if (sw <= 0 || sh <= 0) continue;
            // Layout y counts down from the rectangle's top, while local y runs up.
            float x0 = rect.X + layout.X[i] + offset.X, yTop = rect.YMax - layout.Y[i] + offset.Y;
            float x1 = x0 + sw * scale, yBottom = yTop - sh * scale;
            float tu0 = sx / tw, tv0 = sy / th, tu1 = (sx + sw) / tw, tv1 = (sy + sh) / th;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Normal3f(0, 0, 1);
            var p = map.Map(x0, yTop); Rlgl.TexCoord2f(tu0, tv0); Rlgl.Vertex2f(p.X, p.Y);
            p = map.Map(x0, yBottom); Rlgl.TexCoord2f(tu0, tv1); Rlgl.Vertex2f(p.X, p.Y);
            p = map.Map(x1, yBottom); Rlgl.TexCoord2f(tu1, tv1); Rlgl.Vertex2f(p.X, p.Y);
            p = map.Map(x1, yTop); Rlgl.TexCoord2f(tu1, tv0); Rlgl.Vertex2f(p.X, p.Y);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>The atlas of <paramref name="font"/> for text that appears <paramref name="pixelSize"/> pixels tall.</summary>
    private RaylibFontAtlas Atlas(Engine.Font font, float pixelSize)
    {
        // Takes the first size that reaches 90% of the wanted one, so slight magnification is
        // accepted: 26 px needs 23.4 and uses 24, 27 px needs 24.3 and uses 48. Anything too large
        // for all sizes stays on the last one. This relies on the sizes being in ascending order.
        var sizes = RaylibFontAtlas.Sizes;
        int size = sizes[^1];
        for (int i = 0; i < sizes.Length; i++)
        {
            if (sizes[i] < pixelSize * 0.9f) continue;
            size = sizes[i];
            break;
        }
        if (m_Atlases.TryGetValue((font, size), out var a)) return a;
        if (!m_Faces.TryGetValue(font, out var ttf))
        {
            var data = font.IsBuiltin ? null : font.GetData();
            ttf = data is { Length: > 0 } ? TrueType.FirstFace(data) : null;
            if (ttf == null && !font.IsBuiltin) Log.Warning($"{font}: not a usable TrueType font; the built-in font is used");
            m_Faces[font] = ttf;
        }
        m_Atlases[(font, size)] = a = new RaylibFontAtlas(ttf, size);
        m_Stats.RasterisedGlyphs += a.Rasterised;
        return a;
    }

    /// <summary>The label's glyph positions, rebuilt only when its text, font, size, rectangle or alignment changed.</summary>
    private LabelLayout Layout(Label label, Rect rect, float pixelSize)
    {
        // Shadow offset and colour are not part of the layout, so every pass over a label shares
        // this one.
        var layout = label.m_RenderCache as LabelLayout;
        if (layout == null) label.m_RenderCache = layout = new LabelLayout();
        var atlas = Atlas(label.Font ?? Engine.Font.Default, pixelSize);
        string text = label.Text;
        // a new text, or the same text on another atlas size (a scaled label), may need glyphs that atlas lacks
        if ((!ReferenceEquals(layout.Text, text) && layout.Text != text) || !ReferenceEquals(layout.Atlas, atlas))
        {
            int rasterised = atlas.Rasterised;
            // Must run before the generation is compared below, because adding glyphs raises it.
            atlas.Require(text);
            m_Stats.RasterisedGlyphs += atlas.Rasterised - rasterised;
        }
        m_Stats.AtlasHeight = Math.Max(m_Stats.AtlasHeight, atlas.TextureSize.Height);
        if (ReferenceEquals(layout.Atlas, atlas) && layout.Generation == atlas.Generation && (ReferenceEquals(layout.Text, text) || layout.Text == text)
            && layout.FontSize == label.FontSize && layout.Width == rect.Width && layout.Height == rect.Height
            && layout.Alignment == label.Alignment && layout.LineSpacing == label.LineSpacing
            && layout.HWrap == label.HorizontalOverflow && layout.VWrap == label.VerticalOverflow)
            return layout;

        // The inputs are stored first because BuildLayout reads them from the layout, not from the
        // label.
        layout.Text = text;
        layout.Atlas = atlas;
        layout.Generation = atlas.Generation;
        layout.FontSize = label.FontSize;
        layout.Width = rect.Width;
        layout.Height = rect.Height;
        layout.Alignment = label.Alignment;
        layout.LineSpacing = label.LineSpacing;
        layout.HWrap = label.HorizontalOverflow;
        layout.VWrap = label.VerticalOverflow;
        BuildLayout(layout, atlas);
        return layout;
    }

    /// <summary>
    /// Works in three passes: measure each character, split the characters into lines, then place
    /// the visible glyphs.
    /// </summary>
    private void BuildLayout(LabelLayout layout, RaylibFontAtlas atlas)
    {
        var font = atlas.Native;
        float scale = layout.FontSize / (float)font.BaseSize;
        float lineHeight = layout.FontSize * 1.15f * (layout.LineSpacing > 0 ? layout.LineSpacing : 1f);
        bool wrap = layout.HWrap == HorizontalWrapMode.Wrap && layout.Width > 0;

        // glyphs with advances; '\n' is kept as a marker glyph -1
        int n = 0, missing = 0;
        // Runes rather than chars, so a surrogate pair becomes one glyph.
        foreach (var r in layout.Text!.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp == '\r') continue;
            Grow(layout, n + 1);
            if (cp == '\n') { layout.Glyph[n] = -1; m_Codepoint[n] = 0; layout.X[n] = 0; n++; continue; }
            // Other control characters, tabs included, are dropped without taking up any width.
            if (cp < 32) continue;
            int gi = atlas.GlyphIndex(cp, out bool miss);
            if (miss) missing++;
            layout.Glyph[n] = gi;
            var info = font.Glyphs[gi];
            // X holds the advance for now; a glyph without one uses its width instead.
            layout.X[n] = (info.AdvanceX == 0 ? font.Recs[gi].Width : info.AdvanceX) * scale;
            m_Codepoint[n] = cp;
            n++;
        }
        layout.Missing = missing;

        // greedy line breaking at spaces and around CJK characters
        int lines = 0, start = 0, lastBreak = -1;
        float width = 0, widthAtBreak = 0;
        // Runs one step past the last character so that the final line is closed too. Even a text
        // with no characters left therefore yields one empty line, and a trailing newline adds
        // one.
        for (int i = 0; i <= n; i++)
        {
            bool end = i == n;
            bool newline = !end && layout.Glyph[i] == -1;
            // The small tolerance absorbs float rounding. Requiring i > start leaves at least one
            // character on each line, however narrow the rectangle.
            if (!end && !newline && wrap && width + layout.X[i] > layout.Width + 0.01f && i > start)
            {
                // Breaks at the last allowed place, or in mid-word if there is none. With advances
                // of 10 and width 45, "ab cdef" overflows at 'd': the cut goes back to the space,
                // giving "ab" (width 20) and then "cdef".
                int cut = lastBreak > start ? lastBreak : i;
                float w = lastBreak > start ? widthAtBreak : width;
                AddLine(ref lines, start, cut, w);
                start = cut;
                while (start < n && m_Codepoint[start] == ' ') start++;
                width = 0;
                // Characters between the break and i move to the new line, so their advances are
                // summed again.
                for (int k = start; k < i; k++) width += layout.X[k];
                lastBreak = -1;
            }
            if (end || newline)
            {
                AddLine(ref lines, start, i, width);
                start = i + 1;
                width = 0;
                lastBreak = -1;
                continue;
            }
            int cp = m_Codepoint[i];
            // Recorded before the space is added, so a space at the end of a line does not count
            // when the line is centred or right-aligned.
            if (cp == ' ') { lastBreak = i; widthAtBreak = width; }
            width += layout.X[i];
            // A line may break after a CJK character, whose own width belongs to the line.
            if (IsCjk(cp)) { lastBreak = i + 1; widthAtBreak = width; }
        }

        int shownLines = lines;
        if (layout.VWrap == VerticalWrapMode.Truncate && layout.Height > 0)
            shownLines = Math.Min(lines, Math.Max(0, (int)((layout.Height + 0.5f) / lineHeight)));
        // Only the shown lines count, so truncated text is aligned by what is visible.
        float total = shownLines * lineHeight;
        // The alignment value is row * 3 + column: 5 gives row 1 and column 2, which is middle
        // right.
        int v = (int)layout.Alignment / 3, hz = (int)layout.Alignment % 3;
        float top = v == 0 ? 0 : v == 1 ? (layout.Height - total) * 0.5f : layout.Height - total;

        // positions: top-left of each glyph's atlas box, x from the rectangle's left, y down from its top
        int count = 0;
        // Splits the extra line height evenly above and below the text: (23 - 20) / 2 = 1.5.
        float emOffset = (lineHeight - layout.FontSize) * 0.5f;
        for (int li = 0; li < shownLines; li++)
        {
            float lw = m_LineWidth[li];
            float x = hz == 0 ? 0 : hz == 1 ? (layout.Width - lw) * 0.5f : layout.Width - lw;
            float y = top + li * lineHeight + emOffset;
            for (int i = m_LineStart[li]; i < m_LineEnd[li]; i++)
            {
                // Results are packed into the same arrays that are being read. That works because
                // count never passes i, and because glyph and advance are copied out before the
                // slot can be overwritten. m_Codepoint is not packed, so index i still fits it.
                int gi = layout.Glyph[i];
                float adv = layout.X[i];
                if (gi < 0) continue;
                // Spaces only move x; they produce no quad.
                if (m_Codepoint[i] != ' ')
                {
                    var info = font.Glyphs[gi];
                    layout.Glyph[count] = gi;
                    layout.X[count] = x + info.OffsetX * scale;
                    layout.Y[count] = y + info.OffsetY * scale;
                    count++;
                }
                x += adv;
            }
        }
        layout.Count = count;
    }

    /// <summary>
    /// The end index is exclusive. The three line arrays grow together and keep their size for
    /// later labels.
    /// </summary>
    private void AddLine(ref int lines, int start, int end, float width)
    {
        if (lines == m_LineStart.Length)
        {
            Array.Resize(ref m_LineStart, lines * 2);
            Array.Resize(ref m_LineEnd, lines * 2);
            Array.Resize(ref m_LineWidth, lines * 2);
        }
        m_LineStart[lines] = start;
        m_LineEnd[lines] = end;
        m_LineWidth[lines] = width;
        lines++;
    }

    /// <summary>
    /// The codepoint buffer is checked separately because it is shared, while the glyph arrays
    /// belong to one label and may have a different length.
    /// </summary>
    private void Grow(LabelLayout layout, int n)
    {
        if (n > layout.Glyph.Length)
        {
            int size = Math.Max(n, layout.Glyph.Length * 2);
            Array.Resize(ref layout.Glyph, size);
            Array.Resize(ref layout.X, size);
            Array.Resize(ref layout.Y, size);
        }
        if (n > m_Codepoint.Length) Array.Resize(ref m_Codepoint, Math.Max(n, m_Codepoint.Length * 2));
    }

    private static bool IsCjk(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    /// <summary>
    /// Uploads on first use, then again in place whenever the version differs.
    /// </summary>
    private uint Texture(Engine.Texture2D t)
    {
        if (m_Textures.TryGetValue(t, out var e))
        {
            if (e.Version != t.Version)
            {
                // raylib takes the size from the native texture, so the pixel buffer must still
                // have the dimensions it was first uploaded with.
                fixed (byte* p = t.Pixels) RL.UpdateTexture(e.Native, p);
                e.Version = t.Version;
            }
            return e.Native.Id;
        }
        e = new TextureEntry { Version = t.Version };
        fixed (byte* p = t.Pixels)
        {
            // Only a header over the pinned managed pixels; raylib must not free it, and the
            // pointer is valid only inside the fixed block.
            var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            e.Native = RL.LoadTextureFromImage(img);
        }
        RL.SetTextureFilter(e.Native, TextureFilter.Bilinear);
        // Clamping keeps bilinear filtering from blending in the opposite edge.
        RL.SetTextureWrap(e.Native, TextureWrap.Clamp);
        m_Textures[t] = e;
        return e.Native.Id;
    }

    /// <summary>
    /// Adding 0.5 rounds to nearest, so 0.5 becomes 128; components outside 0 to 1 are clamped
    /// instead of wrapping round in the byte cast.
    /// </summary>
    private static Raylib_cs.Color ToRl(Color c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.A * 255f + 0.5f, 0f, 255f));

    /// <summary>
    /// Frees GPU resources, so the window's graphics context must still exist. Layouts cached on
    /// labels may still refer to these atlases, but another renderer creates its own, and the
    /// reference check in Layout then rebuilds them.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in m_Textures.Values) RL.UnloadTexture(e.Native);
        m_Textures.Clear();
        foreach (var a in m_Atlases.Values) a.Dispose();
        m_Atlases.Clear();
    }
}
