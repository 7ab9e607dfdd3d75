/*
 * Checks the PNG codec, Texture2D's pixel layout and the decoding of bundled UI assets. Write
 * builds a PNG from known samples: it filters each row, compresses the result and frames it with
 * Chunk, so Png.Decode is tested against bytes that Png.Encode had no part in. Pixels turns the
 * decoded texture into hex text for comparison with the tables. The damaged-file, round-trip and
 * asset tests start from Png.Encode instead.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Tests.UI;

public sealed class PngTests
{
    /// <summary>
    /// Writes a PNG from packed scanlines (the raw samples of each row), applying the given filter per row, so the
    /// decoder's unfiltering and unpacking are checked against an independent writer.
    /// </summary>
    private static byte[] Write(int w, int h, int colorType, int depth, byte[][] rows, int[] filters, byte[]? plte = null, byte[]? trns = null, bool interlaced = false, byte[][][]? passes = null)
    {
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Filters look back by whole bytes, so the distance is at least 1: 4-bit grey gives 4 / 8
        // = 0, raised to 1, while 16-bit RGBA gives 8.
        int bpp = Math.Max(1, channels * depth / 8);
        using var raw = new MemoryStream();
        // Filters a whole image or one interlace pass. The row above and the filter index start
        // afresh on each call, because PNG filters every pass as a separate image.
        void Rows(byte[][] rs)
        {
            byte[]? prev = null;
            for (int y = 0; y < rs.Length; y++)
            {
                int f = filters[y % filters.Length];
                raw.WriteByte((byte)f);
                var cur = rs[y];
                var up = prev ?? new byte[cur.Length];
                for (int i = 0; i < cur.Length; i++)
                {
                    // Predictions use the unfiltered rows, since a decoder predicts from bytes it
                    // has already restored.
                    int a = i >= bpp ? cur[i - bpp] : 0, b = up[i], c = i >= bpp ? up[i - bpp] : 0;
                    int pred = f switch
                    {
                        1 => a,
                        2 => b,
                        3 => (a + b) / 2,
                        4 => Paeth(a, b, c),
                        _ => 0,
                    };
                    // The cast wraps modulo 256: sample 5 with prediction 10 is stored as 251, and
                    // adding 10 restores 5.
                    raw.WriteByte((byte)(cur[i] - pred));
                }
                prev = cur;
            }
        }
        if (interlaced) foreach (var p in passes!) Rows(p);
        else Rows(rows);
        using var z = new MemoryStream();
        // The compressor must be disposed before z is read, or its final bytes would be missing;
        // the last argument keeps z open.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) zs.Write(raw.ToArray());
        using var o = new MemoryStream();
        o.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = (byte)depth; ihdr[9] = (byte)colorType; ihdr[12] = (byte)(interlaced ? 1 : 0);
        Chunk(o, "IHDR", ihdr);
        if (plte != null) Chunk(o, "PLTE", plte);
        if (trns != null) Chunk(o, "tRNS", trns);
        var data = z.ToArray();
        // split the image data over two chunks
        Chunk(o, "IDAT", data.AsSpan(0, data.Length / 2).ToArray());
        Chunk(o, "IDAT", data.AsSpan(data.Length / 2).ToArray());
        Chunk(o, "IEND", []);
        return o.ToArray();
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b, as the PNG filter
    /// demands. For a = 10, b = 20, c = 12 the estimate is 18, the distances are 8, 2 and 6, and b
    /// wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The length field counts the body alone, but the CRC also covers the type, hence the slice
    /// from offset 4.
    /// </summary>
    private static void Chunk(Stream o, string type, byte[] body)
    {
        var buf = new byte[8 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(buf, body.Length);
        for (int i = 0; i < 4; i++) buf[4 + i] = (byte)type[i];
        body.CopyTo(buf, 8);
        o.Write(buf);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.Compute(buf.AsSpan(4)));
        o.Write(crc);
    }

    private static string Pixels(Texture2D t)
    {
        var parts = new List<string>();
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                var c = t.Pixels.AsSpan((y * t.Width + x) * 4, 4);
                parts.Add($"{c[0]:X2}{c[1]:X2}{c[2]:X2}{c[3]:X2}");
            }
        return string.Join(" ", parts);
    }

    [Fact]
    public void Rgb_rows_under_every_filter()
    {
        var rows = new byte[5][];
        for (int y = 0; y < 5; y++)
        {
            rows[y] = new byte[3 * 3];
            for (int i = 0; i < rows[y].Length; i++) rows[y][i] = (byte)(y * 40 + i * 17 + (i % 3) * 90);
        }
        var png = Write(3, 5, 2, 8, rows, [0, 1, 2, 3, 4]);
        var t = Png.Decode(png);
        Assert.Equal(3, t.Width);
        Assert.Equal(5, t.Height);
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 3; x++)
            {
                Assert.Equal(rows[y][x * 3], t.Pixels[(y * 3 + x) * 4]);
                Assert.Equal(rows[y][x * 3 + 2], t.Pixels[(y * 3 + x) * 4 + 2]);
                Assert.Equal(255, t.Pixels[(y * 3 + x) * 4 + 3]);
            }
    }

    /// <summary>
    /// Narrow grey samples stretch to the full range, so 4-bit 8 becomes 8 * 17 = 0x88, and 16-bit
    /// samples keep their high byte. A grey or RGB tRNS is a colour key matched at full depth, as
    /// with grey 0x0007; a palette's tRNS lists alphas by index, and entries beyond it are opaque.
    /// </summary>
    public static TheoryData<int, int, byte[], byte[]?, byte[]?, string> PackedCases => new()
    {
        // colour type, depth, one row of 4 pixels, palette, tRNS, expected RGBA
        { 0, 4, [0x0F, 0x8A], null, null, "000000FF FFFFFFFF 888888FF AAAAAAFF" },
        { 0, 1, [0b1010_0000], null, null, "FFFFFFFF 000000FF FFFFFFFF 000000FF" },
        { 0, 16, [0x12, 0x34, 0xFF, 0xFF, 0x00, 0x07, 0x80, 0x00], null, [0x00, 0x07], "121212FF FFFFFFFF 00000000 808080FF" },
        { 3, 2, [0b00_01_10_11], [255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 9, 9], [0x80, 0x00], "FF000080 00FF0000 0000FFFF 090909FF" },
        { 4, 8, [10, 20, 30, 40, 50, 60, 70, 80], null, null, "0A0A0A14 1E1E1E28 3232323C 46464650" },
        { 2, 8, [1, 2, 3, 4, 5, 6, 1, 2, 3, 7, 8, 9], null, [0, 1, 0, 2, 0, 3], "01020300 040506FF 01020300 070809FF" },
        { 6, 16, [0x11, 0, 0x22, 0, 0x33, 0, 0x44, 0, 0xAA, 1, 0xBB, 1, 0xCC, 1, 0xDD, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF], null, null, "11223344 AABBCCDD 00000000 FFFFFFFF" },
    };

    /// <summary>
    /// Filter 1 makes the decoder restore whole bytes before splitting them into samples: 0x0F 0x8A
    /// is stored as 0x0F 0x7B.
    /// </summary>
    [Theory]
    [MemberData(nameof(PackedCases))]
    public void Packed_grey_palette_and_wide_samples_become_rgba(int colorType, int depth, byte[] row, byte[]? plte, byte[]? trns, string expected)
    {
        var t = Png.Decode(Write(4, 1, colorType, depth, [row], [1], plte, trns));
        Assert.Equal(expected, Pixels(t));
    }

    [Fact]
    public void Interlaced_images_decode_like_plain_ones_and_encoding_round_trips()
    {
        const int w = 5, h = 5;
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7 + 3);
        var plain = new byte[h][];
        for (int y = 0; y < h; y++) plain[y] = rgba.AsSpan(y * w * 4, w * 4).ToArray();
        // Start and step of the seven Adam7 passes. At 5x5 they carry 1, 1, 2, 2, 3, 6 and 10
        // pixels, which makes 25.
        int[] x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        var passes = new List<byte[][]>();
        for (int p = 0; p < 7; p++)
        {
            var rows = new List<byte[]>();
            for (int y = y0[p]; y < h; y += dy[p])
            {
                var r = new List<byte>();
                for (int x = x0[p]; x < w; x += dx[p]) r.AddRange(rgba.AsSpan((y * w + x) * 4, 4).ToArray());
                // A row without pixels must be left out, as Write would still emit a filter byte
                // for it.
                if (r.Count > 0) rows.Add(r.ToArray());
            }
            if (rows.Count > 0) passes.Add(rows.ToArray());
        }
        // Write ignores the plain rows when interlaced. Filter 4 on each pass's first row depends
        // on the row above being reset to zeros.
        var interlaced = Png.Decode(Write(w, h, 6, 8, plain, [4, 1], interlaced: true, passes: passes.ToArray()));
        Assert.Equal(rgba, interlaced.Pixels);

        var again = Png.Decode(Png.Encode(interlaced));
        Assert.Equal(rgba, again.Pixels);
    }

    [Fact]
    public void Broken_files_are_refused_with_a_reason()
    {
        var good = Png.Encode(new Texture2D(4, 4));
        Assert.Contains("signature", Assert.Throws<PngException>(() => Png.Decode(good.AsSpan(1).ToArray())).Message);
        var badCrc = (byte[])good.Clone();
        // Byte 20 is in the IHDR body, which spans bytes 16 to 28, so the refusal must cite the
        // checksum and not the changed height.
        badCrc[20] ^= 0xFF;
        Assert.Contains("checksum", Assert.Throws<PngException>(() => Png.Decode(badCrc)).Message);
        // IEND takes 12 bytes, so cutting 20 also breaks the chunk before it.
        Assert.Throws<PngException>(() => Png.Decode(good.AsSpan(0, good.Length - 20).ToArray()));
        var shortData = Write(8, 8, 6, 8, [new byte[32]], [0]);
        Assert.Contains("shorter", Assert.Throws<PngException>(() => Png.Decode(shortData)).Message);
        var noPalette = Write(4, 1, 3, 8, [new byte[4]], [0]);
        Assert.Contains("palette", Assert.Throws<PngException>(() => Png.Decode(noPalette)).Message);
    }

    [Fact]
    public void Texture_pixels_are_set_and_read_by_column_and_row_from_the_top()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(2, 1, new Color(1, 0, 0.5f, 1));
        Assert.Equal((1 * 3 + 2) * 4, Array.IndexOf(t.Pixels, (byte)255));
        Assert.Equal(128, t.Pixels[(1 * 3 + 2) * 4 + 2]);
        int v = t.Version;
        t.Apply();
        Assert.Equal(v + 1, t.Version);
        // Index 3 exists in the pixel array as the start of row 1, so the column itself must be
        // checked.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(3, 0));
        Assert.Throws<ArgumentException>(() => new Texture2D(2, 2, new byte[15]));
    }
}

public sealed class UiAssetsTests
{
    [Fact]
    public void Bundled_textures_and_fonts_decode_into_their_asset_types()
    {
        var decoders = new AssetDecoders();
        UiAssets.RegisterDecoders(decoders);
        var tex = new Texture2D(2, 3);
        tex.SetPixel(1, 2, Color.Red);
        var decoded = decoders.Decode(new AssetPayload("ui/red", AssetType.Texture, "ui.bundle", Png.Encode(tex), []));
        var t = Assert.IsType<Texture2D>(decoded);
        Assert.Equal("ui/red", t.Name);
        Assert.Equal(Color.Red, t.GetPixel(1, 2));
        var font = Assert.IsType<Font>(decoders.Decode(new AssetPayload("fonts/main", AssetType.Font, "ui.bundle", [0, 1, 0, 0, 9], [])));
        Assert.Equal(5, font.GetData()!.Length);
        // Assert.Throws needs the exact type, so a PngException passing through unwrapped would
        // fail here.
        var bad = Assert.Throws<BundleException>(() => decoders.Decode(new AssetPayload("ui/bad", AssetType.Texture, "ui.bundle", [1, 2, 3], [])));
        Assert.Contains("ui/bad", bad.Message);
    }
}
