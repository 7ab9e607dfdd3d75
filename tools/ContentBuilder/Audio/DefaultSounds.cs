/*
 * Holds a fixed catalogue of synthesis recipes and can turn it into a sound bank. The catalogue is
 * built once, when the class is initialised: Make lists the sounds, archetype helpers such as
 * Shot, Door and Arpeggio expand a few numbers into layers, and Tone and Noise fill in most of
 * those layers. Nothing is rendered at that point; samples are left to SoundBankBuilder. AudioStep
 * reads the same catalogue, looks recipes up by their full event path and appends those the audio
 * table does not name. An event path therefore acts as a key, and renaming a sound here detaches
 * it from its table row.
 */
using Engine;
using static ContentBuilder.Audio.Waveform;

namespace ContentBuilder.Audio;

/// <summary>
/// The game's sounds as synthesis recipes: one event per sound the game plays, under "event:/SFX/", "event:/UI/" and
/// "event:/Music/" followed by the sound's name, plus "event:/Test/Engine" for the audio demonstration. Every game
/// event is 2D (callers pass no position); the demonstration event is 3D with a "Speed" parameter.
/// </summary>
public static class DefaultSounds
{
    /// <summary>
    /// AudioStep uses this both as the name given to the bank builder and, with ".bank" added, as
    /// the asset name in the bundle, so a change here moves both together.
    /// </summary>
    public const string BankName = "Master";

    /// <summary>
    /// Make runs once in the static initialiser, so readers share one list, and an exception while
    /// building a recipe surfaces as a TypeInitializationException at first use. Keep the paths
    /// distinct: AudioStep's lookup keeps the last recipe of a repeated path, while its pass over
    /// the unnamed recipes keeps the first.
    /// </summary>
    public static IReadOnlyList<SoundRecipe> All { get; } = Make();

    public static byte[] BuildBank() => SoundBankBuilder.Build(BankName, All);

