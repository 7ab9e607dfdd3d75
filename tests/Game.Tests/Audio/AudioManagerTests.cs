/*
 * Exercises the audio manager on a small synthesized bank, with no content files needed.
 * AudioFixture.World loads a matching audio table, builds a ManagersWorld and then registers the
 * bank; the tests play by id or by path, step frames, and look at serials, instances and the
 * music's state. Game time moves only with the frames, so durations are checked as frame counts,
 * with a blip of 0.2 seconds ending after about 12 of them. Sound tests come first, then music
 * tests built on FadeTo, and last a test that a busy frame allocates nothing.
 */
extern alias builder;

using System.Numerics;
using Engine;
using Game.Tests.DataTables;
using Game.Tests.Scenes;
using Kalmir;
using Synth = builder::ContentBuilder.Audio;

namespace Game.Tests.Audio;

/// <summary>A small bank and audio table: a 0.2 s blip, a positioned loop with a pitch parameter, two music loops.</summary>
internal static class AudioFixture
{
    /// <summary>
    /// These paths tie the bank to the table: a recipe's EventPath and a row's AssetPath use the
    /// same constant, or a play by id would find no event.
    /// </summary>
    public const string Blip = "event:/T/Blip";
    public const string Hum = "event:/T/Hum";
    public const string Theme = "event:/T/Theme";
    public const string Theme2 = "event:/T/Theme2";
    /// <summary>
    /// MissingId has no row in the table, to test a play that is refused.
    /// </summary>
    public const int ThemeId = 1, Theme2Id = 2, BlipId = 101, HumId = 102, MissingId = 999;

    /// <summary>
    /// Built on first use and then shared by the tests of the run, so the sounds are synthesized
    /// once.
    /// </summary>
    private static readonly Lazy<byte[]> s_Bank = new(() =>
    {
        var speed = new SoundBankParameterInfo { Name = "Speed", Minimum = 0, Maximum = 300, DefaultValue = 0, Target = AudioParameterTarget.Pitch, ValueAtMinimum = 0.5f, ValueAtMaximum = 3f };
        // The default is the maximum, where the volume factor is 1, so the theme sounds at its
        // plain volume until a test moves the parameter.
        var intensity = new SoundBankParameterInfo { Name = "Intensity", Minimum = 0, Maximum = 1, DefaultValue = 1, Target = AudioParameterTarget.Volume, ValueAtMinimum = 0.5f, ValueAtMaximum = 1f };
        var loop = new Synth.MusicLoop { Bpm = 240, Bars = 1, Melody = "C5 E5 G5 ~", Bass = "C3 - G2 -", Drums = "k h s h" };
        return Synth.SoundBankBuilder.Build("Fixture", new[]
        {
            new Synth.SoundRecipe { EventPath = Blip, Layers = new[] { new Synth.ToneLayer { StartHz = 880f, Duration = 0.2f } } },
            new Synth.SoundRecipe { EventPath = Hum, Loop = true, Is3D = true, Length = 0.5f, Parameters = new[] { speed },
                Layers = new[] { new Synth.ToneLayer { Wave = Synth.Waveform.Saw, StartHz = 80f, Duration = 0.5f } } },
            new Synth.SoundRecipe { EventPath = Theme, Music = loop, Loop = true, FadeOutSeconds = 0.5f, Parameters = new[] { intensity } },
            new Synth.SoundRecipe { EventPath = Theme2, Music = loop, Loop = true, FadeOutSeconds = 0.5f },
        });
    });

    /// <summary>
    /// With two dollar signs, doubled braces insert a value and single ones stay as JSON. The row
    /// volumes 0.8, 1.0 and 0.5 are the targets the volume and fade tests expect.
    /// </summary>
    public static void LoadTables() => TableStores.LoadFixtures(("DTSys_Audio", TableStores.Rows(
        $$"""{"Id": {{ThemeId}}, "Name": "Theme", "AssetPath": "{{Theme}}", "Is3D": 0, "Volume": 0.8}""",
        $$"""{"Id": {{Theme2Id}}, "Name": "Theme2", "AssetPath": "{{Theme2}}", "Is3D": 0, "Volume": 1.0}""",
        $$"""{"Id": {{BlipId}}, "Name": "Blip", "AssetPath": "{{Blip}}", "Is3D": 0, "Volume": 1.0}""",
        $$"""{"Id": {{HumId}}, "Name": "Hum", "AssetPath": "{{Hum}}", "Is3D": 1, "Volume": 0.5}""")));

