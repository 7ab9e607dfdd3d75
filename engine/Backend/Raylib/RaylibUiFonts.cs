using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine;

/// <summary>
/// One typeface rasterised into an atlas at one pixel size, holding the codepoints seen so far. A text with new
/// codepoints rasterises only those and adds them to the atlas, which grows (keeping every glyph where it is) when
/// it is full; glyph indices stay valid as glyphs are added. A font that cannot be read draws with the built-in
/// font, whose missing glyphs show as '?'.
/// </summary>
internal sealed unsafe class RaylibFontAtlas : IDisposable
{
    /// <summary>Atlas pixel sizes; a label uses the smallest that is not smaller than it appears on screen.</summary>
    public static readonly int[] Sizes = [24, 48, 96];

    private const int Pad = 2;

    private readonly byte[]? m_Ttf;
    private readonly int m_Size;
    private readonly HashSet<int> m_Codepoints = new();
    private readonly Dictionary<int, int> m_Index = new();
    private readonly List<int> m_New = new();
    private int m_Question;

    // the atlas: grey fixed at white, coverage in alpha; kept here so that growing copies instead of re-rasterising
    private GlyphShelf? m_Shelf;
    private byte[] m_Pixels = [];
    private GlyphInfo* m_Glyphs;
    private Rectangle* m_Recs;
    private int m_Count;
    private int m_Capacity;
    private Raylib_cs.Texture2D m_Texture;
    private bool m_Owned;
    private bool m_FullLogged;

    public Raylib_cs.Font Native;
    /// <summary>Drawing with the built-in font (no file, or the file could not be used).</summary>
    public bool IsFallback { get; private set; }
    /// <summary>Bumped each time glyphs are added; layouts made before may show '?' for codepoints added since.</summary>
    public int Generation { get; private set; }
    /// <summary>Glyphs rasterised so far (each codepoint once).</summary>
    public int Rasterised { get; private set; }
    /// <summary>Atlas texture size in pixels.</summary>
    public (int Width, int Height) TextureSize => (m_Texture.Width, m_Texture.Height);

    /// <param name="ttf">Standalone TrueType bytes, or null for the built-in font.</param>
    public RaylibFontAtlas(byte[]? ttf, int size)
    {
        m_Ttf = ttf;
        m_Size = size;
        Native = RL.GetFontDefault();
        IsFallback = true;
        if (ttf != null)
        {
            for (int c = 32; c < 127; c++) m_New.Add(c);
            int width = 256;
            while (width < size * 10 && width < GlyphShelf.MaxSize) width *= 2;
            m_Shelf = new GlyphShelf(width, 64, size + size / 4 + 2 * Pad);
            m_Pixels = NewPixels(width, 64);
            if (AddNew() && m_Count > 0)
            {
                IsFallback = false;
                for (int c = 32; c < 127; c++) m_Codepoints.Add(c);
            }
            else
            {
                Log.Warning("a font could not be rasterised; the built-in font is used");
                Release();
                Native = RL.GetFontDefault();
            }
        }
        if (IsFallback) IndexNative();
        Generation++;
    }

    /// <summary>Glyph index of a codepoint, or the '?' glyph when the atlas lacks it.</summary>
    public int GlyphIndex(int codepoint, out bool missing)
    {
        if (m_Index.TryGetValue(codepoint, out int i)) { missing = false; return i; }
        missing = true;
        return m_Question;
    }