    /// <summary>
    /// List order matters only for recipes the audio table does not name, which AudioStep appends
    /// in this order; the others follow the table's rows. Sounds that fit no archetype, such as the
    /// looping alarm, are written out in full because Sfx and Ui set neither Loop nor Length.
    /// </summary>
    private static List<SoundRecipe> Make()
    {
        // Melody and bass are written as four bars of eight tokens, 32 in each, while the drum
        // texts have 8 or 16; keep the bars even when editing. Loops with a Length have layers
        // that fill it exactly: the alarm's two square tones cover 0 to 0.5 s and 0.5 to 1 s of
        // its one second. The engine's 80 Hz and 160 Hz tones make 40 and 80 whole cycles in 0.5
        // s, so the wave ends where it began. Its "Speed" defaults to the minimum, where the pitch
        // value is 0.5.
        var s = new List<SoundRecipe>
        {
            // ---- music (four loops) ----
            Music("Bgm1", 0.7f, new MusicLoop
            {
                Bpm = 110, Seed = 11, MelodyWave = Square,
                Melody = "A4 - C5 - E5 - D5 C5 | B4 - G4 - A4 ~ ~ - | A4 - C5 - E5 - G5 E5 | F5 ~ E5 D5 E5 ~ ~ -",
                Bass = "A2 - A2 - A2 - A2 - | G2 - G2 - G2 - G2 - | F2 - F2 - F2 - F2 - | E2 - E2 - E2 - E2 B2",
                Drums = "k - h - s - h - | k - h k s - h h",
            }),
            Music("Bgm2", 0.7f, new MusicLoop
            {
                Bpm = 96, Seed = 12, MelodyWave = Triangle, MelodyGain = 0.45f, BassWave = Square, BassGain = 0.22f,
                Melody = "D5 ~ F5 ~ A5 ~ G5 F5 | E5 ~ C5 ~ D5 ~ ~ ~ | D5 ~ F5 ~ A5 ~ C6 A5 | Bb5 ~ A5 ~ G5 ~ F5 E5",
                Bass = "D2 ~ D3 - D2 ~ D3 - | C2 ~ C3 - C2 ~ C3 - | Bb1 ~ Bb2 - Bb1 ~ Bb2 - | A1 ~ A2 - A1 ~ C#3 -",
                Drums = "k - - h - - s - | k - h - s - h -",
            }),
            Music("Bgm3", 0.7f, new MusicLoop
            {
                Bpm = 132, Seed = 13, MelodyWave = Square,
                Melody = "E5 E5 G5 E5 A5 G5 E5 D5 | E5 - B4 - D5 - E5 - | E5 E5 G5 E5 B5 A5 G5 A5 | F#5 ~ D5 ~ E5 ~ ~ -",
                Bass = "E2 E3 E2 E3 E2 E3 E2 E3 | C2 C3 C2 C3 C2 C3 C2 C3 | A1 A2 A1 A2 A1 A2 A1 A2 | B1 B2 B1 B2 B1 B2 D2 D#2",
                Drums = "k h s h k k s h",
            }),
            Music("Gold_bgm", 0.7f, new MusicLoop
            {
                Bpm = 150, Seed = 14, MelodyWave = Square, MelodyGain = 0.3f,
                Melody = "C5 E5 G5 C6 G5 E5 C5 E5 | F5 A5 C6 A5 F5 ~ - - | G5 B5 D6 B5 G5 F5 E5 D5 | C5 ~ G4 ~ C5 ~ ~ -",
                Bass = "C3 - G2 - C3 - G2 - | F2 - C3 - F2 - C3 - | G2 - D3 - G2 - D3 - | C3 - G2 - C3 - C2 -",
                Drums = "k h s h k h s s",
            }),

            // ---- alarm: a looping two-tone siren ----
            new SoundRecipe
            {
                EventPath = "event:/SFX/Alarm", Volume = 0.6f, Loop = true, FadeOutSeconds = 0.2f, Length = 1f,
                Layers = new[]
                {
                    Tone(Square, 880f, 0.5f, duty: 0.35f, gain: 0.6f),
                    Tone(Square, 660f, 0.5f, start: 0.5f, duty: 0.35f, gain: 0.6f),
                    Tone(Sine, 440f, 1f, gain: 0.3f, vibratoHz: 6f, vibratoDepth: 0.5f),
                },
            },

            // ---- shots ----
            Shot("PistolShooting", 0.8f, seed: 21, crackHz: 5000f, bodyHz: 160f, tail: 0.18f),
            Shot("MP7", 0.7f, seed: 22, crackHz: 6500f, bodyHz: 200f, tail: 0.1f),
            Shot("MP7max", 0.8f, seed: 23, crackHz: 7000f, bodyHz: 220f, tail: 0.1f, repeat: 3, every: 0.07f),
            Shot("S12K", 0.9f, seed: 24, crackHz: 2500f, bodyHz: 110f, tail: 0.35f),
            Shot("RG6", 0.8f, seed: 25, crackHz: 1500f, bodyHz: 90f, tail: 0.3f),
            Shot("Enemyshoot", 0.6f, seed: 26, crackHz: 4000f, bodyHz: 140f, tail: 0.16f),
            new SoundRecipe
            {
                EventPath = "event:/SFX/CameraShooting", Volume = 0.6f,
                Layers = new[]
                {
                    Tone(Saw, 1800f, 0.15f, endHz: 300f, damping: 12f, gain: 0.6f),
                    Noise(0.08f, seed: 27, hp: 3000f, damping: 30f, gain: 0.5f),
                },
            },

            // ---- explosions and breaking ----
            Explosion("Blast", 1f, seed: 31, length: 1.3f),
            Explosion("RG6BOOM", 1f, seed: 32, length: 1.1f),
            Sfx("BrokenGlass", 0.7f,
                Noise(0.4f, seed: 33, hp: 4000f, damping: 9f, gain: 0.7f),
                Tone(Sine, 3200f, 0.25f, start: 0.02f, damping: 14f, gain: 0.3f),
                Tone(Sine, 4100f, 0.2f, start: 0.06f, damping: 16f, gain: 0.25f),
                Tone(Sine, 2700f, 0.3f, start: 0.1f, damping: 12f, gain: 0.2f)),
            Crash("BrokenProps", 0.7f, seed: 34, lp: 2500f),
            Crash("PottedBroken", 0.7f, seed: 35, lp: 3500f),

            // ---- blades and hits ----
            Swish("Cut", 0.7f, seed: 41, pitch: 1f),
            Swish("Cut_3", 0.7f, seed: 42, pitch: 1.1f),
            Swish("Cut_4", 0.7f, seed: 43, pitch: 1.2f),
            Swish("Cut_5", 0.7f, seed: 44, pitch: 1.3f),
            Swish("Cut_Max", 0.8f, seed: 45, pitch: 0.8f, ring: true),
            Swish("Attack_knife_1", 0.7f, seed: 46, pitch: 1.05f, ring: true),
            Swish("Attack_knife_3", 0.7f, seed: 47, pitch: 0.95f, ring: true),
            Sfx("FlyKnife", 0.6f, Noise(0.25f, seed: 48, lp: 5000f, hp: 1200f, gain: 0.8f, envelope: new Envelope(0.12f, 0f, 1f, 0.12f))),
            Sfx("Hammer", 0.8f,
                Tone(Sine, 120f, 0.25f, endHz: 60f, damping: 14f),
                Noise(0.1f, seed: 49, lp: 1200f, damping: 30f, gain: 0.7f)),
            Sfx("Paralysis", 0.6f,
                Tone(Square, 90f, 0.6f, duty: 0.2f, gain: 0.5f, vibratoHz: 30f, vibratoDepth: 3f),
                Noise(0.6f, seed: 50, hp: 2500f, gain: 0.35f, damping: 3f)),
            Sfx("Death", 0.8f,
                Tone(Square, 440f, 0.6f, endHz: 110f, duty: 0.3f, gain: 0.5f),
                Tone(Triangle, 220f, 0.6f, endHz: 55f, gain: 0.5f)),
            Sfx("Death_6", 0.8f,
                Tone(Saw, 300f, 0.7f, endHz: 60f, gain: 0.5f, damping: 2f),
                Noise(0.3f, seed: 51, lp: 800f, damping: 8f, gain: 0.5f)),

            // ---- boss voices ----
            Growl("Bossyx_1", 0.8f, hz: 85f, seed: 61, length: 0.6f),
            Growl("Bossyx_2", 0.8f, hz: 70f, seed: 62, length: 0.8f),
            Growl("Bossyx_3", 0.8f, hz: 100f, seed: 63, length: 0.5f),
            Growl("Bossyx_4", 0.8f, hz: 60f, seed: 64, length: 1f),
            Growl("Bossyx_5", 0.8f, hz: 120f, seed: 65, length: 0.45f),
            Growl("Bossyx_null", 0.3f, hz: 80f, seed: 66, length: 0.15f),

            // ---- kills in a row: longer rising runs ----
            Arpeggio("Doublekill", 0.7f, Square, 0.07f, "C5", "G5"),
            Arpeggio("TripleKill", 0.7f, Square, 0.07f, "C5", "E5", "G5"),
            Arpeggio("QuardraKill", 0.7f, Square, 0.07f, "C5", "E5", "G5", "C6"),
            Arpeggio("PentaKill", 0.8f, Square, 0.07f, "C5", "E5", "G5", "C6", "E6"),

            // ---- pickups and rewards ----
            Arpeggio("PickRubik", 0.6f, Triangle, 0.05f, "E5", "B5"),
            Arpeggio("PickDollar", 0.6f, Square, 0.05f, "B5", "E6"),
            Arpeggio("EnemyDollar", 0.5f, Square, 0.04f, "G5", "C6"),
            Arpeggio("GemCollect2", 0.6f, Triangle, 0.05f, "C6", "E6", "G6"),
            Arpeggio("DetachmentPoint", 0.6f, Triangle, 0.08f, "G4", "C5", "E5"),
            Arpeggio("Unlock", 0.7f, Square, 0.06f, "A5", "E6"),
            Sfx("Birthplace", 0.6f,
                Tone(Sine, 300f, 0.8f, endHz: 1200f, gain: 0.4f, envelope: new Envelope(0.2f, 0f, 1f, 0.4f)),
                Tone(Triangle, 600f, 0.8f, endHz: 2400f, gain: 0.25f, envelope: new Envelope(0.2f, 0f, 1f, 0.4f))),

            // ---- doors and lifts ----
            Door("OpenDoor", 0.7f, seed: 71, fromHz: 140f, toHz: 90f),
            Door("OpenUpDoor", 0.7f, seed: 72, fromHz: 90f, toHz: 160f),
            Door("Lift_open", 0.7f, seed: 73, fromHz: 110f, toHz: 150f, ding: "E6"),
            Door("Lift_close", 0.7f, seed: 74, fromHz: 150f, toHz: 110f, ding: "C6"),

            // ---- enemies noticing ----
            Arpeggio("Doubt", 0.6f, Sine, 0.09f, "A4", "E5"),
            Arpeggio("Doubt1", 0.6f, Sine, 0.09f, "G4", "D5"),

            // ---- footsteps ----
            Step("PlayersLeftFoot", 0.5f, seed: 81, lp: 900f),
            Step("PlayersRightFoot", 0.5f, seed: 82, lp: 1000f),
            Step("EnemyLeftFoot", 0.45f, seed: 83, lp: 700f),
            Step("EnemyRightFoot", 0.45f, seed: 84, lp: 780f),

            // ---- interface ----
            Ui("ButtonClick", 0.6f, Tone(Square, 1200f, 0.03f, duty: 0.25f, damping: 60f)),
            Ui("UIClose", 0.6f, Tone(Triangle, 900f, 0.08f, endHz: 500f, damping: 25f)),
            Ui("SelectItems", 0.6f, Tone(Square, 1500f, 0.04f, duty: 0.25f, damping: 50f), Tone(Square, 2000f, 0.04f, start: 0.04f, duty: 0.25f, damping: 50f)),
            Ui("Choose_equip_popup_element_select", 0.6f, Tone(Triangle, 1000f, 0.06f, endHz: 1400f, damping: 30f)),
            Ui("DrawStop", 0.7f, Tone(Square, 700f, 0.05f, damping: 40f), Noise(0.05f, seed: 91, hp: 3000f, damping: 60f, gain: 0.5f)),
            Ui("Paper", 0.5f, Noise(0.2f, seed: 92, lp: 6000f, hp: 2000f, gain: 0.8f, envelope: new Envelope(0.03f, 0f, 1f, 0.1f))),
            Ui("levelTips", 0.6f, Tone(Sine, 1320f, 0.25f, damping: 10f), Tone(Sine, 1760f, 0.3f, start: 0.1f, damping: 10f)),
            Arpeggio("Level_Done", 0.8f, Square, 0.1f, new[] { "C5", "E5", "G5", "C6", "G5", "C6" }, "event:/UI/"),
            Ui("Level_fade_in", 0.5f, Tone(Sine, 200f, 0.6f, endHz: 800f, gain: 0.6f, envelope: new Envelope(0.3f, 0f, 1f, 0.2f))),
            Ui("Level_fade_out", 0.5f, Tone(Sine, 800f, 0.6f, endHz: 200f, gain: 0.6f, envelope: new Envelope(0.05f, 0f, 1f, 0.4f))),

            // ---- the audio demonstration: a positioned engine hum driven by "Speed" ----
            new SoundRecipe
            {
                EventPath = "event:/Test/Engine", Volume = 0.7f, Loop = true, Is3D = true, Length = 0.5f, MinDistance = 2f, MaxDistance = 40f,
                Layers = new[]
                {
                    Tone(Saw, 80f, 0.5f, gain: 0.5f, envelope: new Envelope(0f, 0f, 1f, 0f)),
                    Tone(Square, 160f, 0.5f, duty: 0.3f, gain: 0.25f, envelope: new Envelope(0f, 0f, 1f, 0f)),
                },
                Parameters = new[]
                {
                    new SoundBankParameterInfo { Name = "Speed", Minimum = 0f, Maximum = 300f, DefaultValue = 0f, Target = AudioParameterTarget.Pitch, ValueAtMinimum = 0.5f, ValueAtMaximum = 3f },
                },
            },
        };
        return s;
    }

