/*
 * Checks the sound bank binary format from both ends: what SoundBankWriter serializes must come
 * back unchanged from SoundBankFormat.Read, and damaged bytes must be refused with a message that
 * says what is wrong. The round trip builds its own bank, while the damage cases start from the
 * AudioFixtures bank, which Damage breaks at fixed byte positions. Where the broken field sits
 * behind the checksum, the checksum is repaired so that the reader gets as far as the check under
 * test. Changing the fixture's name, sample count or first event path moves those positions.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests.Audio;

public class SoundBankFormatTests
{
    [Fact]
    public void RoundTripKeepsEveryManifestFieldAndTheSamples()
    {
        // Both ends of the 16-bit range are included, so a clamp or a lost sign in the sample
        // coding would show.
        short[] mono = { 0, 1000, -1000, short.MaxValue, short.MinValue, 7 };
        short[] stereo = { 1, -1, 2, -2, 3, -3, 4, -4 };
        // The name has 7 characters but takes 9 bytes in UTF-8, so a length counted in characters
        // would cut it short.
        var w = new SoundBankWriter("Sfx ünï");
        // AddSample returns the index that an event later gives as its SampleIndex, counted from 0
        // in the order of the calls.
        Assert.Equal(0, w.AddSample(22050, 1, mono));
        Assert.Equal(1, w.AddSample(44100, 2, stereo));
        // Length is left at 0 here, which makes the bank take it from the sample. The "Tag"
        // parameter has the range 0..0, which is legal: only a minimum above the maximum is
        // refused (see BadEvents).
        var shot = new SoundBankEventInfo
        {
            Path = "event:/SFX/Shoot", SampleIndex = 0, Volume = 0.75f, Is3D = true, FadeOutSeconds = 0.05f,
            MinDistance = 2f, MaxDistance = 40f,
            Parameters =
            {
                new SoundBankParameterInfo { Name = "Speed", Minimum = -1, Maximum = 300, DefaultValue = 2, Target = AudioParameterTarget.Pitch, ValueAtMinimum = 0.5f, ValueAtMaximum = 2f },
                new SoundBankParameterInfo { Name = "Tag", Minimum = 0, Maximum = 0, DefaultValue = 0 },
            },
        };
        w.AddEvent(shot);
        w.AddEvent(new SoundBankEventInfo { Path = "event:/Music/Bgm1", SampleIndex = 1, Loop = true, Stream = true, Length = 3.5f });
        byte[] bytes = w.ToArray();

        SoundBankContent c = SoundBankFormat.Read(bytes);
        SoundBankContent fromStream = SoundBankFormat.Read(new MemoryStream(bytes));

        // The byte array and the stream overload must give the same content, so both results go
        // through the same checks.
        foreach (SoundBankContent read in new[] { c, fromStream })
        {
            Assert.Equal("Sfx ünï", read.Name);
            // The data offset is compared with itself, so this pins the rate, the channel count
            // and the 6 frames, but not where the data lies.
            Assert.Equal(new SoundBankSampleInfo(22050, 1, 6, read.Samples[0].DataOffset), read.Samples[0]);
            // Frames count one value per channel: 8 interleaved values in 2 channels make 4
            // frames.
            Assert.Equal((44100, 2, 4), (read.Samples[1].SampleRate, read.Samples[1].Channels, read.Samples[1].FrameCount));
            Assert.Equal(mono, read.DecodeSample(0));
            Assert.Equal(stereo, read.DecodeSample(1));
            Assert.Equal(2, read.Events.Count);

            SoundBankEventInfo e = read.Events[0];
            Assert.Equal(("event:/SFX/Shoot", 0, 0.75f, false, true, false), (e.Path, e.SampleIndex, e.Volume, e.Loop, e.Is3D, e.Stream));
            Assert.Equal((0.05f, 2f, 40f), (e.FadeOutSeconds, e.MinDistance, e.MaxDistance));
            Assert.Equal(6f / 22050f, e.Length, 6); // length 0 took the sample's length
            Assert.Equal(2, e.Parameters.Count);
            SoundBankParameterInfo p = e.Parameters[0];
            Assert.Equal(("Speed", -1f, 300f, 2f, AudioParameterTarget.Pitch, 0.5f, 2f),
                (p.Name, p.Minimum, p.Maximum, p.DefaultValue, p.Target, p.ValueAtMinimum, p.ValueAtMaximum));
            Assert.Equal("Tag", e.Parameters[1].Name);

            SoundBankEventInfo m = read.Events[1];
            // The explicit 3.5 seconds are kept although sample 1 lasts just 4 frames at 44100 Hz:
            // the sample's length only replaces a length of 0.
            Assert.Equal(("event:/Music/Bgm1", 1, true, false, true, 3.5f), (m.Path, m.SampleIndex, m.Loop, m.Is3D, m.Stream, m.Length));
        }
    }

    [Fact]
    public void WriterOutputIsDeterministic()
    {
        // Arrays are compared element by element, so a time stamp, a random id or an unstable
        // order in the output would fail here.
        Assert.Equal(AudioFixtures.MakeBank(), AudioFixtures.MakeBank());
    }

    [Fact]
    public void ChecksumIsStandardCrc32()
    {
        // 0xCBF43926 is the well-known check value of CRC-32 for the ASCII digits 1 to 9; a
        // different polynomial, bit order or final inversion gives another number.
        Assert.Equal(0xCBF43926u, Crc32.Compute(Encoding.ASCII.GetBytes("123456789")));
    }

    /// <summary>
    /// The first value picks the damage, the second is a fragment the error message must contain.
    /// Asserting the text shows that the intended check fired and not an earlier one, since all of
    /// them throw the same exception type.
    /// </summary>
    [Theory]
    [InlineData("empty", "shorter than the 16-byte header")]
    [InlineData("short", "shorter than the 16-byte header")]
    [InlineData("magic", "not a sound bank")]
    [InlineData("version", "version 9 is not supported")]
    [InlineData("cut", "truncated or padded")]
    [InlineData("padded", "truncated or padded")]
    [InlineData("bitflip", "checksum mismatch")]
    [InlineData("manifestCut", "manifest truncated at byte 30")]
    [InlineData("channels", "sample 0 has 3 channels")]
    [InlineData("bits", "sample 0 has 8 bits per sample")]
    [InlineData("rate", "sample 0 has sample rate 0")]
    [InlineData("offset", "sample 0 data (8000 frames at offset")]
    [InlineData("sampleIndex", "event 'event:/Test/Beep' names sample 7 of 2")]
    [InlineData("duplicate", "event path 'event:/Test/Beep' appears twice")]
    [InlineData("utf8", "event path at byte 60 is not valid UTF-8")]
    [InlineData("nanVolume", "event 'event:/Test/Beep' has volume NaN")]
    [InlineData("flags", "unknown flags")]
    public void BadBytesGiveAClearError(string damage, string expected)
    {
        byte[] bank = Damage(damage, AudioFixtures.MakeBank());
        var e = Assert.Throws<AudioBankException>(() => SoundBankFormat.Read(bank));
        Assert.Contains(expected, e.Message);
        // The system refuses it the same way and keeps nothing.
        var system = new AudioSystem();
        // The array was damaged before the first read, so both entry points see the same bytes.
        Assert.Throws<AudioBankException>(() => system.LoadBank(bank));
        Assert.Empty(system.Banks);
        Assert.Null(system.GetEvent(AudioFixtures.Loop));
    }

    /// <summary>
    /// Strings carry a two-byte length in front. The first event's path length is therefore at 58,
    /// its 16 bytes of text at 60 to 75, the sample index at 76, the flags at 78 and the volume at
    /// 79. Some cases edit the given array in place and others return a shorter or longer copy, so
    /// callers must use the return value.
    /// </summary>
    private static byte[] Damage(string how, byte[] b)
    {
        // Layout of the fixture bank: name "test" at 16, sample 0 at 24, sample 1 at 40, events from 56, first path at 58.
        switch (how)
        {
            case "empty": return Array.Empty<byte>();
            case "short": return b[..10];
            case "magic": b[0] = (byte)'X'; return b;
            case "version": b[4] = 9; return b;
            // Neither this case nor the padded one repairs the checksum: the size is compared with
            // the stored length first, so the message is about the size.
            case "cut": return b[..^10];
            case "padded": return b.Concat(new byte[] { 0 }).ToArray();
            // Left without a repair on purpose, as the stale checksum is what has to be noticed.
            case "bitflip": b[^3] ^= 0x10; return b;
            // The length at 8 is set to the new size and the checksum renewed, so both outer
            // checks pass. The data then ends inside sample 0's record, which spans 24 to 39.
            case "manifestCut":
                b = b[..30];
                BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), 30);
                return AudioFixtures.FixChecksum(b);
            case "channels": b[28] = 3; return AudioFixtures.FixChecksum(b);
            case "bits": b[29] = 8; return AudioFixtures.FixChecksum(b);
            case "rate": BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), 0); return AudioFixtures.FixChecksum(b);
            // Leaves 100 bytes between the offset and the end of the bank, far too few for 8000
            // frames of 16-bit samples.
            case "offset": BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(36), (uint)b.Length - 100); return AudioFixtures.FixChecksum(b);
            case "sampleIndex": b[76] = 7; return AudioFixtures.FixChecksum(b);
            // Overwrites the loop event's path with the beep path. The copy leaves the length
            // prefix alone, so it relies on both paths having the same number of bytes.
            case "duplicate":
            {
                byte[] loop = Encoding.UTF8.GetBytes(AudioFixtures.Loop);
                int at = b.AsSpan().IndexOf(loop);
                Encoding.UTF8.GetBytes(AudioFixtures.Beep).CopyTo(b, at);
                return AudioFixtures.FixChecksum(b);
            }
            // 0xFF cannot occur anywhere in valid UTF-8, so the first byte of the path is enough.
            case "utf8": b[60] = 0xFF; return AudioFixtures.FixChecksum(b);
            case "nanVolume": BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(79), float.NaN); return AudioFixtures.FixChecksum(b);
            case "flags": b[78] = 0x80; return AudioFixtures.FixChecksum(b);
        }
        // A misspelled case name in the test data ends here and fails the test, because the call
        // lies outside Assert.Throws.
        throw new ArgumentException(how);
    }

    /// <summary>
    /// Pairs a message fragment with an event that breaks one rule. The limits show in the values:
    /// distances 5..5 fail because the maximum must be greater than the minimum, and a pitch
    /// mapping of 0..1 fails although its ends are in order, while the round trip's 0.5..2 is
    /// accepted.
    /// </summary>
    public static TheoryData<string, SoundBankEventInfo> BadEvents => new()
    {
        { "empty path", new SoundBankEventInfo { Path = "", Length = 1 } },
        { "control character", new SoundBankEventInfo { Path = "event:/a\nb", Length = 1 } },
        { "names sample 3", new SoundBankEventInfo { Path = "event:/a", SampleIndex = 3, Length = 1 } },
        { "has volume -1", new SoundBankEventInfo { Path = "event:/a", Volume = -1, Length = 1 } },
        { "has length NaN", new SoundBankEventInfo { Path = "event:/a", Length = float.NaN } },
        { "has distances 5..5", new SoundBankEventInfo { Path = "event:/a", Length = 1, MinDistance = 5, MaxDistance = 5 } },
        { "has parameter 'p' twice", new SoundBankEventInfo { Path = "event:/a", Length = 1, Parameters = { new() { Name = "p" }, new() { Name = "p" } } } },
        { "has default 2 outside 0..1", new SoundBankEventInfo { Path = "event:/a", Length = 1, Parameters = { new() { Name = "p", DefaultValue = 2 } } } },
        { "has range 1..0", new SoundBankEventInfo { Path = "event:/a", Length = 1, Parameters = { new() { Name = "p", Minimum = 1, Maximum = 0 } } } },
        { "maps to 0..1", new SoundBankEventInfo { Path = "event:/a", Length = 1, Parameters = { new() { Name = "p", Target = AudioParameterTarget.Pitch, ValueAtMinimum = 0, ValueAtMaximum = 1 } } } },
    };

    [Theory]
    [MemberData(nameof(BadEvents))]
    public void WriterRefusesWhatTheReaderWouldRefuse(string expected, SoundBankEventInfo bad)
    {
        // The bank holds one sample, so index 0 is the only valid one and the event that names
        // sample 3 must be refused.
        var w = new SoundBankWriter("b");
        w.AddSample(8000, 1, new short[10]);
        var e = Assert.Throws<ArgumentException>(() => w.AddEvent(bad));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void WriterRefusesDuplicatePathsAndMalformedSamples()
    {
        var w = new SoundBankWriter("b");
        w.AddSample(8000, 1, new short[10]);
        w.AddEvent(new SoundBankEventInfo { Path = "event:/a" });
        Assert.Throws<ArgumentException>(() => w.AddEvent(new SoundBankEventInfo { Path = "event:/a" }));
        // Nine values divide evenly by 3, so it is the channel count that is refused here.
        // Assert.Throws wants the exact type, which keeps this apart from the plain
        // ArgumentException below.
        Assert.Throws<ArgumentOutOfRangeException>(() => w.AddSample(8000, 3, new short[9]));
        Assert.Throws<ArgumentOutOfRangeException>(() => w.AddSample(100, 1, new short[9]));
        // Nine values cannot be split into whole two-channel frames.
        Assert.Throws<ArgumentException>(() => w.AddSample(8000, 2, new short[9]));
        Assert.Throws<ArgumentException>(() => w.AddSample(8000, 1, ReadOnlySpan<short>.Empty));
        Assert.Throws<InvalidOperationException>(() => new SoundBankWriter("").ToArray());
    }
}
