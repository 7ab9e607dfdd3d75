using Engine;

namespace ContentBuilder.Audio;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
    /// <summary>Seeded white noise; <see cref="ToneLayer.LowPassHz"/> and <see cref="ToneLayer.HighPassHz"/> shape it.</summary>
    Noise,
}

/// <summary>Attack, decay to the sustain level, hold, release; times in seconds.</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Quick rise and a short release so the layer starts and ends without a click.</summary>
    public static Envelope Short => new(0.002f, 0f, 1f, 0.01f);

    /// <summary>Level at time <paramref name="t"/> of a layer lasting <paramref name="duration"/> seconds.</summary>
    public float At(float t, float duration)
    {
        if (t < 0f || t >= duration) return 0f;
        float level;
        if (Attack > 0f && t < Attack) level = t / Attack;
        else if (Decay > 0f && t < Attack + Decay) level = 1f - (1f - Sustain) * ((t - Attack) / Decay);
        else level = Sustain;
        float untilEnd = duration - t;
        if (Release > 0f && untilEnd < Release) level *= untilEnd / Release;
        return level;
    }
}

/// <summary>One voice of a sound effect. Layers of a sound are summed.</summary>
public sealed class ToneLayer
{
    public Waveform Wave { get; init; } = Waveform.Sine;
    public float StartHz { get; init; } = 440f;
    /// <summary>Frequency at the end of the layer (exponential sweep); 0 keeps <see cref="StartHz"/>.</summary>
    public float EndHz { get; init; }
    /// <summary>Seconds from the start of the sound.</summary>
    public float Start { get; init; }
    public float Duration { get; init; } = 0.2f;
    public Envelope Envelope { get; init; } = Envelope.Short;
    /// <summary>Exponential fade over the layer instead of a flat hold: level is multiplied by exp(-t * Damping).</summary>
    public float Damping { get; init; }
    public float Gain { get; init; } = 1f;
    /// <summary>Square wave duty cycle.</summary>
    public float Duty { get; init; } = 0.5f;
    public float LowPassHz { get; init; }
    public float HighPassHz { get; init; }
    public int Seed { get; init; } = 1;
    public float VibratoHz { get; init; }
    /// <summary>Vibrato depth in semitones.</summary>
    public float VibratoDepth { get; init; }
    /// <summary>The layer sounds this many times, <see cref="RepeatEvery"/> seconds apart.</summary>
    public int Repeat { get; init; } = 1;
    public float RepeatEvery { get; init; }
}

/// <summary>
/// A short musical loop. Patterns are space-separated steps, one per eighth note: a note such as "C4", "F#3" or
/// "Bb5", "-" for silence, "~" to hold the note before; "|" marks a bar and is skipped. A pattern shorter than the
/// loop repeats.
/// Drum steps: "k" kick, "s" snare, "h" hat, "-" nothing.
/// </summary>
public sealed class MusicLoop
{
    public int Bpm { get; init; } = 120;
    public int Bars { get; init; } = 4;
    public int BeatsPerBar { get; init; } = 4;
    public string Melody { get; init; } = "";
    public Waveform MelodyWave { get; init; } = Waveform.Square;
    public float MelodyGain { get; init; } = 0.35f;
    public string Bass { get; init; } = "";
    public Waveform BassWave { get; init; } = Waveform.Triangle;
    public float BassGain { get; init; } = 0.5f;
    public string Drums { get; init; } = "";
    public float DrumGain { get; init; } = 0.4f;
    public int Seed { get; init; } = 7;

    public const int StepsPerBeat = 2;
    public int Steps => Bars * BeatsPerBar * StepsPerBeat;
    public float StepSeconds => 60f / Bpm / StepsPerBeat;
    public float LengthSeconds => Steps * StepSeconds;
}

/// <summary>One event to synthesise into a bank: an effect made of layers, or a music loop.</summary>
public sealed class SoundRecipe
{
    public required string EventPath { get; init; }
    public IReadOnlyList<ToneLayer> Layers { get; init; } = Array.Empty<ToneLayer>();
    public MusicLoop? Music { get; init; }
    public float Volume { get; init; } = 1f;
    public bool Loop { get; init; }
    public bool Is3D { get; init; }
    /// <summary>Played from the bank's bytes; music loops are streamed unless set otherwise.</summary>
    public bool? Stream { get; init; }
    public float FadeOutSeconds { get; init; } = 0.05f;
    public float MinDistance { get; init; } = 1f;
    public float MaxDistance { get; init; } = 30f;
    public int SampleRate { get; init; } = 22050;
    /// <summary>Length in seconds; 0 is the end of the last layer (or the loop's bars).</summary>
    public float Length { get; init; }
    public IReadOnlyList<SoundBankParameterInfo> Parameters { get; init; } = Array.Empty<SoundBankParameterInfo>();

    public override string ToString() => EventPath;
}
