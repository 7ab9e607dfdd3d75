/*
 * Converts PNG bytes to textures and back. Decode walks the chunks once, collecting header,
 * palette, transparency and compressed data, then inflates the data to the exact size the header
 * implies and hands it to DecodePass, once for a plain image or once for each non-empty interlace
 * pass. DecodePass undoes the row filters and lets WritePixel turn samples into RGBA in the output
 * buffer that the passes share through Context. Encode goes the other way, writing unfiltered rows
 * through zlib and framing them with WriteChunk. Malformed input that these checks detect is
 * reported as PngException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>Thrown for bytes that are not a PNG this decoder reads.</summary>
public sealed class PngException(string message) : Exception(message);

/// <summary>
/// PNG reading and writing into <see cref="Texture2D"/>. Reads every colour type at bit depths 1 to 16, with
/// palette transparency, non-interlaced or Adam7-interlaced; writes 8-bit RGBA.
/// </summary>
public static class Png
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static Texture2D Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) throw new PngException("not a PNG (bad signature)");
        int pos = 8;
        int width = 0, height = 0, bitDepth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        int[]? transparentKey = null;
        using var idat = new MemoryStream();
        bool sawHeader = false, sawEnd = false;
        // A chunk takes at least 12 bytes: four each for length, type and checksum, with the body
        // between type and checksum.
        while (pos + 12 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            // The length field is unsigned in the file, so a value of 2^31 or more reads as
            // negative here. The sum is done in long because a length near int.MaxValue would
            // overflow and pass the test.
            if (length < 0 || pos + 12 + (long)length > data.Length) throw new PngException($"chunk at byte {pos} runs past the end");
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + length)..]);
            // The checksum covers the type and the body but not the length field, hence the start
            // at pos + 4 and the extra four bytes.
            if (Crc32.Compute(data.Slice(pos + 4, length + 4)) != crc) throw new PngException($"chunk '{Tag(type)}' has a bad checksum");
            pos += 12 + length;
            // A chunk type without a case is skipped, though only after its bounds and checksum
            // have been checked.
            switch (Tag(type))
            {
                case "IHDR":
                    if (length != 13) throw new PngException("IHDR must be 13 bytes");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    if (body[10] != 0 || body[11] != 0) throw new PngException("unknown compression or filter method");
                    interlace = body[12];
                    // The limit is 16,777,216 pixels, so 4096x4096 just passes. It also keeps
                    // width * height * 4 within int for the output buffer and the pixel offsets.
                    if (width <= 0 || height <= 0 || (long)width * height > 1 << 24) throw new PngException($"unsupported size {width}x{height}");
                    if (interlace > 1) throw new PngException("unknown interlace method");
                    if (!ValidDepth(colorType, bitDepth)) throw new PngException($"colour type {colorType} with bit depth {bitDepth} is not valid");
                    sawHeader = true;
                    break;
                case "PLTE":
                    if (length % 3 != 0 || length == 0) throw new PngException("bad palette length");
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    // What this chunk means depends on the colour type, so it takes effect only
                    // after IHDR; before that colorType is -1 and no branch matches. Colour types
                    // 4 and 6 carry their own alpha and ignore it.
                    if (colorType == 3) paletteAlpha = body.ToArray();
                    else if (colorType == 0 && length >= 2) transparentKey = [BinaryPrimitives.ReadUInt16BigEndian(body)];
                    else if (colorType == 2 && length >= 6)
                        transparentKey = [BinaryPrimitives.ReadUInt16BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body[2..]), BinaryPrimitives.ReadUInt16BigEndian(body[4..])];
                    break;
                case "IDAT":
                    // The image data may be split over several chunks at any byte, so the bodies
                    // are joined and inflated as one zlib stream.
                    idat.Write(body);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
            }
            if (sawEnd) break;
        }
        if (!sawHeader) throw new PngException("no IHDR chunk");
        if (idat.Length == 0) throw new PngException("no image data");
        if (colorType == 3 && palette == null) throw new PngException("palette image without a palette");

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * bitDepth;
        byte[] raw = Inflate(idat, ExpectedSize(width, height, bitsPerPixel, interlace));
        var rgba = new byte[width * height * 4];
        var ctx = new Context(width, bitDepth, colorType, channels, palette, paletteAlpha, transparentKey, rgba);

        int rawPos = 0;
        if (interlace == 0)
        {
            rawPos = DecodePass(raw, rawPos, width, height, bitsPerPixel, ctx, 0, 0, 1, 1);
        }
        else
        {
            ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1];
            ReadOnlySpan<int> dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
            for (int p = 0; p < 7; p++)
            {
                // Counts the columns this pass holds, rounding up. With x0 = 4 and dx = 8, a width
                // of 5 gives (5 - 4 + 7) / 8 = 1 and a width of 4 gives 0.
                int pw = (width - x0[p] + dx[p] - 1) / dx[p];
                int ph = (height - y0[p] + dy[p] - 1) / dy[p];
                // An empty pass has no bytes in the stream, not even filter bytes, so rawPos must
                // stay where it is.
                if (pw <= 0 || ph <= 0) continue;
                rawPos = DecodePass(raw, rawPos, pw, ph, bitsPerPixel, ctx, x0[p], y0[p], dx[p], dy[p]);
            }
        }
        return new Texture2D(width, height, rgba);
    }

    /// <summary>8-bit RGBA PNG of the texture.</summary>
    public static byte[] Encode(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int w = texture.Width, h = texture.Height;
        var px = texture.Pixels;
        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, since that writes the last block and
        // the zlib checksum; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < h; y++)
            {
                // Each row starts with its filter number; 0 means the bytes follow unchanged.
                z.WriteByte(0);
                z.Write(px, y * w * 4, w * 4);
            }
        }
        using var o = new MemoryStream();
        o.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], h);
        // Eight bits per sample, colour type 6 (RGBA), then the standard compression and filter
        // methods and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(o, "IHDR", ihdr);
        // GetBuffer avoids a copy but may return an array longer than what was written, so it is
        // cut to Length.
        WriteChunk(o, "IDAT", raw.GetBuffer().AsSpan(0, (int)raw.Length));
        WriteChunk(o, "IEND", []);
        return o.ToArray();
    }

    private static void WriteChunk(Stream o, string type, ReadOnlySpan<byte> body)
    {
        // Length, type and body share one buffer so that the checksum can run over type and body
        // in a single slice from offset 4.
        var buf = new byte[body.Length + 8];
        BinaryPrimitives.WriteInt32BigEndian(buf, body.Length);
        for (int i = 0; i < 4; i++) buf[4 + i] = (byte)type[i];
        body.CopyTo(buf.AsSpan(8));
        o.Write(buf, 0, buf.Length);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.Compute(buf.AsSpan(4)));
        o.Write(crc);
    }

    /// <summary>
    /// What WritePixel needs for every pixel. Key holds one sample for greyscale or three for RGB,
    /// at the file's own bit depth, and Out is the full-size RGBA image.
    /// </summary>
    private sealed record Context(int Width, int BitDepth, int ColorType, int Channels, byte[]? Palette, byte[]? PaletteAlpha, int[]? Key, byte[] Out);

    /// <summary>
    /// Decodes one pass of pw by ph pixels starting at pos and returns the position after it, where
    /// the next pass begins. Pixel (col, row) of the pass lands at (x0 + col * dx, y0 + row * dy)
    /// in the image.
    /// </summary>
    private static int DecodePass(byte[] raw, int pos, int pw, int ph, int bitsPerPixel, Context ctx, int x0, int y0, int dx, int dy)
    {
        // Rows are padded to whole bytes: 10 pixels at 1 bit take 2 bytes.
        int stride = (pw * bitsPerPixel + 7) / 8;
        // Filters look back one whole pixel, or one byte when several pixels share a byte.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // Starts as zeros because the first row of each pass is predicted from an all-zero row.
        // The two buffers then swap, so prev holds the unfiltered row above.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int row = 0; row < ph; row++)
        {
            if (pos + 1 + stride > raw.Length) throw new PngException("image data is shorter than the image");
            int filter = raw[pos++];
            Array.Copy(raw, pos, cur, 0, stride);
            pos += stride;
            Unfilter(filter, cur, prev, bpp);
            int y = y0 + row * dy;
            for (int col = 0; col < pw; col++) WritePixel(ctx, cur, col, (y * ctx.Width + x0 + col * dx) * 4);
            (prev, cur) = (cur, prev);
        }
        return pos;
    }

    /// <summary>
    /// Restores a row in place, left to right, so the bytes read to the left are already restored.
    /// Additions wrap modulo 256, as the format requires. The prev row must be unfiltered too.
    /// </summary>
    private static void Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        int n = cur.Length;
        switch (filter)
        {
            case 0: break;
            case 1: for (int i = bpp; i < n; i++) cur[i] += cur[i - bpp]; break;
            case 2: for (int i = 0; i < n; i++) cur[i] += prev[i]; break;
            case 3:
                // The sum is taken as int before halving: 200 and 100 give 150, where byte
                // arithmetic would have wrapped.
                for (int i = 0; i < n; i++) cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < n; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // The Paeth predictor picks whichever of left, above and upper left is nearest
                    // to a + b - c. For a = 100, b = 110, c = 100, p is 110, the distances are 10,
                    // 0 and 10, and b wins. Ties must go to a, then b, then c, or the row decodes
                    // wrongly.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw new PngException($"unknown row filter {filter}");
        }
    }

    private static void WritePixel(Context c, byte[] row, int col, int o)
    {
        var dst = c.Out;
        if (c.BitDepth < 8)
        {
            int perByte = 8 / c.BitDepth;
            // The leftmost pixel sits in the highest bits. At depth 2, column 1 gives 8 - 2 * 2 =
            // 4, which selects bits 5 and 4.
            int shift = 8 - c.BitDepth * (col % perByte + 1);
            int v = (row[col / perByte] >> shift) & ((1 << c.BitDepth) - 1);
            if (c.ColorType == 3)
            {
                Palette(c, v, dst, o);
                return;
            }
            // Stretches the sample to the full range: at depth 2 the values 0 to 3 become 0, 85,
            // 170 and 255. The key below is compared with the unscaled v.
            byte g = (byte)(v * 255 / ((1 << c.BitDepth) - 1));
            dst[o] = dst[o + 1] = dst[o + 2] = g;
            dst[o + 3] = c.Key != null && v == c.Key[0] ? (byte)0 : (byte)255;
            return;
        }
        int bytes = c.BitDepth / 8;
        int i = col * c.Channels * bytes;
        // S reads the whole sample, since a 16-bit key must match in both bytes, while B takes
        // only the first, high byte as the 8-bit output: 0x12FF is stored as 0x12.
        int S(int ch) => bytes == 1 ? row[i + ch] : (row[i + ch * 2] << 8) | row[i + ch * 2 + 1];
        byte B(int ch) => row[i + ch * bytes];
        switch (c.ColorType)
        {
            case 0:
                dst[o] = dst[o + 1] = dst[o + 2] = B(0);
                dst[o + 3] = c.Key != null && S(0) == c.Key[0] ? (byte)0 : (byte)255;
                break;
            case 2:
                dst[o] = B(0); dst[o + 1] = B(1); dst[o + 2] = B(2);
                dst[o + 3] = c.Key != null && S(0) == c.Key[0] && S(1) == c.Key[1] && S(2) == c.Key[2] ? (byte)0 : (byte)255;
                break;
            case 3: Palette(c, row[i], dst, o); break;
            case 4: dst[o] = dst[o + 1] = dst[o + 2] = B(0); dst[o + 3] = B(1); break;
            default: dst[o] = B(0); dst[o + 1] = B(1); dst[o + 2] = B(2); dst[o + 3] = B(3); break;
        }
    }

    private static void Palette(Context c, int index, byte[] dst, int o)
    {
        var pal = c.Palette!;
        if (index * 3 + 2 >= pal.Length) throw new PngException($"palette index {index} outside the palette");
        dst[o] = pal[index * 3]; dst[o + 1] = pal[index * 3 + 1]; dst[o + 2] = pal[index * 3 + 2];
        // The alpha table may be shorter than the palette; entries past its end are opaque.
        dst[o + 3] = c.PaletteAlpha != null && index < c.PaletteAlpha.Length ? c.PaletteAlpha[index] : (byte)255;
    }

    /// <summary>
    /// Counts the inflated bytes, one filter byte per row included. The pass tables and rounding
    /// must agree with Decode and DecodePass, or the data would run out early or be left partly
    /// unread.
    /// </summary>
    private static long ExpectedSize(int width, int height, int bitsPerPixel, int interlace)
    {
        if (interlace == 0) return height * (1 + ((long)width * bitsPerPixel + 7) / 8);
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1];
        ReadOnlySpan<int> dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (int p = 0; p < 7; p++)
        {
            long pw = (width - x0[p] + dx[p] - 1) / dx[p], ph = (height - y0[p] + dy[p] - 1) / dy[p];
            if (pw > 0 && ph > 0) total += ph * (1 + (pw * bitsPerPixel + 7) / 8);
        }
        return total;
    }

    /// <summary>Inflates exactly the bytes the image needs, so a hostile stream cannot expand without bound.</summary>
    private static byte[] Inflate(MemoryStream idat, long expected)
    {
        // Writing the chunks left the position at the end, so it is rewound before reading.
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress, leaveOpen: true);
            var o = new byte[expected];
            int got = 0;
            while (got < o.Length)
            {
                int n = z.Read(o, got, o.Length - got);
                // A read may return fewer bytes than asked for, so only 0 means the stream has
                // ended.
                if (n == 0) break;
                got += n;
            }
            if (got < o.Length) throw new PngException("image data is shorter than the image");
            return o;
        }
        catch (InvalidDataException e)
        {
            throw new PngException($"image data is not a valid zlib stream: {e.Message}");
        }
    }

    /// <summary>
    /// Depths below 8 pass only for colour types 0 and 3, which WritePixel relies on when it treats
    /// packed samples as one channel.
    /// </summary>
    private static bool ValidDepth(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// Maps each byte to the character of the same value, so any four bytes give a string that can
    /// be compared or shown in a message.
    /// </summary>
    private static string Tag(ReadOnlySpan<byte> t) => string.Create(4, t.ToArray(), static (s, b) => { for (int i = 0; i < 4; i++) s[i] = (char)b[i]; });
}
