namespace Engine;

/// <summary>One named parameter of an event as stored in a bank.</summary>
public sealed class SoundBankParameterInfo
{
    public string Name { get; set; } = "";
    public float Minimum { get; set; }
    public float Maximum { get; set; } = 1f;
    public float DefaultValue { get; set; }
    public AudioParameterTarget Target { get; set; }
    /// <summary>Value of the target (gain or rate factor) when the parameter is at its minimum.</summary>
    public float ValueAtMinimum { get; set; } = 1f;
    /// <summary>Value of the target when the parameter is at its maximum; linear in between.</summary>
    public float ValueAtMaximum { get; set; } = 1f;
}

/// <summary>One event of a bank's manifest.</summary>
public sealed class SoundBankEventInfo
{
    /// <summary>Address of the event, for example "event:/SFX/Shoot".</summary>
    public string Path { get; set; } = "";
    /// <summary>Index of the bank sample the event plays.</summary>
    public int SampleIndex { get; set; }
    public float Volume { get; set; } = 1f;
    /// <summary>Timeline length in seconds; a loop repeats with this period. Sample frames past it are not heard.</summary>
    public float Length { get; set; }
    public bool Loop { get; set; }
    public bool Is3D { get; set; }
    /// <summary>Played straight from the bank's bytes instead of a decoded copy (long music).</summary>
    public bool Stream { get; set; }
    public float FadeOutSeconds { get; set; } = 0.1f;
    /// <summary>3D: full volume up to this distance.</summary>
    public float MinDistance { get; set; } = 1f;
    /// <summary>3D: silent from this distance on; linear roll-off in between.</summary>
    public float MaxDistance { get; set; } = 30f;
    public List<SoundBankParameterInfo> Parameters { get; set; } = new();
}

/// <summary>Where one sample's 16-bit PCM lies in the bank bytes.</summary>
public readonly record struct SoundBankSampleInfo(int SampleRate, int Channels, int FrameCount, int DataOffset)
{
    public int ByteLength => FrameCount * Channels * 2;
    public float Duration => (float)FrameCount / SampleRate;
}

/// <summary>A parsed bank: manifest plus the bytes the samples live in.</summary>
public sealed class SoundBankContent
{
    internal SoundBankContent(string name, SoundBankSampleInfo[] samples, SoundBankEventInfo[] events, byte[] data)
    {
        Name = name;
        Samples = samples;
        Events = events;
        Data = data;
    }

    public string Name { get; }
    public IReadOnlyList<SoundBankSampleInfo> Samples { get; }
    public IReadOnlyList<SoundBankEventInfo> Events { get; }
    /// <summary>The whole bank as read; the samples point into it.</summary>
    public byte[] Data { get; }

    /// <summary>The PCM of a sample, interleaved.</summary>
    public short[] DecodeSample(int index)
    {
        SoundBankSampleInfo s = Samples[index];
        var result = new short[s.FrameCount * s.Channels];
        SoundBankFormat.ReadPcm(Data, s, result);
        return result;
    }
}