    /// <summary>A world with the fixture tables and bank.</summary>
    public static ManagersWorld World(bool pastPreload = true)
    {
        // The order matters: the tables must be there when the managers start, and the bank can be
        // registered only once the world has brought up the audio service.
        LoadTables();
        var world = new ManagersWorld(pastPreload);
        EngineServices.Audio.LoadBank(s_Bank.Value);
        return world;
    }
}

[Collection(TableStoresCollection.Name)]
public class AudioManagerTests
{
    /// <summary>
    /// Read from GameEntry on each use, because a new world brings a new manager; a stored
    /// reference would outlive its world.
    /// </summary>
    private static AudioManager Audio => GameEntry.Audio;

    [Fact]
    public void Serials_count_up_from_zero_and_are_never_given_again()
    {
        using var world = AudioFixture.World();
        Assert.Equal(0, Audio.PlayAudio(AudioFixture.BlipId));
        Assert.Equal(1, Audio.PlayAudio(AudioFixture.HumId));
        Assert.True(Audio.StopAudio(0, AudioStopMode.Immediate));
        Assert.True(Audio.StopAudio(1, AudioStopMode.AllowFadeOut));
        world.Frames(2);

        // refused plays take no serial
        Assert.Equal(-1, Audio.PlayAudio(AudioFixture.MissingId));
        Assert.Equal(-1, Audio.PlayAudio("", 1f));
        Assert.Equal(-1, Audio.PlayAudio("event:/T/Nothing", 1f));
        Assert.Equal(2, Audio.PlayAudio(AudioFixture.BlipId));
        // Playing by path takes its serial from the same counter as playing by id, so the two
        // kinds cannot collide.
        Assert.Equal(3, Audio.PlayAudio(AudioFixture.Blip, 1f));
        Assert.False(Audio.StopAudio(0, AudioStopMode.Immediate));
        Assert.False(Audio.IsLive(1));
        Assert.True(Audio.IsLive(2) && Audio.IsLive(3));
    }

    [Fact]
    public void Before_the_preload_has_ended_nothing_plays_by_id()
    {
        using var world = AudioFixture.World(pastPreload: false);
        // Guards the test itself: had the procedure already passed the preload, the refusal below
        // would prove nothing.
        Assert.True(GameEntry.Procedure.CurrProcedureState <= ProcedureState.Preload);
        int instances = EngineServices.Audio.InstanceCount;
        Assert.Equal(-1, Audio.PlayAudio(AudioFixture.BlipId));
        // The refusal comes before an instance is created or a serial used up, so both counts stay
        // where they were.
        Assert.Equal(instances, EngineServices.Audio.InstanceCount);
        Assert.Equal(0, Audio.NextSerial);
    }

    [Fact]
    public void A_row_plays_at_its_volume_and_a_3D_row_at_its_position_with_its_parameter()
    {
        using var world = AudioFixture.World();
        int blip = Audio.PlayAudio(AudioFixture.BlipId);
        int hum = Audio.PlayAudio(AudioFixture.HumId, "Speed", 150f, new Vector3(3, 0, 4));
        world.Frames(1);
        Assert.Equal(1f, Audio.GetInstance(blip).Volume);
        var h = Audio.GetInstance(hum);
        Assert.Equal(0.5f, h.Volume);
        Assert.Equal(new Vector3(3, 0, 4), h.Position);
        Assert.Equal(AudioResult.Ok, h.GetParameter("Speed", out float speed));
        Assert.Equal(150f, speed);

        Audio.SetParameterForAudio(hum, "Speed", 300f);
        h.GetParameter("Speed", out speed);
        Assert.Equal(300f, speed);
        Audio.SetParameterForAudio(12345, "Speed", 1f); // not live: nothing
    }

    [Fact]
    public void A_paused_sound_keeps_its_place_and_goes_on_when_resumed()
    {
        using var world = AudioFixture.World();
        int s = Audio.PlayAudio(AudioFixture.HumId);
        world.Frames(6);
        var h = Audio.GetInstance(s);
        Assert.True(Audio.PausedAudio(s, true));
        // Ten paused frames must leave this position exactly as it is, which is why the comparison
        // has no tolerance.
        float at = h.TimelinePosition;
        world.Frames(10);
        Assert.True(h.IsPaused);
        Assert.Equal(at, h.TimelinePosition);
        Assert.True(Audio.PausedAudio(s, false));
        world.Frames(3);
        Assert.NotEqual(at, h.TimelinePosition);
        // An unknown serial is answered with false and does not throw.
        Assert.False(Audio.PausedAudio(777, true));
    }