    /// <summary>Rasterises and adds the codepoints of <paramref name="text"/> the atlas lacks; true when any was added.</summary>
    public bool Require(string text)
    {
        if (IsFallback) return false;
        m_New.Clear();
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value < 32 || !m_Codepoints.Add(r.Value)) continue;
            m_New.Add(r.Value);
        }
        if (m_New.Count == 0) return false;
        int before = m_Count;
        if (!AddNew()) Log.Warning("glyphs could not be rasterised; they show as '?'");
        if (m_Count == before) return false;
        Generation++;
        return true;
    }

    private void IndexNative()
    {
        m_Index.Clear();
        for (int i = 0; i < Native.GlyphCount; i++) m_Index.TryAdd(Native.Glyphs[i].Value, i);
        m_Question = m_Index.TryGetValue('?', out int q) ? q : 0;
    }

    /// <summary>Rasterises the codepoints in <see cref="m_New"/>, places them (growing the atlas as needed) and uploads the change.</summary>
    private bool AddNew()
    {
        int n = m_New.Count;
        var cps = CollectionsMarshal.AsSpan(m_New);
        GlyphInfo* glyphs;
        fixed (byte* d = m_Ttf)
        fixed (int* c = cps)
            glyphs = RL.LoadFontData(d, m_Ttf!.Length, m_Size, c, n, FontType.Default);
        if (glyphs == null) return false;
        Rasterised += n;
        var shelf = m_Shelf!;
        int oldWidth = shelf.Width, oldHeight = shelf.Height;
        int top = int.MaxValue, bottom = 0;
        EnsureCapacity(m_Count + n);
        for (int i = 0; i < n; i++)
        {
            var img = glyphs[i].Image;
            int w = img.Width + 2 * Pad, h = img.Height + 2 * Pad;
            int x, y;
            bool placed;
            while (!(placed = shelf.TryPlace(w, h, out x, out y)) && shelf.Grow(w, h))
            {
            }
            if (!placed)
            {
                if (!m_FullLogged) Log.Warning($"the font atlas at {m_Size} px is full; further glyphs show as '?'");
                m_FullLogged = true;
                RL.UnloadImage(img);
                continue;
            }
            if (shelf.Width != m_PixelsWidth || shelf.Height != m_PixelsHeight) Resize(shelf.Width, shelf.Height);
            Blit(img, x + Pad, y + Pad);
            top = Math.Min(top, y);
            bottom = Math.Max(bottom, y + h);
            RL.UnloadImage(img);
            var info = glyphs[i];
            info.Image = default; // the pixels live in the atlas now
            m_Glyphs[m_Count] = info;
            m_Recs[m_Count] = new Rectangle(x + Pad, y + Pad, img.Width, img.Height);
            m_Index[info.Value] = m_Count;
            m_Count++;
        }
        RL.MemFree(glyphs);
        if (m_Count == 0) return false;
        Upload(oldWidth != shelf.Width || oldHeight != shelf.Height || m_Texture.Id == 0, top, bottom);
        m_Question = m_Index.TryGetValue('?', out int q) ? q : 0;
        Native = new Raylib_cs.Font
        {
            BaseSize = m_Size, GlyphCount = m_Count, GlyphPadding = Pad, Texture = m_Texture, Recs = m_Recs, Glyphs = m_Glyphs,
        };
        return true;
    }

    private int m_PixelsWidth = 256;
    private int m_PixelsHeight = 64;

    private byte[] NewPixels(int width, int height)
    {
        m_PixelsWidth = width;
        m_PixelsHeight = height;
        var px = new byte[width * height * 2];
        for (int i = 0; i < px.Length; i += 2) px[i] = 255;
        return px;
    }

    /// <summary>A larger pixel buffer with the old one copied into its top-left corner.</summary>
    private void Resize(int width, int height)
    {
        int oldWidth = m_PixelsWidth, oldHeight = m_PixelsHeight;
        var old = m_Pixels;
        m_Pixels = NewPixels(width, height);
        for (int row = 0; row < oldHeight; row++)
            Array.Copy(old, row * oldWidth * 2, m_Pixels, row * width * 2, oldWidth * 2);
    }

    private void Blit(Raylib_cs.Image img, int rx, int ry)
    {
        if (img.Data == null || img.Format != PixelFormat.UncompressedGrayscale) return;
        var src = (byte*)img.Data;
        int width = m_PixelsWidth;
        for (int gy = 0; gy < img.Height; gy++)
            for (int gx = 0; gx < img.Width; gx++)
                m_Pixels[((ry + gy) * width + rx + gx) * 2 + 1] = src[gy * img.Width + gx];
    }

    /// <summary>A new texture after the atlas grew, else only the rows that changed.</summary>
    private void Upload(bool whole, int top, int bottom)
    {
        if (!whole)
        {
            if (top >= bottom) return;
            fixed (byte* p = &m_Pixels[top * m_PixelsWidth * 2])
                RL.UpdateTextureRec(m_Texture, new Rectangle(0, top, m_PixelsWidth, bottom - top), p);
            return;
        }
        if (m_Texture.Id != 0)
        {
            // labels drawn earlier in this frame still wait in the batch with the old texture
            Rlgl.DrawRenderBatchActive();
            RL.UnloadTexture(m_Texture);
        }
        fixed (byte* p = m_Pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = m_PixelsWidth, Height = m_PixelsHeight, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            m_Texture = RL.LoadTextureFromImage(image);
        }
        RL.SetTextureFilter(m_Texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(m_Texture, TextureWrap.Clamp);
        m_Owned = true;
    }

    private void EnsureCapacity(int count)
    {
        if (count <= m_Capacity) return;
        int capacity = Math.Max(count, Math.Max(128, m_Capacity * 2));
        m_Glyphs = (GlyphInfo*)RL.MemRealloc(m_Glyphs, (uint)(capacity * sizeof(GlyphInfo)));
        m_Recs = (Rectangle*)RL.MemRealloc(m_Recs, (uint)(capacity * sizeof(Rectangle)));
        m_Capacity = capacity;
    }

    private void Release()
    {
        if (m_Owned && m_Texture.Id != 0) RL.UnloadTexture(m_Texture);
        m_Texture = default;
        m_Owned = false;
        if (m_Glyphs != null) RL.MemFree(m_Glyphs);
        if (m_Recs != null) RL.MemFree(m_Recs);
        m_Glyphs = null;
        m_Recs = null;
        m_Count = m_Capacity = 0;
    }

    public void Dispose() => Release();
}

/// <summary>TrueType file helpers.</summary>
internal static class TrueType
{
    /// <summary>
    /// The bytes of a standalone font: the input itself for a .ttf/.otf, the first face rebuilt as a .ttf for a
    /// collection (.ttc), or null when the bytes are neither.
    /// </summary>
    public static byte[]? FirstFace(byte[] data)
    {
        if (data.Length < 12) return null;
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag is 0x00010000u or 0x4F54544Fu or 0x74727565u) return data;
        if (tag != 0x74746366u) return null;
        try
        {
            int numFonts = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
            if (numFonts < 1) return null;
            int face = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
            int numTables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(face + 4));
            int headerLen = 12 + numTables * 16;
            long total = headerLen;
            for (int i = 0; i < numTables; i++)
            {
                int rec = face + 12 + i * 16;
                uint len = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 12));
                total += (len + 3) & ~3u;
            }
            if (total > int.MaxValue) return null;
            var o = new byte[total];
            Array.Copy(data, face, o, 0, 12);
            int at = headerLen;
            for (int i = 0; i < numTables; i++)
            {
                int rec = face + 12 + i * 16;
                uint off = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
                int len = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 12));
                if (off + (long)len > data.Length) return null;
                Array.Copy(data, rec, o, 12 + i * 16, 8);
                BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(12 + i * 16 + 8), (uint)at);
                BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(12 + i * 16 + 12), (uint)len);
                Array.Copy(data, off, o, at, len);
                at += (len + 3) & ~3;
            }
            return o;
        }
        catch (ArgumentOutOfRangeException) { return null; }
        catch (ArgumentException) { return null; }
    }
}
