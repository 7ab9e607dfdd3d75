/*
 * Checks the sound synthesiser and the audio build step on plain data: note names become
 * frequencies, recipes become 16-bit samples, and table rows become recipes and then a sound bank.
 * Nothing here plays audio; each test renders into an array and measures it by length, zero
 * crossings, peak or equality. The later tests follow the build path, from ReadTable to RecipesFor
 * to SoundBankBuilder.Build, and read the bank back with SoundBankFormat. The tests share no
 * state, so they can run in any order.
 */
extern alias builder;

using Engine;
using Game.Tests.DataTables;
using Synth = builder::ContentBuilder.Audio;

namespace Game.Tests.Audio;

public class SoundSynthTests
{
    /// <summary>
    /// Each expected value is 440 Hz times 2^(n/12), with n the semitones from A4: C4 lies nine
    /// below, which gives 261.626. Sharps and flats are both accepted, and the comparison holds to
    /// two decimals.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A5", 880f)]
    [InlineData("C4", 261.626f)]
    [InlineData("F#3", 184.997f)]
    [InlineData("Bb1", 58.270f)]
    public void Note_names_give_equal_tempered_frequencies(string note, float hz) =>
        Assert.Equal(hz, Synth.SoundSynth.NoteHz(note), 2);

    /// <summary>
    /// Three ways to be refused: a letter outside the scale, a missing octave, and an octave above
    /// the accepted range.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("A")]
    [InlineData("C9")]
    public void Bad_note_names_are_refused(string note) =>
        Assert.Throws<ArgumentException>(() => Synth.SoundSynth.NoteHz(note));

    [Fact]
    public void A_tone_sounds_at_its_frequency_for_its_length_at_the_common_peak()
    {
        var recipe = new Synth.SoundRecipe
        {
            EventPath = "event:/T/Tone", SampleRate = 22050,
            Layers = new[] { new Synth.ToneLayer { Wave = Synth.Waveform.Sine, StartHz = 441f, Duration = 0.5f } },
        };
        // A recipe without music renders to one channel, so the array length is the frame count:
        // 0.5 s at 22050 Hz is 11025.
        short[] pcm = Synth.SoundSynth.Render(recipe, out int channels);
        Assert.Equal(1, channels);
        Assert.Equal(11025, pcm.Length);
        // Only steps from negative to non-negative count, which gives one per cycle. A cycle of
        // 441 Hz is 50 samples long here, so 11025 samples hold 220.5 cycles; the range leaves
        // room for rounding at either end.
        int crossings = 0;
        for (int i = 1; i < pcm.Length; i++) if (pcm[i - 1] < 0 && pcm[i] >= 0) crossings++;
        Assert.InRange(crossings, 218, 222); // 441 Hz for half a second
        // The cast to int matters, because Math.Abs on a short throws for -32768.
        int peak = pcm.Max(v => Math.Abs((int)v));
        // The layer sets no volume, yet the loudest sample must land on SoundSynth.Peak of full
        // scale, give or take two steps for rounding.
        Assert.InRange(peak, (int)(Synth.SoundSynth.Peak * 32767) - 2, (int)(Synth.SoundSynth.Peak * 32767) + 2);
    }

    [Fact]
    public void Every_default_sound_renders_the_same_each_time_and_is_not_silent()
    {
        foreach (var recipe in Synth.DefaultSounds.All)
        {
            short[] a = Synth.SoundSynth.Render(recipe, out int ca);
            // A second render of the same recipe must match sample for sample, so any randomness
            // in the synthesis has to be repeatable and no state may carry over from one render to
            // the next.
            short[] b = Synth.SoundSynth.Render(recipe, out _);
            Assert.True(a.AsSpan().SequenceEqual(b), recipe.EventPath);
            // Music recipes come out in stereo, all others in mono.
            Assert.Equal(recipe.Music != null ? 2 : 1, ca);
            Assert.True(a.Any(v => Math.Abs((int)v) > 8000), $"{recipe.EventPath} is (nearly) silent");
        }
    }

