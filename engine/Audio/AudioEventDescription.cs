using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>A named parameter of an event: its range, default and what it drives.</summary>
public sealed class AudioParameterDescription
{
    internal AudioParameterDescription(SoundBankParameterInfo info)
    {
        Name = info.Name;
        Minimum = info.Minimum;
        Maximum = info.Maximum;
        DefaultValue = info.DefaultValue;
        Target = info.Target;
        ValueAtMinimum = info.ValueAtMinimum;
        ValueAtMaximum = info.ValueAtMaximum;
    }

    public string Name { get; }
    public float Minimum { get; }
    public float Maximum { get; }
    public float DefaultValue { get; }
    public AudioParameterTarget Target { get; }
    public float ValueAtMinimum { get; }
    public float ValueAtMaximum { get; }

    /// <summary>The target factor for a parameter value (linear between the two ends, clamped).</summary>
    public float Evaluate(float value)
    {
        if (Maximum <= Minimum) return ValueAtMinimum;
        float t = Math.Clamp((value - Minimum) / (Maximum - Minimum), 0f, 1f);
        return ValueAtMinimum + (ValueAtMaximum - ValueAtMinimum) * t;
    }
}

/// <summary>An event of a loaded bank, addressed by its path. Instances are made from it.</summary>
public sealed class AudioEventDescription
{
    private readonly AudioParameterDescription[] m_Parameters;
    internal readonly SoundBankSampleInfo Sample;
    internal readonly int SampleIndex;
    /// <summary>Decoded sample (-1..1), made on first use for events that are not streamed.</summary>
    internal float[]? Decoded;
    internal int LiveInstances;

    internal AudioEventDescription(AudioBank bank, SoundBankEventInfo info, SoundBankSampleInfo sample)
    {
        Bank = bank;
        Path = info.Path;
        Volume = info.Volume;
        Length = info.Length;
        IsLooping = info.Loop;
        Is3D = info.Is3D;
        IsStream = info.Stream;
        FadeOutSeconds = info.FadeOutSeconds;
        MinDistance = info.MinDistance;
        MaxDistance = info.MaxDistance;
        Sample = sample;
        SampleIndex = info.SampleIndex;
        m_Parameters = new AudioParameterDescription[info.Parameters.Count];
        for (int i = 0; i < m_Parameters.Length; i++) m_Parameters[i] = new AudioParameterDescription(info.Parameters[i]);
    }

    public AudioBank Bank { get; }
    public string Path { get; }
    public float Volume { get; }
    /// <summary>Timeline length in seconds at normal pitch (a loop's period).</summary>
    public float Length { get; }
    public bool IsLooping { get; }
    public bool Is3D { get; }
    public bool IsStream { get; }
    public float FadeOutSeconds { get; }
    public float MinDistance { get; }
    public float MaxDistance { get; }
    public int SampleRate => Sample.SampleRate;
    public int Channels => Sample.Channels;

    /// <summary>False once its bank is unloaded.</summary>
    public bool IsValid => Bank.IsLoaded;
    public int InstanceCount => LiveInstances;
    public bool IsSampleDataLoaded => IsStream || Decoded != null;

    public IReadOnlyList<AudioParameterDescription> Parameters => m_Parameters;

    /// <summary>Index of the parameter with this name (ordinal), or -1.</summary>
    public int FindParameter(string name)
    {
        for (int i = 0; i < m_Parameters.Length; i++)
            if (string.Equals(m_Parameters[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public bool TryGetParameter(string name, [NotNullWhen(true)] out AudioParameterDescription? parameter)
    {
        int i = FindParameter(name);
        parameter = i >= 0 ? m_Parameters[i] : null;
        return parameter != null;
    }

    /// <summary>Decodes the sample now rather than at the first instance (nothing for streamed events).</summary>
    public void LoadSampleData()
    {
        if (IsStream || Decoded != null || !IsValid) return;
        Decoded = Bank.DecodeSample(SampleIndex);
    }

    /// <summary>Makes a new, stopped instance of this event.</summary>
    public AudioResult CreateInstance(out AudioEventInstance instance) => Bank.System.CreateInstance(this, out instance);

    public override string ToString() => Path;
}

/// <summary>A bank loaded into an <see cref="AudioSystem"/>: its events stay addressable until it is unloaded.</summary>
public sealed class AudioBank
{
    private readonly SoundBankContent m_Content;
    private readonly AudioEventDescription[] m_Events;
    /// <summary>Decoded samples shared by the events that play the same one.</summary>
    private readonly float[]?[] m_Decoded;

    internal AudioBank(AudioSystem system, SoundBankContent content)
    {
        System = system;
        m_Content = content;
        m_Decoded = new float[content.Samples.Count][];
        m_Events = new AudioEventDescription[content.Events.Count];
        for (int i = 0; i < m_Events.Length; i++)
        {
            SoundBankEventInfo e = content.Events[i];
            m_Events[i] = new AudioEventDescription(this, e, content.Samples[e.SampleIndex]);
        }
    }

    internal AudioSystem System { get; }
    internal byte[] Data => m_Content.Data;

    public string Name => m_Content.Name;
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<AudioEventDescription> Events => m_Events;

    public AudioResult Unload() => System.UnloadBank(this);

    internal float[] DecodeSample(int index)
    {
        if (m_Decoded[index] is { } done) return done;
        SoundBankSampleInfo sample = m_Content.Samples[index];
        var pcm = new short[sample.FrameCount * sample.Channels];
        SoundBankFormat.ReadPcm(Data, sample, pcm);
        var f = new float[pcm.Length];
        for (int k = 0; k < pcm.Length; k++) f[k] = pcm[k] * (1f / 32768f);
        return m_Decoded[index] = f;
    }

    public override string ToString() => Name;
}