    [Fact]
    public void A_finished_sound_stays_live_until_the_clean_up_which_runs_on_its_interval()
    {
        using var world = AudioFixture.World();
        Audio.ReleaseInterval = 2;
        int first = Audio.PlayAudio(AudioFixture.BlipId);
        world.RunUntil(() => !Audio.IsLive(first), 200); // a pass (its time counts from the manager's construction)
        // Only now is the time of a pass known, so the interval is measured from this one to the
        // next.
        float passAt = Time.GameTime;

        int blip = Audio.PlayAudio(AudioFixture.BlipId);
        int hum = Audio.PlayAudio(AudioFixture.HumId);
        int blip2 = Audio.PlayAudio(AudioFixture.BlipId);
        world.Frames(30); // the blips (0.2 s) have finished
        // The instance is fetched while its serial is still live, because the serial cannot lead
        // to it after the clean-up.
        var finished = Audio.GetInstance(blip);
        Assert.Equal(AudioPlaybackState.Stopped, finished.PlaybackState);
        Assert.True(Audio.IsLive(blip) && Audio.IsLive(blip2));
        Assert.True(Audio.StopAudio(blip2, AudioStopMode.Immediate)); // still stoppable before the clean-up

        // the next pass comes with the first frame more than two seconds after the last
        world.RunUntil(() => !Audio.IsLive(blip), 200);
        // The pass needs more than two seconds to have gone by, so it falls on the frame after the
        // mark; the upper bound of 2.025 allows that frame and half of another for rounding.
        Assert.InRange(Time.GameTime - passAt, 2f, 2f + 1.5f / 60f);
        Assert.True(Audio.IsLive(hum)); // still playing: kept
        world.Frames(1);
        Assert.False(finished.IsValid); // released, then freed by the engine
    }

    [Fact]
    public void Stop_all_stops_every_sound_at_once_and_forgets_the_serials()
    {
        using var world = AudioFixture.World();
        int a = Audio.PlayAudio(AudioFixture.HumId);
        int b = Audio.PlayAudio(AudioFixture.BlipId);
        var ha = Audio.GetInstance(a);
        Audio.StopAllAudio();
        Assert.Equal(0, Audio.LiveSoundCount);
        Assert.False(Audio.StopAudio(a, AudioStopMode.Immediate) || Audio.StopAudio(b, AudioStopMode.Immediate));
        // The instance is freed by the engine on a following frame, not inside the stop call, so
        // one frame has to run before the check.
        world.Frames(1);
        Assert.False(ha.IsValid);
        // The serials 0 and 1 are forgotten but the counter is not set back, so an old serial
        // cannot come to mean a new sound.
        Assert.Equal(2, Audio.PlayAudio(AudioFixture.BlipId));
    }

    [Fact]
    public void Buttons_wired_through_the_game_helpers_play_through_this_manager()
    {
        // The block ends the world before the last check, which needs the manager to be gone.
        using (var world = AudioFixture.World())
        {
            Assert.NotNull(GameUtil.PlaySound);
            GameUtil.PlaySound!(AudioFixture.BlipId);
            Assert.True(Audio.IsLive(0));
        }
        Assert.Null(GameUtil.PlaySound); // let go with the manager
    }

    [Fact]
    public void The_stop_callback_hears_the_end_of_the_sound()
    {
        using var world = AudioFixture.World();
        int stops = 0;
        Audio.PlayAudio(AudioFixture.BlipId, StopAudioCall: (_, kind) => { if (kind == AudioCallbackKind.Stopped) stops++; });
        // Six frames are 0.1 seconds, half of the blip; the ten after them bring it to about 0.27
        // seconds, past its end at 0.2. The callback must fall between the two checks, and once.
        world.Frames(6);
        Assert.Equal(0, stops);
        world.Frames(10);
        Assert.Equal(1, stops);
    }

    // ---- music ----