    [Fact]
    public void A_music_loop_lasts_its_bars_and_wraps_its_tail_to_the_start()
    {
        // At 120 beats a minute a beat takes 0.5 s, so two bars of four beats last 4 s. The melody
        // string has sixteen steps, eight to a bar.
        var loop = new Synth.MusicLoop { Bpm = 120, Bars = 2, Melody = "C5 ~ ~ ~ ~ ~ ~ ~ ~ ~ ~ ~ ~ ~ ~ ~", Bass = "-", Drums = "-" };
        var recipe = new Synth.SoundRecipe { EventPath = "event:/Music/T", Music = loop, Loop = true, SampleRate = 8000 };
        Assert.Equal(4f, Synth.SoundSynth.LengthOf(recipe));
        short[] pcm = Synth.SoundSynth.Render(recipe, out int channels);
        Assert.Equal(2, channels);
        // Samples are interleaved, so the array holds seconds times rate times two channels. The
        // note's tail must not lengthen it, or the loop would drift off its bars.
        Assert.Equal(4 * 8000 * 2, pcm.Length);

        // A kick on the last step (longer than a step at this tempo) sounds on into the first frames.
        var held = new Synth.MusicLoop { Bpm = 480, Bars = 1, Melody = "-", Bass = "-", Drums = "- - - - - - - k" };
        // One bar at 480 beats a minute is 0.5 s, or 4000 frames, and a step is 500 frames. The
        // kick starts at frame 3500, so what is left of it after 500 frames can only be heard if
        // it is mixed in at the start.
        short[] wrap = Synth.SoundSynth.Render(new Synth.SoundRecipe { EventPath = "event:/Music/W", Music = held, Loop = true, SampleRate = 8000 }, out _);
        int early = 0;
        // Steps by two to read one channel of the interleaved pair; 400 samples are the first 200
        // frames, or 25 ms.
        for (int i = 0; i < 400; i += 2) early = Math.Max(early, Math.Abs((int)wrap[i]));
        Assert.True(early > 1000, "the last kick does not reach over the loop point");
    }

    [Fact]
    public void The_bank_of_the_shipped_table_has_one_event_for_every_sound_the_table_names()
    {
        var rows = Synth.AudioStep.ReadTable(Path.Combine(RepoFiles.Tables, Synth.AudioStep.AudioTableFile));
        Assert.True(rows.Count > 60);
        var recipes = Synth.AudioStep.RecipesFor(rows, out int generated);
        Assert.Equal(0, generated); // every shipped row has its own recipe
        var paths = recipes.Select(r => r.EventPath).ToList();
        // Rows may share a path, but the bank needs one event per path, so the recipes must be
        // free of duplicates.
        Assert.Equal(paths.Count, paths.Distinct().Count());
        foreach (var row in rows) Assert.Contains(row.AssetPath, paths);
        Assert.Contains("event:/Test/Engine", paths);
        foreach (string music in new[] { "Bgm1", "Bgm2", "Bgm3", "Gold_bgm" })
        {
            var m = recipes.Single(r => r.EventPath == "event:/Music/" + music);
            Assert.True(m.Loop && m.Music != null && Synth.SoundSynth.LengthOf(m) >= 4f, music);
        }
    }

    [Fact]
    public void A_path_without_a_recipe_gets_a_stand_in_fixed_by_the_path_and_a_3D_row_a_positioned_event()
    {
        // Rows 1 and 4 name the same path but differ in their 3D flag, and only "event:/SFX/Cut"
        // has a recipe of its own.
        var rows = new[]
        {
            new Synth.AudioStep.AudioRow(1, "event:/SFX/Nobody", false),
            new Synth.AudioStep.AudioRow(2, "event:/Music/Nobody", false),
            new Synth.AudioStep.AudioRow(3, "event:/SFX/Cut", true),
            new Synth.AudioStep.AudioRow(4, "event:/SFX/Nobody", true),
            new Synth.AudioStep.AudioRow(5, "", false),
        };
        var recipes = Synth.AudioStep.RecipesFor(rows, out int generated);
        // Counted per path and not per row: the repeated SFX path adds one, the music path the
        // other.
        Assert.Equal(2, generated);
        // The paths from the table come first, in the order they first appear; recipes that no row
        // names, such as the Alarm checked below, are in the list too.
        Assert.Equal(new[] { "event:/SFX/Nobody", "event:/Music/Nobody", "event:/SFX/Cut" }, recipes.Take(3).Select(r => r.EventPath));
        // One 3D row is enough to make the shared event 3D, although the first row for that path
        // says otherwise.
        Assert.True(recipes[0].Is3D && recipes[2].Is3D);
        Assert.False(recipes.Single(r => r.EventPath == "event:/SFX/Alarm").Is3D);
        Assert.True(recipes[1].Loop && recipes[1].Music != null);

        short[] a = Synth.SoundSynth.Render(Synth.AudioStep.StandIn("event:/SFX/Nobody"), out _);
        short[] b = Synth.SoundSynth.Render(Synth.AudioStep.StandIn("event:/SFX/Nobody"), out _);
        short[] c = Synth.SoundSynth.Render(Synth.AudioStep.StandIn("event:/SFX/Somebody"), out _);
        Assert.True(a.AsSpan().SequenceEqual(b));
        Assert.False(a.AsSpan().SequenceEqual(c));

        // The bank keeps the order of the recipes, so index 0 is the 3D effect and index 1 the
        // music, which is marked both looping and streamed.
        byte[] bank = Synth.SoundBankBuilder.Build("StandIns", recipes.Take(3).ToList());
        var content = SoundBankFormat.Read(bank);
        Assert.Equal(3, content.Events.Count);
        Assert.True(content.Events[1].Loop && content.Events[1].Stream);
        Assert.True(content.Events[0].Is3D);
    }
}
