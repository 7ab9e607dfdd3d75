using System.Buffers.Binary;

namespace Engine.Tests.Audio;

/// <summary>Small banks for the audio tests. Samples hold a constant level so mixed output is easy to check.</summary>
internal static class AudioFixtures
{
    public const int Rate = 8000;
    public const float Level = 0.5f;

    public const string Beep = "event:/Test/Beep";       // one-shot, 0.5 s, fade 0.2
    public const string Loop = "event:/Test/Loop";       // loop, 1 s period, fade 0.2
    public const string Engine3D = "event:/Test/Engine"; // loop, 3D, "Speed" -> pitch, "Gain" -> volume
    public const string Music = "event:/Test/Music";     // streamed stereo loop, fade 0.5
    public const string Click = "event:/Test/Click";     // one-shot without fade

    public static short[] Constant(int frames, int channels, float level)
    {
        var pcm = new short[frames * channels];
        Array.Fill(pcm, (short)(level * 32768f));
        return pcm;
    }

    public static byte[] MakeBank(string name = "test", string prefix = "")
    {
        var w = new SoundBankWriter(name);
        int mono = w.AddSample(Rate, 1, Constant(Rate, 1, Level));
        int stereo = w.AddSample(Rate, 2, Constant(Rate * 6 / 10, 2, Level));
        w.AddEvent(new SoundBankEventInfo { Path = prefix + Beep, SampleIndex = mono, Length = 0.5f, FadeOutSeconds = 0.2f });
        w.AddEvent(new SoundBankEventInfo { Path = prefix + Loop, SampleIndex = mono, Loop = true, FadeOutSeconds = 0.2f });
        w.AddEvent(new SoundBankEventInfo
        {
            Path = prefix + Engine3D, SampleIndex = mono, Loop = true, Is3D = true, MinDistance = 1f, MaxDistance = 11f,
            Parameters =
            {
                new SoundBankParameterInfo { Name = "Speed", Minimum = 0, Maximum = 300, DefaultValue = 100, Target = AudioParameterTarget.Pitch, ValueAtMinimum = 0.5f, ValueAtMaximum = 2f },
                new SoundBankParameterInfo { Name = "Gain", Minimum = 0, Maximum = 1, DefaultValue = 1, Target = AudioParameterTarget.Volume, ValueAtMinimum = 0f, ValueAtMaximum = 1f },
            },
        });
        w.AddEvent(new SoundBankEventInfo { Path = prefix + Music, SampleIndex = stereo, Loop = true, Stream = true, FadeOutSeconds = 0.5f, Volume = 0.8f });
        w.AddEvent(new SoundBankEventInfo { Path = prefix + Click, SampleIndex = mono, Length = 0.1f, FadeOutSeconds = 0f });
        return w.ToArray();
    }

    /// <summary>A system with the test bank loaded.</summary>
    public static AudioSystem MakeSystem(IAudioBackend? backend = null)
    {
        var system = new AudioSystem(backend);
        system.LoadBank(MakeBank());
        return system;
    }

    public static AudioEventInstance Play(AudioSystem system, string path)
    {
        Assert.Equal(AudioResult.Ok, system.CreateInstance(path, out AudioEventInstance i));
        Assert.Equal(AudioResult.Ok, i.Start());
        return i;
    }

    /// <summary>Runs updates until the instance stops; returns how many it took, or -1.</summary>
    public static int UpdatesUntilStopped(AudioSystem system, AudioEventInstance i, float dt, int max = 10000)
    {
        for (int n = 1; n <= max; n++)
        {
            system.Update(dt);
            if (i.PlaybackState == AudioPlaybackState.Stopped) return n;
        }
        return -1;
    }

    /// <summary>Rewrites the checksum after a test has patched bank bytes on purpose.</summary>
    public static byte[] FixChecksum(byte[] bank)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(bank.AsSpan(12), Crc32.Compute(bank.AsSpan(SoundBankFormat.HeaderSize)));
        return bank;
    }
}

/// <summary>A backend that keeps everything it is handed, to check what would be heard.</summary>
internal sealed class CaptureBackend(int rate = AudioFixtures.Rate) : IAudioBackend
{
    public readonly List<float> Frames = new();
    public int Submits;
    public string Name => "capture";
    public bool IsSilent => false;
    public int OutputSampleRate => rate;

    public void Submit(ReadOnlySpan<float> interleavedStereo)
    {
        Submits++;
        foreach (float f in interleavedStereo) Frames.Add(f);
    }

    /// <summary>Left and right of the last frame handed over.</summary>
    public (float L, float R) Last => (Frames[^2], Frames[^1]);

    public void Clear() => Frames.Clear();
    public void Dispose() { }
}