    // ---- archetypes --------------------------------------------------------------------------------------------

    private static SoundRecipe Sfx(string name, float volume, params ToneLayer[] layers) =>
        new() { EventPath = "event:/SFX/" + name, Volume = volume, Layers = layers };

    /// <summary>
    /// Differs from Sfx only in the prefix. AudioStep compares paths ordinally, so the case of the
    /// name counts: "levelTips" is found only as "event:/UI/levelTips".
    /// </summary>
    private static SoundRecipe Ui(string name, float volume, params ToneLayer[] layers) =>
        new() { EventPath = "event:/UI/" + name, Volume = volume, Layers = layers };

    /// <summary>
    /// The notes come from the MusicLoop, so no layers are set. Loop and the half-second fade-out
    /// match what AudioStep.StandIn gives generated music, and the prefix is the one it tests for.
    /// </summary>
    private static SoundRecipe Music(string name, float volume, MusicLoop loop) =>
        new() { EventPath = "event:/Music/" + name, Volume = volume, Music = loop, Loop = true, FadeOutSeconds = 0.5f };

    /// <summary>
    /// An envelope cannot be a compile-time default value, so null stands for Envelope.Short.
    /// Steady notes leave endHz at 0. There is no repeat parameter here; a repeated tone has to be
    /// written as a ToneLayer, as Shot does.
    /// </summary>
    private static ToneLayer Tone(Waveform wave, float hz, float duration, float start = 0f, float endHz = 0f, float damping = 0f,
        float gain = 1f, float duty = 0.5f, float vibratoHz = 0f, float vibratoDepth = 0f, Envelope? envelope = null) =>
        new()
        {
            Wave = wave, StartHz = hz, EndHz = endHz, Duration = duration, Start = start, Damping = damping, Gain = gain, Duty = duty,
            VibratoHz = vibratoHz, VibratoDepth = vibratoDepth, Envelope = envelope ?? Envelope.Short,
        };

