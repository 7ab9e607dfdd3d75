using System.Buffers.Binary;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine;

/// <summary>
/// One typeface rasterised into an atlas at one pixel size, holding the codepoints seen so far. A text with new
/// codepoints adds them and the atlas is built again (rare after start-up). A font that cannot be read draws with
/// the built-in font, whose missing glyphs show as '?'.
/// </summary>
internal sealed unsafe class RaylibFontAtlas : IDisposable
{
    /// <summary>Atlas pixel sizes; a label uses the smallest that is not smaller than it appears on screen.</summary>
    public static readonly int[] Sizes = [24, 48, 96];

    private readonly byte[]? m_Ttf;
    private readonly int m_Size;
    private readonly HashSet<int> m_Codepoints = new();
    private readonly List<int> m_CodepointList = new();
    private readonly Dictionary<int, int> m_Index = new();
    private bool m_Owned;
    private int m_Question;

    public Raylib_cs.Font Native;
    /// <summary>Drawing with the built-in font (no file, or the file could not be used).</summary>
    public bool IsFallback { get; private set; }
    /// <summary>Bumped each time the atlas is rebuilt; glyph indices of an older generation are stale.</summary>
    public int Generation { get; private set; }

    /// <param name="ttf">Standalone TrueType bytes, or null for the built-in font.</param>
    public RaylibFontAtlas(byte[]? ttf, int size)
    {
        m_Ttf = ttf;
        m_Size = size;
        for (int c = 32; c < 127; c++) Add(c);
        Load();
    }

    /// <summary>Glyph index of a codepoint, or the '?' glyph when the atlas lacks it.</summary>
    public int GlyphIndex(int codepoint, out bool missing)
    {
        if (m_Index.TryGetValue(codepoint, out int i)) { missing = false; return i; }
        missing = true;
        return m_Question;
    }

    /// <summary>Adds the codepoints of <paramref name="text"/> the atlas lacks and rebuilds it; true when it was rebuilt.</summary>
    public bool Require(string text)
    {
        if (IsFallback || m_Ttf == null) return false;
        bool added = false;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value < 32 || m_Codepoints.Contains(r.Value)) continue;
            Add(r.Value);
            added = true;
        }
        if (added) Load();
        return added;
    }

    private void Add(int cp)
    {
        if (m_Codepoints.Add(cp)) m_CodepointList.Add(cp);
    }

    private void Load()
    {
        Release();
        var def = RL.GetFontDefault();
        Native = def;
        IsFallback = true;
        if (m_Ttf != null)
        {
            if (TryBuild(out var f))
            {
                Native = f;
                m_Owned = true;
                IsFallback = false;
            }
            else Log.Warning("a font could not be rasterised; the built-in font is used");
        }
        m_Index.Clear();
        for (int i = 0; i < Native.GlyphCount; i++) m_Index.TryAdd(Native.Glyphs[i].Value, i);
        m_Question = m_Index.TryGetValue('?', out int q) ? q : 0;
        Generation++;
    }

    /// <summary>
    /// Rasterises the codepoints and packs them into rows of an atlas sized to fit (the renderer's own packing guesses
    /// too small for large glyphs and drops some).
    /// </summary>
    private bool TryBuild(out Raylib_cs.Font font)
    {
        const int pad = 2;
        font = default;
        var cps = m_CodepointList.ToArray();
        GlyphInfo* glyphs;
        fixed (byte* d = m_Ttf)
        fixed (int* c = cps)
            glyphs = RL.LoadFontData(d, m_Ttf!.Length, m_Size, c, cps.Length, FontType.Default);
        if (glyphs == null) return false;
        long area = 0;
        for (int i = 0; i < cps.Length; i++) area += (long)(glyphs[i].Image.Width + 2 * pad) * (glyphs[i].Image.Height + 2 * pad);
        int width = 256;
        while ((long)width * width < area * 13 / 10 && width < 4096) width *= 2;
        var recs = (Rectangle*)RL.MemAlloc((uint)(cps.Length * sizeof(Rectangle)));
        int x = 0, y = 0, rowHeight = 0;
        for (int i = 0; i < cps.Length; i++)
        {
            int w = glyphs[i].Image.Width, h = glyphs[i].Image.Height;
            if (x + w + 2 * pad > width) { x = 0; y += rowHeight; rowHeight = 0; }
            recs[i] = new Rectangle(x + pad, y + pad, w, h);
            x += w + 2 * pad;
            rowHeight = Math.Max(rowHeight, h + 2 * pad);
        }
        int height = Math.Max(4, (y + rowHeight + 3) & ~3);
        // grey fixed at white, coverage in alpha
        var px = new byte[width * height * 2];
        for (int i = 0; i < px.Length; i += 2) px[i] = 255;
        for (int i = 0; i < cps.Length; i++)
        {
            var img = glyphs[i].Image;
            if (img.Data == null || img.Format != PixelFormat.UncompressedGrayscale) continue;
            var src = (byte*)img.Data;
            int rx = (int)recs[i].X, ry = (int)recs[i].Y;
            for (int gy = 0; gy < img.Height; gy++)
                for (int gx = 0; gx < img.Width; gx++)
                    px[((ry + gy) * width + rx + gx) * 2 + 1] = src[gy * img.Width + gx];
        }
        Raylib_cs.Texture2D tex;
        fixed (byte* p = px)
        {
            var atlas = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            tex = RL.LoadTextureFromImage(atlas);
        }
        if (tex.Id == 0)
        {
            RL.UnloadFontData(glyphs, cps.Length);
            RL.MemFree(recs);
            return false;
        }
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        font = new Raylib_cs.Font { BaseSize = m_Size, GlyphCount = cps.Length, GlyphPadding = pad, Texture = tex, Recs = recs, Glyphs = glyphs };
        return true;
    }

    private void Release()
    {
        if (m_Owned) RL.UnloadFont(Native);
        m_Owned = false;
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