    /// <summary>Runs frames until the music's volume reaches <paramref name="volume"/>; the seconds it took and the
    /// distinct volume steps seen on the way.</summary>
    private static (float Seconds, int Steps) FadeTo(ManagersWorld world, float volume)
    {
        float start = Time.GameTime;
        var seen = new HashSet<float>();
        // The set counts a volume once however many frames it lasts. The target is compared
        // exactly, so a fade that stopped a rounding error short would run into the limit and not
        // pass unnoticed.
        world.RunUntil(() =>
        {
            seen.Add(Audio.CurrBGMVolume);
            return Audio.CurrBGMVolume == volume;
        }, 120);
        // The target is taken out, so the count covers the steps before it: a fade from 0 to 0.5
        // gives 0, 0.1, 0.2, 0.3 and 0.4, which is five.
        seen.Remove(volume);
        return (Time.GameTime - start, seen.Count);
    }

    [Fact]
    public void Music_fades_in_by_a_tenth_every_twentieth_of_a_second_up_to_its_row_volume()
    {
        using var world = AudioFixture.World();
        Audio.PlayBGM(AudioFixture.ThemeId);
        Assert.Equal(AudioFixture.Theme, Audio.CurrBGMPath);
        Assert.Equal(0f, Audio.BGMEvent.Volume);
        var (seconds, steps) = FadeTo(world, 0.8f);
        Assert.Equal(8, steps); // 0, 0.1, ... 0.7
        // Eight ticks of 0.05 seconds make 0.4; the range leaves room for ticks that fall between
        // frames.
        Assert.InRange(seconds, 0.35f, 0.6f);
        Assert.Null(Audio.CurrBGMTimeAction);
        Assert.Equal(0.8f, Audio.BGMEvent.Volume);
        world.Frames(30);
        Assert.Equal(0.8f, Audio.CurrBGMVolume);
        Assert.Equal(AudioPlaybackState.Playing, Audio.BGMEvent.PlaybackState);
    }

    [Fact]
    public void A_fade_out_from_full_volume_reaches_silence_after_ten_ticks_and_stops_the_music()
    {
        using var world = AudioFixture.World();
        Audio.PlayBGM(AudioFixture.Theme2Id);
        FadeTo(world, 1f);
        Audio.StopBGM(false);
        var (seconds, steps) = FadeTo(world, 0f);
        Assert.Equal(10, steps); // 1.0 ... 0.1
        // Ten ticks of 0.05 seconds make 0.5, again with room for whole frames.
        Assert.InRange(seconds, 0.45f, 0.7f);
        world.Frames(1);
        Assert.Equal(AudioPlaybackState.Stopped, Audio.BGMEvent.PlaybackState);
        Assert.Null(Audio.CurrBGMTimeAction);
    }

    [Fact]
    public void A_forced_stop_is_at_once()
    {
        using var world = AudioFixture.World();
        Audio.PlayBGM(AudioFixture.ThemeId);
        world.Frames(5);
        Audio.StopBGM(true);
        // No frame runs between the stop and this check, so the stop must take effect inside the
        // call and also drop the fade-in that was under way.
        Assert.Equal(AudioPlaybackState.Stopped, Audio.BGMEvent.PlaybackState);
        Assert.Null(Audio.CurrBGMTimeAction);
    }

    [Fact]
    public void New_music_during_a_fade_out_is_not_stopped_by_the_old_fade()
    {
        using var world = AudioFixture.World();
        Audio.PlayBGM(AudioFixture.Theme2Id);
        FadeTo(world, 1f);
        Audio.StopBGM(false);
        world.Frames(6);
        // Proves that the fade-out has begun but is not over, so the new music really does cut
        // into it.
        Assert.True(Audio.CurrBGMVolume < 1f);
        var old = Audio.BGMEvent;

        Audio.PlayBGM(AudioFixture.ThemeId);
        Assert.Equal(0f, Audio.CurrBGMVolume);
        // Ninety frames are 1.5 seconds, far beyond the half second the old fade would have
        // needed. Had its timer lived on, it would have pulled the new music down or stopped it by
        // now.
        world.Frames(90);
        Assert.False(old.IsValid);
        Assert.Equal(AudioPlaybackState.Playing, Audio.BGMEvent.PlaybackState);
        Assert.Equal(0.8f, Audio.CurrBGMVolume);
    }

