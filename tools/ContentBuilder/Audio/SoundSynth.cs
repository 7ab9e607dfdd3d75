/*
 * Renders sound recipes to 16-bit samples and packs them with their event data into one bank.
 * Build calls Render for each recipe; Render sizes a float buffer with LengthOf, sums voices into
 * it and hands it to ToPcm, which scales the finished mix. Effect layers go straight to
 * RenderLayer, while music is first turned from text patterns into temporary layers, so both kinds
 * share one oscillator, filter and envelope path. No state outlives a call: phase, noise and
 * filter memory are locals of RenderLayer.
 */
using Engine;

namespace ContentBuilder.Audio;

/// <summary>
/// Deterministic synthesis: the same recipe always gives the same samples (noise comes from a seeded generator of
/// our own). Effects are mono; music loops are stereo and wrap their tails to the start, so they loop without a seam.
/// </summary>
public static class SoundSynth
{
    /// <summary>Peak level of every rendered sound; loudness between sounds is set by the event volume.</summary>
    public const float Peak = 0.9f;

    /// <summary>
    /// An explicit Length wins even when it is shorter than the content; otherwise the latest layer
    /// end counts, repeats included. A layer at 0 s lasting 0.2 s, repeated 3 times every 0.1 s,
    /// ends at 2 * 0.1 + 0.2 = 0.4 s.
    /// </summary>
    public static float LengthOf(SoundRecipe recipe)
    {
        if (recipe.Length > 0f) return recipe.Length;
        if (recipe.Music != null) return recipe.Music.LengthSeconds;
        float end = 0f;
        foreach (ToneLayer l in recipe.Layers)
            end = Math.Max(end, l.Start + (Math.Max(1, l.Repeat) - 1) * l.RepeatEvery + l.Duration);
        return end;
    }

    /// <summary>Renders a recipe to interleaved 16-bit PCM at its sample rate.</summary>
    public static short[] Render(SoundRecipe recipe, out int channels)
    {
        float length = LengthOf(recipe);
        // Written as a negated test so that NaN is refused along with zero and negative lengths.
        if (!(length > 0f)) throw new ArgumentException($"sound '{recipe.EventPath}' has no length (no layers and no music)");
        if (recipe.Music != null && recipe.Layers.Count > 0) throw new ArgumentException($"sound '{recipe.EventPath}' has both layers and music");
        int rate = recipe.SampleRate;
        int frames = Math.Max(1, (int)Math.Round(length * rate));
        float[] mix;
        if (recipe.Music != null)
        {
            channels = 2;
            mix = new float[frames * 2];
            RenderMusic(recipe.Music, rate, mix, frames);
        }
        else
        {
            channels = 1;
            mix = new float[frames];
            // Each repeat shifts the seed by one, so repeated noise differs from hit to hit yet is
            // the same on every build. Only a looping effect folds its overrun back to the start;
            // otherwise it is cut at the buffer's end.
            foreach (ToneLayer layer in recipe.Layers)
                for (int r = 0; r < Math.Max(1, layer.Repeat); r++)
                    RenderLayer(layer, layer.Start + r * layer.RepeatEvery, layer.Seed + r, rate, mix, 1, 0, 1f, wrap: recipe.Loop);
        }
        return ToPcm(mix);
    }