    /// <summary>
    /// Inside this class the bare name Noise means this method, which hides the imported enum
    /// value, hence the qualified Waveform.Noise below. Callers leave lp or hp at 0 when they give
    /// no cutoff for that side.
    /// </summary>
    private static ToneLayer Noise(float duration, int seed, float lp = 0f, float hp = 0f, float damping = 0f, float gain = 1f,
        float start = 0f, Envelope? envelope = null, int repeat = 1, float every = 0f) =>
        new()
        {
            Wave = Waveform.Noise, Duration = duration, Seed = seed, LowPassHz = lp, HighPassHz = hp, Damping = damping, Gain = gain,
            Start = start, Envelope = envelope ?? Envelope.Short, Repeat = repeat, RepeatEvery = every,
        };

    /// <summary>
    /// Damping is divided by the tail so that damping times duration stays 4 in both layers,
    /// whatever the length: 4 / tail over tail, and 5 / tail over 0.8 of it. MP7max, with a tail of
    /// 0.1, gets noise of 0.1 s at damping 40 and a body of 0.08 s at damping 50, falling from 220
    /// to 88 Hz. The tail must be above zero, as it is a divisor. Both layers take the same repeat
    /// values, so each crack keeps its body.
    /// </summary>
    private static SoundRecipe Shot(string name, float volume, int seed, float crackHz, float bodyHz, float tail, int repeat = 1, float every = 0f) =>
        Sfx(name, volume,
            Noise(tail, seed, lp: crackHz, damping: 4f / tail, repeat: repeat, every: every),
            new ToneLayer
            {
                Wave = Sine, StartHz = bodyHz, EndHz = bodyHz * 0.4f, Duration = tail * 0.8f, Damping = 5f / tail, Gain = 0.8f,
                Repeat = repeat, RepeatEvery = every,
            });