    [Fact]
    public void Music_started_while_music_fades_in_replaces_it_at_once_and_fades_in_from_silence()
    {
        using var world = AudioFixture.World();
        Audio.PlayBGM(AudioFixture.Theme2Id);
        world.Frames(10);
        var first = Audio.BGMEvent;
        Assert.True(Audio.CurrBGMVolume > 0f);
        Audio.PlayBGM(AudioFixture.Theme, 0.5f);
        // Checked without a frame in between: the replaced music ends in the call and gets no fade
        // of its own.
        Assert.Equal(AudioPlaybackState.Stopped, first.PlaybackState);
        Assert.NotEqual(first, Audio.BGMEvent);
        Assert.Equal(0f, Audio.CurrBGMVolume);
        var (_, steps) = FadeTo(world, 0.5f);
        Assert.Equal(5, steps);
        Assert.False(first.IsValid);
    }

    [Fact]
    public void Pausing_music_that_is_gone_starts_the_stored_music_anew_and_pauses_it()
    {
        using var world = AudioFixture.World();
        Audio.PauseBGM(true); // no music set: nothing
        Assert.False(Audio.BGMEvent.IsValid);

        Audio.PlayBGM(AudioFixture.ThemeId);
        world.Frames(20);
        // Unloading the bank takes the playing instance with it, while the manager keeps the path
        // and volume of its music. The bank loaded next offers the same path, so that the music
        // can be started again.
        EngineServices.Audio.GetEvent(AudioFixture.Theme)!.Bank.Unload(); // the instance is gone
        EngineServices.Audio.LoadBank(Synth.SoundBankBuilder.Build("Again", new[]
        {
            new Synth.SoundRecipe { EventPath = AudioFixture.Theme, Loop = true, Layers = new[] { new Synth.ToneLayer { Duration = 0.5f } } },
        }));
        Assert.False(Audio.BGMEvent.IsValid);

        Audio.PauseBGM(true);
        var again = Audio.BGMEvent;
        Assert.True(again.IsValid);
        Assert.True(again.IsPaused);
        // The volume starts from zero as for any newly started music, although the old instance
        // had reached its 0.8.
        Assert.Equal(0f, Audio.CurrBGMVolume);
        Assert.NotNull(Audio.CurrBGMTimeAction); // fading in behind the pause
        Audio.PauseBGM(false);
        Assert.False(again.IsPaused);
        world.Frames(2);
        Assert.Equal(AudioPlaybackState.Playing, again.PlaybackState);
    }

    [Fact]
    public void The_music_switch_sets_a_parameter_of_the_music()
    {
        using var world = AudioFixture.World();
        Audio.PlayBGM(AudioFixture.ThemeId);
        Audio.BGMSwitch("Intensity", 0.25f);
        Assert.Equal(AudioResult.Ok, Audio.BGMEvent.GetParameter("Intensity", out float v));
        Assert.Equal(0.25f, v);
        Audio.SetBGMVolume(0.3f);
        // No frame has run since PlayBGM, so the fade-in has had no tick in which to change the
        // value.
        Assert.Equal(0.3f, Audio.BGMEvent.Volume);
    }

    [Fact]
    public void Playing_and_stopping_a_hundred_sounds_in_a_frame_allocates_nothing_after_warm_up()
    {
        using var world = AudioFixture.World();
        // a load of the start ending inside the measured frames would count
        world.SettleLoads();
        // With an interval of zero the clean-up can run on the next frame, so finished blips do
        // not pile up from one burst to the next.
        Audio.ReleaseInterval = 0;
        void Burst()
        {
            // One burst makes 200 plays: 100 stopped at once, switching between the flat and the
            // positioned sound, and 100 blips that run out by themselves.
            for (int i = 0; i < 100; i++)
            {
                int s = Audio.PlayAudio(i % 2 == 0 ? AudioFixture.BlipId : AudioFixture.HumId);
                Audio.StopAudio(s, AudioStopMode.Immediate);
            }
            for (int i = 0; i < 100; i++) Audio.PlayAudio(AudioFixture.BlipId); // left to finish and be cleaned up
        }
        // The warm-up lets lists and pools grow to the size this load needs and gets the code
        // compiled. Its 40 frames outlast a blip by far, so the number of sounds alive has
        // levelled off before measuring starts.
        for (int i = 0; i < 40; i++)
        {
            Burst();
            world.Frames(1);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            Burst();
            // Runs the frame directly, which keeps whatever else world.Frames does out of the
            // measurement.
            FrameDriver.RunFrame(ManagersWorld.Step);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 40 and 20 bursts of 200 plays make 12000 serials. Refused plays take none, so this shows
        // that the measured calls really played.
        Assert.True(Audio.NextSerial >= 12000);
    }
}