    /// <summary>
    /// One scale covers the whole buffer, so layer gains set only the balance within a sound, and
    /// the left/right balance of music survives. The loudest sample lands at 0.9 * 32767, about
    /// 29490.
    /// </summary>
    private static short[] ToPcm(float[] mix)
    {
        float peak = 0f;
        foreach (float v in mix) peak = Math.Max(peak, Math.Abs(v));
        // A practically silent mix gets scale 0, which avoids dividing by zero and blowing up
        // rounding residue.
        float scale = peak > 1e-6f ? Peak / peak : 0f;
        var pcm = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++) pcm[i] = (short)Math.Round(Math.Clamp(mix[i] * scale, -1f, 1f) * 32767f);
        return pcm;
    }

    /// <summary>Adds one layer into <paramref name="mix"/> (channel <paramref name="channel"/> of <paramref name="stride"/>).</summary>
    private static void RenderLayer(ToneLayer l, float start, int seed, int rate, float[] mix, int stride, int channel, float gain, bool wrap)
    {
        int frames = mix.Length / stride;
        int first = (int)Math.Round(start * rate);
        int count = (int)Math.Round(l.Duration * rate);
        float endHz = l.EndHz > 0f ? l.EndHz : l.StartHz;
        double phase = 0;
        // The lowest bit is forced on because the xorshift steps below would stay at zero forever
        // from a zero state.
        uint noise = (uint)seed * 2654435761u | 1u;
        float lp = 0f, hpLow = 0f;
        // A coefficient of 1 makes the low-pass copy its input, so an unset cutoff needs no
        // branch; 0 switches the high-pass off.
        float lpA = l.LowPassHz > 0f ? OnePole(l.LowPassHz, rate) : 1f;
        float hpA = l.HighPassHz > 0f ? OnePole(l.HighPassHz, rate) : 0f;
        for (int i = 0; i < count; i++)
        {
            int at = first + i;
            if (at >= frames)
            {
                if (!wrap) break;
                at %= frames;
            }
            float t = (float)i / rate;
            float u = count > 1 ? (float)i / (count - 1) : 0f;
            // Equal ratios in equal times: a sweep from 130 to 45 Hz passes about 76 Hz halfway,
            // not the linear 87.5.
            double hz = l.StartHz * Math.Pow(endHz / l.StartHz, u);
            if (l.VibratoDepth != 0f) hz *= Math.Pow(2.0, l.VibratoDepth / 12.0 * Math.Sin(2 * Math.PI * l.VibratoHz * t));
            float s;
            if (l.Wave == Waveform.Noise)
            {
                noise ^= noise << 13;
                noise ^= noise >> 17;
                noise ^= noise << 5;
                s = (noise / (float)uint.MaxValue) * 2f - 1f;
            }
            else
            {
                s = Oscillator(l.Wave, phase, l.Duty);
                // Phase is counted in cycles and advanced by the current frequency, so sweeps and
                // vibrato bend the pitch without jumps in the wave. Keeping the fraction gives
                // Oscillator the 0 to 1 range it works on.
                phase += hz / rate;
                phase -= Math.Floor(phase);
            }
            lp += lpA * (s - lp);
            s = lp;
            if (hpA > 0f)
            {
                // The high-pass is the signal minus its own low-passed copy, taken after the
                // low-pass above; together they leave a band.
                hpLow += hpA * (s - hpLow);
                s -= hpLow;
            }
            float env = l.Envelope.At(t, l.Duration);
            if (l.Damping > 0f) env *= MathF.Exp(-t * l.Damping);
            mix[at * stride + channel] += s * env * l.Gain * gain;
        }
    }

    /// <summary>
    /// Smoothing factor of a one-pole low-pass, with the cutoff capped at 0.45 of the sample rate.
    /// 6000 Hz at 22050 gives about 0.82.
    /// </summary>
    private static float OnePole(float hz, int rate) => 1f - MathF.Exp(-2f * MathF.PI * Math.Min(hz, rate * 0.45f) / rate);

    private static float Oscillator(Waveform w, double phase, float duty)
    {
        float p = (float)phase;
        return w switch
        {
            Waveform.Sine => MathF.Sin(2f * MathF.PI * p),
            Waveform.Square => p < duty ? 1f : -1f,
            Waveform.Triangle => p < 0.5f ? 4f * p - 1f : 3f - 4f * p,
            Waveform.Saw => 2f * p - 1f,
            _ => 0f,
        };
    }

    // ---- music -------------------------------------------------------------------------------------------------

    private static void RenderMusic(MusicLoop m, int rate, float[] mix, int frames)
    {
        float step = m.StepSeconds;
        // Melody a little to the left, bass in the middle, drums a little to the right.
        RenderLine(m.Melody, m.MelodyWave, m.MelodyGain, step, m.Steps, rate, mix, 0.8f, 0.55f);
        RenderLine(m.Bass, m.BassWave, m.BassGain, step, m.Steps, rate, mix, 0.7f, 0.7f);
        string[] drums = Tokens(m.Drums);
        // Patterns shorter than the loop start over through the modulo; the length test keeps an
        // empty pattern from dividing by zero.
        for (int i = 0; i < m.Steps && drums.Length > 0; i++)
        {
            ToneLayer? hit = drums[i % drums.Length] switch
            {
                "k" => new ToneLayer { Wave = Waveform.Sine, StartHz = 130f, EndHz = 45f, Duration = 0.16f, Damping = 18f, Gain = 1.1f },
                "s" => new ToneLayer { Wave = Waveform.Noise, Duration = 0.13f, Damping = 25f, LowPassHz = 6000f, HighPassHz = 900f, Gain = 0.8f, Seed = m.Seed + i },
                "h" => new ToneLayer { Wave = Waveform.Noise, Duration = 0.04f, Damping = 60f, HighPassHz = 6000f, Gain = 0.45f, Seed = m.Seed + 1000 + i },
                "-" => null,
                string t => throw new ArgumentException($"drum step '{t}' (k, s, h or -)"),
            };
            if (hit == null) continue;
            // Both channels get the same seed and so identical samples, differing only in level,
            // which places the hit slightly right. Wrapping matters when a hit on the last step
            // outlasts it, as a 0.16 s kick does on shorter steps.
            RenderLayer(hit, i * step, hit.Seed, rate, mix, 2, 0, m.DrumGain * 0.6f, wrap: true);
            RenderLayer(hit, i * step, hit.Seed, rate, mix, 2, 1, m.DrumGain * 0.8f, wrap: true);
        }
    }

    private static void RenderLine(string pattern, Waveform wave, float gain, float step, int steps, int rate, float[] mix, float left, float right)
    {
        string[] tokens = Tokens(pattern);
        if (tokens.Length == 0) return;
        int i = 0;
        while (i < steps)
        {
            string tok = tokens[i % tokens.Length];
            // A "~" seen here has no note before it to hold, since holds after a note are consumed
            // below; it counts as silence.
            if (tok == "-" || tok == "~")
            {
                i++;
                continue;
            }
            float hz = NoteHz(tok);
            // Holds may run on into the pattern's next repetition but stop at the loop's last
            // step. "C4 ~ ~ -" gives length 3.
            int len = 1;
            while (i + len < steps && tokens[(i + len) % tokens.Length] == "~") len++;
            // The note fills 95% of its steps, leaving a small gap so that repeated pitches are
            // heard as separate notes.
            var note = new ToneLayer
            {
                Wave = wave, StartHz = hz, Duration = len * step * 0.95f, Duty = 0.5f,
                Envelope = new Envelope(0.005f, 0.08f, 0.6f, 0.04f), Gain = gain,
            };
            RenderLayer(note, i * step, 1, rate, mix, 2, 0, left, wrap: true);
            RenderLayer(note, i * step, 1, rate, mix, 2, 1, right, wrap: true);
            i += len;
        }
    }

    /// <summary>
    /// Only spaces separate steps, so a bar mark must stand alone: "C4|" stays one token and fails
    /// in NoteHz.
    /// </summary>
    private static string[] Tokens(string pattern) =>
        Array.FindAll(pattern.Split(' ', StringSplitOptions.RemoveEmptyEntries), t => t != "|");

    /// <summary>Frequency of a note name such as "A4" (440 Hz), "C#3" or "Eb5".</summary>
    public static float NoteHz(string note)
    {
        if (note.Length < 2) throw new ArgumentException($"note '{note}'");
        int semitone = char.ToUpperInvariant(note[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new ArgumentException($"note '{note}' (A to G)"),
        };
        int at = 1;
        if (note[at] == '#') { semitone++; at++; }
        else if (note[at] == 'b') { semitone--; at++; }
        if (!int.TryParse(note.AsSpan(at), out int octave) || octave < 0 || octave > 8) throw new ArgumentException($"note '{note}' needs an octave 0 to 8");
        // Semitones are counted so that A4 is 69. "Eb5" is 12 * 6 + 3 = 75, about 622 Hz; "Cb4"
        // goes below its octave to 59, the same as B3.
        int midi = 12 * (octave + 1) + semitone;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }
}