    /// <summary>
    /// The long rumble and the falling sine scale with length, which must be above zero, while the
    /// 0.15 s burst at the front stays fixed. For Blast, 1.3 s gives a sine of 1.04 s. The burst
    /// uses seed + 100, so it does not reuse the rumble's seed: 31 and 131.
    /// </summary>
    private static SoundRecipe Explosion(string name, float volume, int seed, float length) =>
        Sfx(name, volume,
            Noise(length, seed, lp: 900f, damping: 3.5f / length),
            Noise(0.15f, seed + 100, lp: 4000f, damping: 25f, gain: 0.6f),
            Tone(Sine, 90f, length * 0.8f, endHz: 30f, damping: 3f / length, gain: 0.9f));

    /// <summary>
    /// The second noise starts 0.07 s in, with a cutoff half as high again, and ends at 0.27 s,
    /// inside the first one's 0.35 s. It takes seed + 1, so sounds with adjacent seeds share a
    /// value: 34 uses 34 and 35, and 35 uses 35 and 36.
    /// </summary>
    private static SoundRecipe Crash(string name, float volume, int seed, float lp) =>
        Sfx(name, volume,
            Noise(0.35f, seed, lp: lp, damping: 10f),
            Noise(0.2f, seed + 1, lp: lp * 1.5f, start: 0.07f, damping: 14f, gain: 0.6f),
            Tone(Triangle, 180f, 0.15f, endHz: 90f, damping: 20f, gain: 0.5f));

