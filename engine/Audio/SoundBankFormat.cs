/*
 * Converts sound banks between bytes and in-memory sample and event records, in both directions.
 * SoundBankFormat.Read proves the header and checksum first, then walks the manifest with a
 * forward-only Reader and fails with AudioBankException at the first bad field. SoundBankWriter
 * collects samples, then events that refer to them by index, and ToArray lays everything out and
 * seals it with the checksum. Both sides pass events through SoundBankFormat.Check and share the
 * same rate limits, so a layout or rule change has to be made in the reading and the writing code
 * together.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>
/// The sound bank layout, little-endian throughout:
/// <code>
/// 0   "SBNK"                magic
/// 4   u16 version (1), u16 0
/// 8   u32 total length in bytes
/// 12  u32 CRC-32 of bytes 16..end
/// 16  str bank name          (str = u16 byte count + UTF-8)
///     u16 sample count, per sample: u32 rate, u8 channels, u8 bits (16), u16 0, u32 frames, u32 data offset
///     u16 event count, per event: str path, u16 sample, u8 flags (1 loop, 2 3D, 4 stream), f32 volume,
///         f32 length, f32 fade-out, f32 min distance, f32 max distance,
///         u8 parameter count, per parameter: str name, f32 min, f32 max, f32 default, u8 target, f32 at min, f32 at max
///     sample data: 16-bit signed PCM, interleaved
/// </code>
/// </summary>
public static class SoundBankFormat
{
    public const uint Magic = 0x4B4E4253; // "SBNK" read as little-endian u32
    public const ushort Version = 1;
    public const int HeaderSize = 16;
    /// <summary>
    /// Both rate limits are inclusive and used by Read and by SoundBankWriter.AddSample.
    /// </summary>
    public const int MinSampleRate = 4000;
    public const int MaxSampleRate = 192000;

    internal const byte FlagLoop = 1, FlagIs3D = 2, FlagStream = 4;

    /// <summary>Reads a bank, checking every field; the result keeps <paramref name="data"/> (no copy).</summary>
    /// <exception cref="AudioBankException">The bytes are not a well-formed bank; the message says what is wrong.</exception>
    public static SoundBankContent Read(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // With at least 16 bytes present, the header reads below cannot run out of data, so a
        // short input gets this message instead of a truncated-manifest one.
        if (data.Length < HeaderSize)
            throw new AudioBankException($"audio bank: {data.Length} bytes is shorter than the {HeaderSize}-byte header");
        var r = new Reader(data, "");
        if (r.U32() != Magic) throw new AudioBankException("audio bank: not a sound bank (bad magic)");
        int version = r.U16();
        if (version != Version) throw new AudioBankException($"audio bank: version {version} is not supported (expected {Version})");
        // Reads the reserved field only to move past it; the value is ignored.
        r.U16();
        uint total = r.U32();
        // The length must match exactly, so extra bytes at the end are refused as well as missing
        // ones.
        if (total != (uint)data.Length)
            throw new AudioBankException($"audio bank: header says {total} bytes but {data.Length} were given (truncated or padded)");
        uint crc = r.U32();
        // The checksum starts after the header because it is itself stored there. The magic,
        // version and length are therefore outside it and need their own tests above.
        uint actual = Crc32.Compute(data.AsSpan(HeaderSize));
        if (crc != actual) throw new AudioBankException("audio bank: checksum mismatch (corrupt data)");

        string name = r.Str("bank name");
        // From here on, Fail puts the bank name in front of its messages; before this the name is
        // still empty.
        r.Bank = name;
        if (name.Length == 0) throw r.Fail("empty bank name");

        int sampleCount = r.U16();
        var samples = new SoundBankSampleInfo[sampleCount];
        for (int i = 0; i < sampleCount; i++)
        {
            // Clamping before the cast keeps a huge rate from turning negative: 0xFFFFFFFF becomes
            // int.MaxValue, which the range check then refuses and reports.
            int rate = (int)Math.Min(r.U32(), int.MaxValue);
            int channels = r.U8();
            int bits = r.U8();
            r.U16();
            uint frames = r.U32();
            uint offset = r.U32();
            if (rate < MinSampleRate || rate > MaxSampleRate) throw r.Fail($"sample {i} has sample rate {rate}");
            if (channels != 1 && channels != 2) throw r.Fail($"sample {i} has {channels} channels (1 or 2 allowed)");
            if (bits != 16) throw r.Fail($"sample {i} has {bits} bits per sample (16 expected)");
            // Computed in 64 bits because 32 would wrap: 0x80000000 stereo frames need 2^33 bytes,
            // which would come out as 0 and pass the bounds test.
            ulong bytes = (ulong)frames * (ulong)channels * 2;
            if (frames == 0 || offset < HeaderSize || offset + bytes > (ulong)data.Length)
                throw r.Fail($"sample {i} data ({frames} frames at offset {offset}) lies outside the bank");
            // Both casts fit, since the test above keeps the offset and the frame count below the
            // array length, itself an int.
            samples[i] = new SoundBankSampleInfo(rate, channels, (int)frames, (int)offset);
        }

        int eventCount = r.U16();
        var events = new SoundBankEventInfo[eventCount];
        // Ordinal comparison makes paths case-sensitive, matching the duplicate test in
        // SoundBankWriter.AddEvent.
        var paths = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < eventCount; i++)
        {
            var e = new SoundBankEventInfo { Path = r.Str("event path") };
            e.SampleIndex = r.U16();
            byte flags = r.U8();
            e.Loop = (flags & FlagLoop) != 0;
            e.Is3D = (flags & FlagIs3D) != 0;
            e.Stream = (flags & FlagStream) != 0;
            e.Volume = r.F32();
            e.Length = r.F32();
            e.FadeOutSeconds = r.F32();
            e.MinDistance = r.F32();
            e.MaxDistance = r.F32();
            int paramCount = r.U8();
            for (int p = 0; p < paramCount; p++)
            {
                var pi = new SoundBankParameterInfo { Name = r.Str("parameter name") };
                pi.Minimum = r.F32();
                pi.Maximum = r.F32();
                pi.DefaultValue = r.F32();
                // The cast accepts any byte; Check refuses values that name no target once the
                // whole event has been read.
                pi.Target = (AudioParameterTarget)r.U8();
                pi.ValueAtMinimum = r.F32();
                pi.ValueAtMaximum = r.F32();
                e.Parameters.Add(pi);
            }
            string? problem = Check(e, sampleCount);
            if (problem != null) throw r.Fail(problem);
            // Bits other than the three known ones are refused, not ignored: flags of 9 hold loop
            // plus an unknown 8 and fail here. A new flag has to be added to this mask too.
            if ((flags & ~(FlagLoop | FlagIs3D | FlagStream)) != 0) throw r.Fail($"event '{e.Path}' has unknown flags {flags}");
            if (!paths.Add(e.Path)) throw r.Fail($"event path '{e.Path}' appears twice");
            events[i] = e;
        }
        return new SoundBankContent(name, samples, events, data);
    }

    /// <summary>Reads a whole stream into memory, then <see cref="Read(byte[])"/>.</summary>
    public static SoundBankContent Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var copy = new MemoryStream();
        // Copying starts at the stream's current position, and the stream is left open for the
        // caller.
        stream.CopyTo(copy);
        // ToArray trims to the bytes actually copied. The spare capacity of the stream's own
        // buffer would make the length differ from the header's total.
        return Read(copy.ToArray());
    }

    /// <summary>What is wrong with an event, or null. Shared by the writer so it never writes a bank the reader refuses.</summary>
    internal static string? Check(SoundBankEventInfo e, int sampleCount)
    {
        if (string.IsNullOrEmpty(e.Path)) return "an event has an empty path";
        foreach (char c in e.Path)
            if (char.IsControl(c)) return $"event path '{e.Path}' holds a control character";
        string p = e.Path;
        // The index is tested before the length, so an event with length 0 and a bad index is
        // reported for its index.
        if (e.SampleIndex < 0 || e.SampleIndex >= sampleCount) return $"event '{p}' names sample {e.SampleIndex} of {sampleCount}";
        // The finite test is needed here and below because NaN makes both comparisons false and
        // would otherwise pass as in range.
        if (!float.IsFinite(e.Volume) || e.Volume < 0 || e.Volume > 16) return $"event '{p}' has volume {e.Volume}";
        if (!float.IsFinite(e.Length) || e.Length <= 0 || e.Length > 3600) return $"event '{p}' has length {e.Length}";
        if (!float.IsFinite(e.FadeOutSeconds) || e.FadeOutSeconds < 0 || e.FadeOutSeconds > 60) return $"event '{p}' has fade-out {e.FadeOutSeconds}";
        // The maximum distance must be strictly greater than the minimum, for events that are not
        // 3D too. Parameter ranges below differ: there both ends may be equal.
        if (!float.IsFinite(e.MinDistance) || !float.IsFinite(e.MaxDistance) || e.MinDistance < 0 || e.MaxDistance <= e.MinDistance)
            return $"event '{p}' has distances {e.MinDistance}..{e.MaxDistance}";
        // The count is stored in a single byte.
        if (e.Parameters.Count > 255) return $"event '{p}' has {e.Parameters.Count} parameters (255 at most)";
        for (int i = 0; i < e.Parameters.Count; i++)
        {
            SoundBankParameterInfo q = e.Parameters[i];
            if (string.IsNullOrEmpty(q.Name)) return $"event '{p}' has a parameter without a name";
            // Compares each name with the earlier ones only. The cap of 255 parameters bounds this
            // at 32385 comparisons per event.
            for (int j = 0; j < i; j++)
                if (string.Equals(e.Parameters[j].Name, q.Name, StringComparison.Ordinal)) return $"event '{p}' has parameter '{q.Name}' twice";
            if (!float.IsFinite(q.Minimum) || !float.IsFinite(q.Maximum) || q.Maximum < q.Minimum)
                return $"event '{p}' parameter '{q.Name}' has range {q.Minimum}..{q.Maximum}";
            if (!float.IsFinite(q.DefaultValue) || q.DefaultValue < q.Minimum || q.DefaultValue > q.Maximum)
                return $"event '{p}' parameter '{q.Name}' has default {q.DefaultValue} outside {q.Minimum}..{q.Maximum}";
            // The enum is backed by a byte, so there are no negative values and one upper bound
            // covers 3 to 255. A target added after Pitch has to move this bound.
            if (q.Target > AudioParameterTarget.Pitch) return $"event '{p}' parameter '{q.Name}' has unknown target {(int)q.Target}";
            bool pitch = q.Target == AudioParameterTarget.Pitch;
            if (!GoodFactor(q.ValueAtMinimum, pitch) || !GoodFactor(q.ValueAtMaximum, pitch))
                return $"event '{p}' parameter '{q.Name}' maps to {q.ValueAtMinimum}..{q.ValueAtMaximum}";
        }
        return null;
    }

    /// <summary>
    /// Limits the factor at either end of a parameter's range. A volume factor may be 0, which
    /// silences, but a pitch factor stays at 0.01 or more so the playback rate cannot reach zero.
    /// Target None uses the volume limits.
    /// </summary>
    private static bool GoodFactor(float v, bool pitch) =>
        float.IsFinite(v) && (pitch ? v >= 0.01f && v <= 16f : v >= 0f && v <= 16f);

    /// <summary>
    /// Decodes from the start of the sample until the destination is full, so its length decides
    /// how many values are read; a span longer than the sample makes Slice throw. Values count per
    /// channel: 100 stereo frames need 200. Reading explicitly as little-endian gives the same
    /// result on any host.
    /// </summary>
    internal static void ReadPcm(byte[] data, SoundBankSampleInfo s, Span<short> into)
    {
        ReadOnlySpan<byte> src = data.AsSpan(s.DataOffset, s.ByteLength);
        for (int i = 0; i < into.Length; i++) into[i] = BinaryPrimitives.ReadInt16LittleEndian(src.Slice(i * 2, 2));
    }

    /// <summary>
    /// The second argument makes malformed bytes throw. The default would substitute replacement
    /// characters, and two different broken paths could then decode to the same text.
    /// </summary>
    private static readonly UTF8Encoding s_Strict = new(false, true);

    /// <summary>
    /// A cursor over the bank bytes. It is a mutable struct, so a copy would advance on its own;
    /// pass it by reference if a helper ever needs it.
    /// </summary>
    private ref struct Reader(byte[] data, string bank)
    {
        private readonly byte[] m_Data = data;
        private int m_Pos = 0;
        public string Bank = bank;

        public AudioBankException Fail(string what) =>
            new(Bank.Length > 0 ? $"audio bank '{Bank}': {what}" : $"audio bank: {what}");

        /// <summary>
        /// All field reads go through here. The position moves only after the bounds test, so the
        /// message gives the start of the field that did not fit.
        /// </summary>
        private ReadOnlySpan<byte> Take(int n)
        {
            if (m_Pos + n > m_Data.Length) throw Fail($"manifest truncated at byte {m_Pos}");
            var s = new ReadOnlySpan<byte>(m_Data, m_Pos, n);
            m_Pos += n;
            return s;
        }

        public byte U8() => Take(1)[0];
        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        public string Str(string what)
        {
            int n = U16();
            ReadOnlySpan<byte> bytes = Take(n);
            try
            {
                return s_Strict.GetString(bytes);
            }
            catch (DecoderFallbackException)
            {
                // Take has already moved past the text, so subtracting n gives its first byte: a
                // 5-byte text whose count sits at 16 ends at 23 and is reported at 18.
                throw Fail($"{what} at byte {m_Pos - n} is not valid UTF-8");
            }
        }
    }
}

/// <summary>Builds bank bytes from samples and events.</summary>
public sealed class SoundBankWriter(string bankName)
{
    /// <summary>
    /// The position in this list is the index events use. Samples are only ever appended, so an
    /// index already handed out stays valid.
    /// </summary>
    private readonly List<(int Rate, int Channels, short[] Pcm)> m_Samples = new();
    private readonly List<SoundBankEventInfo> m_Events = new();

    public string BankName { get; } = bankName;
    public int SampleCount => m_Samples.Count;

    /// <summary>Adds interleaved 16-bit PCM and returns its sample index.</summary>
    public int AddSample(int sampleRate, int channels, ReadOnlySpan<short> interleaved)
    {
        if (sampleRate < SoundBankFormat.MinSampleRate || sampleRate > SoundBankFormat.MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate out of range");
        if (channels != 1 && channels != 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "1 or 2 channels");
        // Whole frames are required so that later divisions by the channel count are exact.
        if (interleaved.Length == 0 || interleaved.Length % channels != 0)
            throw new ArgumentException($"{interleaved.Length} values do not make whole {channels}-channel frames", nameof(interleaved));
        if (m_Samples.Count == ushort.MaxValue) throw new InvalidOperationException("too many samples in one bank");
        // ToArray copies the values, so the caller may reuse its buffer afterwards.
        m_Samples.Add((sampleRate, channels, interleaved.ToArray()));
        return m_Samples.Count - 1;
    }

    /// <summary>Adds an event; a length of 0 takes the length of its sample.</summary>
    public void AddEvent(SoundBankEventInfo e)
    {
        ArgumentNullException.ThrowIfNull(e);
        // An index out of range is left alone here for Check to report.
        if (e.Length == 0 && e.SampleIndex >= 0 && e.SampleIndex < m_Samples.Count)
        {
            var s = m_Samples[e.SampleIndex];
            // Frames divided by rate gives seconds: 96000 stereo values are 48000 frames, which at
            // 48000 Hz is 1 second.
            e.Length = (float)(s.Pcm.Length / s.Channels) / s.Rate;
        }
        // Check sees only the samples added so far, so a sample must be added before the events
        // that use it.
        string? problem = SoundBankFormat.Check(e, m_Samples.Count);
        if (problem != null) throw new ArgumentException(problem, nameof(e));
        foreach (SoundBankEventInfo other in m_Events)
            if (string.Equals(other.Path, e.Path, StringComparison.Ordinal)) throw new ArgumentException($"event path '{e.Path}' added twice", nameof(e));
        if (m_Events.Count == ushort.MaxValue) throw new InvalidOperationException("too many events in one bank");
        m_Events.Add(e);
    }

    /// <summary>
    /// Lays out the name, sample table, events and PCM in that order, then fills in the header. The
    /// collected lists are left unchanged, so more can be added and the bank built again.
    /// </summary>
    public byte[] ToArray()
    {
        if (string.IsNullOrEmpty(BankName)) throw new InvalidOperationException("a bank needs a name");
        var manifest = new MemoryStream();
        var w = new BinaryWriter(manifest, new UTF8Encoding(false));
        WriteStr(w, BankName);
        w.Write((ushort)m_Samples.Count);
        // Each sample record takes 16 bytes (4+1+1+2+4+4), counted before any is written. Adding a
        // field to the record means changing this number, or all data offsets shift.
        int manifestSize = (int)manifest.Length + m_Samples.Count * 16;
        // The data offsets depend on the event part's size, so the events go to a separate buffer first.
        var events = new MemoryStream();
        var ew = new BinaryWriter(events, new UTF8Encoding(false));
        ew.Write((ushort)m_Events.Count);
        foreach (SoundBankEventInfo e in m_Events)
        {
            WriteStr(ew, e.Path);
            ew.Write((ushort)e.SampleIndex);
            byte flags = 0;
            if (e.Loop) flags |= SoundBankFormat.FlagLoop;
            if (e.Is3D) flags |= SoundBankFormat.FlagIs3D;
            if (e.Stream) flags |= SoundBankFormat.FlagStream;
            ew.Write(flags);
            ew.Write(e.Volume);
            ew.Write(e.Length);
            ew.Write(e.FadeOutSeconds);
            ew.Write(e.MinDistance);
            ew.Write(e.MaxDistance);
            ew.Write((byte)e.Parameters.Count);
            foreach (SoundBankParameterInfo p in e.Parameters)
            {
                WriteStr(ew, p.Name);
                ew.Write(p.Minimum);
                ew.Write(p.Maximum);
                ew.Write(p.DefaultValue);
                ew.Write((byte)p.Target);
                ew.Write(p.ValueAtMinimum);
                ew.Write(p.ValueAtMaximum);
            }
        }
        ew.Flush();
        // Start of the first sample's data. A bank named "a" with one sample and no events gives
        // 16 + (3 + 2 + 16) + 2 = 39; no alignment padding is added. Being a long, the running sum
        // cannot wrap before the size test below.
        long offset = SoundBankFormat.HeaderSize + manifestSize + events.Length;
        foreach (var s in m_Samples)
        {
            w.Write((uint)s.Rate);
            w.Write((byte)s.Channels);
            w.Write((byte)16);
            w.Write((ushort)0);
            w.Write((uint)(s.Pcm.Length / s.Channels));
            w.Write((uint)offset);
            offset += s.Pcm.Length * 2L;
        }
        // Tested before the result is allocated. An offset cut short by the uint cast above
        // therefore never leaves this method.
        if (offset > int.MaxValue) throw new InvalidOperationException("bank larger than 2 GB");
        w.Flush();

        var result = new byte[offset];
        int pos = SoundBankFormat.HeaderSize;
        // GetBuffer returns the whole backing array, which may be longer than what was written,
        // hence the slice.
        manifest.GetBuffer().AsSpan(0, (int)manifest.Length).CopyTo(result.AsSpan(pos));
        pos += (int)manifest.Length;
        events.GetBuffer().AsSpan(0, (int)events.Length).CopyTo(result.AsSpan(pos));
        pos += (int)events.Length;
        // Must follow the same order as the sample table loop and leave no gaps, or the stored
        // offsets point at the wrong data.
        foreach (var s in m_Samples)
            for (int i = 0; i < s.Pcm.Length; i++, pos += 2)
                BinaryPrimitives.WriteInt16LittleEndian(result.AsSpan(pos, 2), s.Pcm[i]);

        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(0), SoundBankFormat.Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(result.AsSpan(4), SoundBankFormat.Version);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(8), (uint)result.Length);
        // Has to come after all the manifest and sample bytes are in place, since it covers
        // everything past the header.
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(12), Crc32.Compute(result.AsSpan(SoundBankFormat.HeaderSize)));
        return result;
    }

    private static void WriteStr(BinaryWriter w, string s)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(s);
        // The limit counts encoded bytes, not characters. Text this long has well over 32
        // characters, as one UTF-16 unit encodes to 3 bytes at most, so the excerpt cannot run
        // past its end.
        if (bytes.Length > ushort.MaxValue) throw new ArgumentException($"text longer than {ushort.MaxValue} bytes: '{s[..32]}...'");
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }
}