/// <summary>Turns sound recipes into bank bytes.</summary>
public static class SoundBankBuilder
{
    /// <summary>Synthesises every recipe and writes them into one bank, in list order.</summary>
    public static byte[] Build(string bankName, IReadOnlyList<SoundRecipe> recipes)
    {
        var writer = new SoundBankWriter(bankName);
        foreach (SoundRecipe recipe in recipes)
        {
            short[] pcm = SoundSynth.Render(recipe, out int channels);
            // The sample goes in first because the event refers to it by the returned index.
            int sample = writer.AddSample(recipe.SampleRate, channels, pcm);
            try
            {
                // Stream falls back to whether the recipe has music, as ?? binds more loosely than
                // !=. Length is the unrounded seconds from the same LengthOf that sized the
                // samples.
                writer.AddEvent(new SoundBankEventInfo
                {
                    Path = recipe.EventPath,
                    SampleIndex = sample,
                    Volume = recipe.Volume,
                    Length = SoundSynth.LengthOf(recipe),
                    Loop = recipe.Loop,
                    Is3D = recipe.Is3D,
                    Stream = recipe.Stream ?? recipe.Music != null,
                    FadeOutSeconds = recipe.FadeOutSeconds,
                    MinDistance = recipe.MinDistance,
                    MaxDistance = recipe.MaxDistance,
                    Parameters = new List<SoundBankParameterInfo>(recipe.Parameters),
                });
            }
            catch (ArgumentException e)
            {
                throw new ContentException($"sound '{recipe.EventPath}': {e.Message}");
            }
        }
        return writer.ToArray();
    }
}