    /// <summary>
    /// Pitch is a factor, with 1 as the neutral value. It moves the noise band and the ring but not
    /// the low noise that follows: at 0.8 the band of 1500 to 5000 Hz becomes 1200 to 4000 Hz.
    /// </summary>
    private static SoundRecipe Swish(string name, float volume, int seed, float pitch, bool ring = false)
    {
        // The second noise enters at 0.1 s, before the first ends at 0.14 s, so the two overlap
        // without a gap.
        var layers = new List<ToneLayer>
        {
            Noise(0.14f, seed, lp: 5000f * pitch, hp: 1500f * pitch, gain: 0.9f, envelope: new Envelope(0.04f, 0f, 1f, 0.08f)),
            Noise(0.06f, seed + 1, lp: 1500f, start: 0.1f, damping: 40f, gain: 0.6f),
        };
        // The ring starts together with the second noise and lasts until 0.4 s, so it lengthens a
        // sound that otherwise ends at 0.16 s. Cut_Max, at pitch 0.8, rings at 1920 Hz.
        if (ring) layers.Add(Tone(Sine, 2400f * pitch, 0.3f, start: 0.1f, damping: 12f, gain: 0.25f));
        return Sfx(name, volume, layers.ToArray());
    }

    /// <summary>
    /// Voice and noise share one length and one envelope, so they swell and fade together. The
    /// pitch sinks to 80 percent, for example from 85 to 68 Hz. The envelope values are fixed and
    /// do not scale with length.
    /// </summary>
    private static SoundRecipe Growl(string name, float volume, float hz, int seed, float length) =>
        Sfx(name, volume,
            Tone(Saw, hz, length, endHz: hz * 0.8f, gain: 0.6f, vibratoHz: 9f, vibratoDepth: 1f, envelope: new Envelope(0.05f, 0.1f, 0.7f, 0.15f)),
            Noise(length, seed, lp: 600f, gain: 0.4f, envelope: new Envelope(0.05f, 0.1f, 0.7f, 0.15f)));

    /// <summary>
    /// Passing notes as an array selects the overload with a prefix, since a string[] cannot be one
    /// element of the params list; this method therefore does not call itself.
    /// </summary>
    private static SoundRecipe Arpeggio(string name, float volume, Waveform wave, float step, params string[] notes) =>
        Arpeggio(name, volume, wave, step, notes, "event:/SFX/");

    /// <summary>
    /// Called directly when the sound belongs under another prefix, as Level_Done does with
    /// "event:/UI/". A run of n notes lasts (n + 3) steps, because the last note is held for four:
    /// PentaKill has five notes of 0.07 s and lasts 0.56 s.
    /// </summary>
    private static SoundRecipe Arpeggio(string name, float volume, Waveform wave, float step, string[] notes, string prefix)
    {
        // One layer per note, so the order of the names is the order in time and an empty array
        // gives a recipe without layers.
        var layers = new ToneLayer[notes.Length];
        for (int i = 0; i < notes.Length; i++)
        {
            // Earlier notes fill 95 percent of their step, which leaves a small gap so that
            // repeated pitches stay separate. The last one rings for four steps and is the only
            // one damped. In Doublekill, C5 runs from 0 to 0.0665 s and G5 from 0.07 to 0.35 s.
            bool last = i == notes.Length - 1;
            layers[i] = Tone(wave, SoundSynth.NoteHz(notes[i]), last ? step * 4f : step * 0.95f, start: i * step,
                damping: last ? 6f : 0f, duty: 0.4f, gain: 0.7f);
        }
        // Built here rather than through Sfx, which would force its own prefix.
        return new SoundRecipe { EventPath = prefix + name, Volume = volume, Layers = layers };
    }

    /// <summary>
    /// The direction of the slide comes from the two frequencies: OpenDoor falls from 140 to 90 Hz,
    /// OpenUpDoor rises from 90 to 160 Hz.
    /// </summary>
    private static SoundRecipe Door(string name, float volume, int seed, float fromHz, float toHz, string? ding = null)
    {
        // The closing knock starts at 0.45 s, just before the slide and its rumble end at 0.5 s,
        // so the sound finishes at 0.53 s unless a ding follows.
        var layers = new List<ToneLayer>
        {
            Tone(Saw, fromHz, 0.5f, endHz: toHz, gain: 0.35f, envelope: new Envelope(0.05f, 0f, 1f, 0.15f)),
            Noise(0.5f, seed, lp: 500f, gain: 0.5f, envelope: new Envelope(0.05f, 0f, 1f, 0.15f)),
            Noise(0.08f, seed + 1, lp: 2000f, start: 0.45f, damping: 30f, gain: 0.7f),
        };
        // The ding begins as the slide ends and extends the sound to one second. Null means no
        // ding, as for the two plain doors.
        if (ding != null) layers.Add(Tone(Sine, SoundSynth.NoteHz(ding), 0.5f, start: 0.5f, damping: 6f, gain: 0.5f));
        return Sfx(name, volume, layers.ToArray());
    }

    /// <summary>
    /// Feet differ only in volume, seed and noise cutoff; the thump from 70 to 50 Hz is common to
    /// all and ends at 0.06 s, before the 0.09 s noise does.
    /// </summary>
    private static SoundRecipe Step(string name, float volume, int seed, float lp) =>
        Sfx(name, volume,
            Noise(0.09f, seed, lp: lp, damping: 35f),
            Tone(Sine, 70f, 0.06f, endHz: 50f, damping: 40f, gain: 0.6f));
}
