/*
 * Pins down the behaviour of AudioSystem and its instance handles: timing, fades, callbacks,
 * parameters, 3D gain, mixing, handle lifetime, banks and allocation. Each test builds its own
 * system, in most cases with the fixture bank, starts sounds through Play and steps time by
 * passing seconds to Update. The expected counts rest on the fixture's lengths: Beep lasts 0.5 s,
 * Click 0.1 s, and Loop has a 1 s period and a 0.2 s fade. Tests that check what is heard read the
 * interleaved stereo floats kept by CaptureBackend, where 0.05 s at 8000 frames a second is 400
 * frames or 800 floats.
 */
using System.Numerics;
using static Engine.Tests.Audio.AudioFixtures;

namespace Engine.Tests.Audio;

public class AudioSystemTests
{
    // ---- timing ---------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0.5f, 0.1f, 5)]
    [InlineData(0.5f, 1f / 60f, 30)]
    [InlineData(0.5f, 0.3f, 2)]
    [InlineData(0.5f, 2f, 1)]
    [InlineData(0.1f, 0.02f, 5)]
    public void OneShotStopsAfterItsLengthOfUpdates(float length, float dt, int expected)
    {
        // The count must not depend on whether the output is mixed, so the silent and the
        // capturing backend run the same steps. A length that is no multiple of the step rounds
        // up: with 0.3 s steps, Beep is at 0.3 after one update and past 0.5 after two.
        foreach (IAudioBackend backend in new IAudioBackend[] { new SilentAudioBackend(), new CaptureBackend() })
        {
            using AudioSystem system = MakeSystem(backend);
            AudioEventInstance i = Play(system, length == 0.5f ? Beep : Click);
            Assert.Equal(AudioPlaybackState.Starting, i.PlaybackState);
            Assert.Equal(expected, UpdatesUntilStopped(system, i, dt));
            Assert.True(i.IsValid); // not released: stays until released
        }
    }

    [Fact]
    public void NewInstanceIsStoppedUntilStartedAndPlayingAfterTheFirstUpdate()
    {
        using AudioSystem system = MakeSystem();
        // Created directly because the Play helper would also start it.
        system.CreateInstance(Beep, out AudioEventInstance i);
        Assert.Equal(AudioPlaybackState.Stopped, i.PlaybackState);
        system.Update(0.1f);
        Assert.Equal(AudioPlaybackState.Stopped, i.PlaybackState); // not started: time does not run
        i.Start();
        system.Update(0.1f);
        Assert.Equal(AudioPlaybackState.Playing, i.PlaybackState);
        Assert.Equal(0.1f, i.TimelinePosition, 5);
    }

    [Fact]
    public void StartOnAPlayingInstanceRestartsIt()
    {
        using AudioSystem system = MakeSystem();
        AudioEventInstance i = Play(system, Beep);
        for (int n = 0; n < 4; n++) system.Update(0.1f);
        // Four updates have used 0.4 s of Beep's 0.5 s. Without a restart it would stop after one
        // more update, so the count of 5 below shows that the whole length runs again.
        i.Start();
        Assert.Equal(0f, i.TimelinePosition);
        Assert.Equal(5, UpdatesUntilStopped(system, i, 0.1f));
    }

    [Fact]
    public void LoopWrapsAndNeverStopsByItself()
    {
        using AudioSystem system = MakeSystem();
        AudioEventInstance i = Play(system, Loop);
        for (int n = 0; n < 25; n++) system.Update(0.1f);
        Assert.Equal(AudioPlaybackState.Playing, i.PlaybackState);
        // 25 steps make 2.5 s, which is two full periods of 1 s and 0.5 s into the third.
        Assert.Equal(0.5f, i.TimelinePosition, 4);
    }

    [Fact]
    public void FadeOutTakesTheEventsFadeTimeAndLowersTheGain()
    {
        using AudioSystem system = MakeSystem();
        // Loop fades over 0.2 s, and the gain falls in a straight line: 0.05 s leaves 0.75, 0.15 s
        // leaves 0.25 and 0.2 s leaves 0. Had the second Stop begun the fade anew, only 0.15 s of
        // it would be over at the last update and the state would still be Stopping.
        AudioEventInstance i = Play(system, Loop);
        system.Update(0.1f);
        Assert.Equal(1f, i.Audibility, 5);
        Assert.Equal(AudioResult.Ok, i.Stop(AudioStopMode.AllowFadeOut));
        Assert.Equal(AudioPlaybackState.Stopping, i.PlaybackState);
        system.Update(0.05f);
        Assert.Equal(0.75f, i.Audibility, 4);
        i.Stop(AudioStopMode.AllowFadeOut); // a second soft stop does not restart the fade
        system.Update(0.1f);
        Assert.Equal(AudioPlaybackState.Stopping, i.PlaybackState);
        Assert.Equal(0.25f, i.Audibility, 4);
        system.Update(0.05f);
        Assert.Equal(AudioPlaybackState.Stopped, i.PlaybackState);
        Assert.Equal(0f, i.Audibility);
    }

    [Fact]
    public void ImmediateStopAndStopWithoutFadeTimeStopAtOnce()
    {
        using AudioSystem system = MakeSystem();
        AudioEventInstance loop = Play(system, Loop);
        AudioEventInstance click = Play(system, Click);
        system.Update(0.02f);
        loop.Stop(AudioStopMode.Immediate);
        click.Stop(AudioStopMode.AllowFadeOut); // fade time 0
        // Both states are read without an Update in between, so the stop has to take effect inside
        // the call.
        Assert.Equal(AudioPlaybackState.Stopped, loop.PlaybackState);
        Assert.Equal(AudioPlaybackState.Stopped, click.PlaybackState);
        // An immediate stop during a fade cuts it short.
        AudioEventInstance music = Play(system, Music);
        system.Update(0.1f);
        music.Stop(AudioStopMode.AllowFadeOut);
        // Music fades over 0.5 s, so 0.1 s later the fade is still running when the immediate stop
        // arrives.
        system.Update(0.1f);
        music.Stop(AudioStopMode.Immediate);
        Assert.Equal(AudioPlaybackState.Stopped, music.PlaybackState);
    }

    [Fact]
    public void PauseFreezesTheTimelineAndTheFade()
    {
        using AudioSystem system = MakeSystem();
        AudioEventInstance i = Play(system, Beep);
        system.Update(0.2f);
        Assert.Equal(AudioResult.Ok, i.SetPaused(true));
        // These 5 s are ten times Beep's length, so any leak of time into a paused instance would
        // end it.
        for (int n = 0; n < 50; n++) system.Update(0.1f);
        Assert.True(i.IsPaused);
        Assert.Equal(AudioPlaybackState.Playing, i.PlaybackState);
        Assert.Equal(0.2f, i.TimelinePosition, 5);
        i.SetPaused(false);
        // 0.2 s had played before the pause, which leaves 0.3 s or three updates.
        Assert.Equal(3, UpdatesUntilStopped(system, i, 0.1f));

        AudioEventInstance loop = Play(system, Loop);
        system.Update(0.1f);
        loop.Stop(AudioStopMode.AllowFadeOut);
        system.Update(0.1f);
        loop.SetPaused(true);
        for (int n = 0; n < 50; n++) system.Update(0.1f);
        Assert.Equal(AudioPlaybackState.Stopping, loop.PlaybackState);
        loop.SetPaused(false);
        // Half of the 0.2 s fade had run before the pause. One 0.1 s update finishes it, which
        // shows that the fade resumes where it was frozen.
        Assert.Equal(1, UpdatesUntilStopped(system, loop, 0.1f));
    }

    /// <summary>
    /// NaN, negative and infinite steps must leave the timeline at 0.1. One of them added to the
    /// position would corrupt it for good or move it backwards.
    /// </summary>
    [Fact]
    public void BadFrameTimesCountAsZero()
    {
        using AudioSystem system = MakeSystem();
        AudioEventInstance i = Play(system, Beep);
        system.Update(0.1f);
        system.Update(float.NaN);
        system.Update(-5f);
        system.Update(float.PositiveInfinity);
        Assert.Equal(0.1f, i.TimelinePosition, 5);
    }

    // ---- callbacks ------------------------------------------------------------------------------------------

    [Fact]
    public void StopCallbackFiresOnceForEveryWayOfStopping()
    {
        using AudioSystem system = MakeSystem();
        var calls = new List<(AudioEventInstance, AudioCallbackKind)>();
        void OnAudio(AudioEventInstance inst, AudioCallbackKind kind) => calls.Add((inst, kind));

        // Three ways to stop: Click runs out in the second 0.05 s update, one Loop fades and the
        // other is cut. Keeping the handle with the kind lets the test check which instance is
        // reported, and in what order.
        AudioEventInstance ended = Play(system, Click);
        AudioEventInstance faded = Play(system, Loop);
        AudioEventInstance cut = Play(system, Loop);
        foreach (AudioEventInstance x in new[] { ended, faded, cut }) x.SetCallback(OnAudio);
        system.Update(0.05f);
        faded.Stop(AudioStopMode.AllowFadeOut);
        cut.Stop(AudioStopMode.Immediate);
        Assert.Empty(calls); // callbacks run inside Update, not inside the call
        system.Update(0.05f);
        // The cut instance comes first because its stop was made before this Update, while Click
        // reaches its end during it. The fading loop has used only 0.05 s of its 0.2 s and is not
        // reported yet.
        Assert.Equal(new[] { (cut, AudioCallbackKind.Stopped), (ended, AudioCallbackKind.Stopped) }, calls);
        calls.Clear();
        // Three more updates complete the fade. The others would expose a callback that repeats.
        for (int n = 0; n < 10; n++) system.Update(0.05f);
        Assert.Equal(new[] { (faded, AudioCallbackKind.Stopped) }, calls);
        cut.Stop(AudioStopMode.Immediate); // already stopped: no second call
        system.Update(0.05f);
        Assert.Single(calls);
    }

    [Fact]
    public void StartedCallbackOnlyWhenAsked()
    {
        using AudioSystem system = MakeSystem();
        var kinds = new List<AudioCallbackKind>();
        system.CreateInstance(Click, out AudioEventInstance i);
        // Without the second argument a callback hears of stops but not of starts, as the other
        // callback tests rely on. It is set before Start so that the start can be reported.
        i.SetCallback((_, k) => kinds.Add(k), AudioCallbackKind.All);
        i.Start();
        UpdatesUntilStopped(system, i, 0.05f);
        system.Update(0.05f);
        Assert.Equal(new[] { AudioCallbackKind.Started, AudioCallbackKind.Stopped }, kinds);

        kinds.Clear();
        // Null removes the callback. The same instance can be played again because it was never
        // released.
        i.SetCallback(null);
        i.Start();
        UpdatesUntilStopped(system, i, 0.05f);
        system.Update(0.05f);
        Assert.Empty(kinds);
    }

    [Fact]
    public void StopCallbackOfAReleasedInstanceSeesItStillValidThenItIsFreed()
    {
        using AudioSystem system = MakeSystem();
        bool validInCallback = false;
        AudioEventInstance i = Play(system, Click);
        i.SetCallback((inst, _) => validInCallback = inst.IsValid);
        i.Release();
        // The limit of 2 is just what Click's 0.1 s needs at this step. The callback and the
        // freeing must therefore both happen in the update that ends the sound, callback first.
        UpdatesUntilStopped(system, i, 0.05f, 2);
        Assert.True(validInCallback);
        Assert.False(i.IsValid);
    }

    [Fact]
    public void ThrowingCallbackIsReportedAndTheUpdateGoesOn()
    {
        using AudioSystem system = MakeSystem();
        var errors = new List<string>();
        // The handler collects messages, so the test can check that the exception reaches OnError
        // with the event path and its own text instead of leaving Update.
        system.OnError = errors.Add;
        AudioEventInstance bad = Play(system, Click);
        // Starts after the failing instance and ends in the same update, so it shows that one
        // throwing callback does not cost another instance its own.
        AudioEventInstance good = Play(system, Click);
        bool goodCalled = false;
        bad.SetCallback((_, _) => throw new InvalidOperationException("boom"));
        good.SetCallback((_, _) => goodCalled = true);
        bad.Release();
        for (int n = 0; n < 5; n++) system.Update(0.05f);
        Assert.True(goodCalled);
        Assert.False(bad.IsValid); // its release still happened
        Assert.Single(errors);
        Assert.Contains("event:/Test/Click", errors[0]);
        Assert.Contains("boom", errors[0]);
    }

    [Fact]
    public void CallbackThatRestartsItsInstanceDoesNotLoopWithinOneUpdate()
    {
        using AudioSystem system = MakeSystem();
        int calls = 0;
        AudioEventInstance i = Play(system, Click);
        // The callback causes a new stop of its own instance while callbacks are being delivered.
        // That stop has to wait for the next Update, or delivery would feed itself without end,
        // hence one call per update.
        i.SetCallback((inst, _) =>
        {
            calls++;
            inst.Start();
            inst.Stop(AudioStopMode.Immediate);
        });
        i.Stop(AudioStopMode.Immediate);
        system.Update(0.01f);
        Assert.Equal(1, calls);
        system.Update(0.01f);
        Assert.Equal(2, calls);
    }

    // ---- parameters and volume ------------------------------------------------------------------------------

    [Fact]
    public void ParametersStartAtTheirDefaultsAndClampToTheirRange()
    {
        using AudioSystem system = MakeSystem();
        // In the fixture bank "Speed" runs from 0 to 300 with a default of 100. Values beyond
        // either end are stored as the nearest limit and still answer Ok.
        AudioEventInstance i = Play(system, Engine3D);
        Assert.Equal(AudioResult.Ok, i.GetParameter("Speed", out float speed));
        Assert.Equal(100f, speed);
        Assert.Equal(AudioResult.Ok, i.SetParameter("Speed", 1000f));
        i.GetParameter("Speed", out speed);
        Assert.Equal(300f, speed);
        i.SetParameter("Speed", -3f);
        i.GetParameter("Speed", out speed);
        Assert.Equal(0f, speed);

        Assert.Equal(AudioResult.ParameterNotFound, i.SetParameter("speed", 1f)); // names are case-sensitive
        Assert.Equal(AudioResult.ParameterNotFound, i.GetParameter("Nope", out float v));
        // A failed lookup hands back 0 in the out argument.
        Assert.Equal(0f, v);
        // NaN cannot be clamped to a range, so it is refused with a result of its own.
        Assert.Equal(AudioResult.InvalidParameter, i.SetParameter("Speed", float.NaN));

        // A new instance of the same event starts from the defaults again.
        AudioEventInstance j = Play(system, Engine3D);
        j.GetParameter("Speed", out speed);
        Assert.Equal(100f, speed);
    }

    [Theory]
    [InlineData(0f, 0.5f)]     // "Speed" at its minimum: half rate
    [InlineData(300f, 2f)]     // at its maximum: double rate
    [InlineData(150f, 1.25f)]  // linear in between
    public void PitchParameterSetsTheTimelineRate(float speed, float rate)
    {
        using AudioSystem system = MakeSystem();
        AudioEventInstance i = Play(system, Engine3D);
        i.SetParameter("Speed", speed);
        system.Update(0.2f);
        // The parameter maps 0..300 onto a rate of 0.5..2. At 150 that gives 0.5 + 0.5 * 1.5 =
        // 1.25, so 0.2 s of update time moves the timeline by 0.25 s.
        Assert.Equal(0.2f * rate, i.TimelinePosition, 4);
    }

    [Fact]
    public void VolumeAndVolumeParameterScaleTheGain()
    {
        using AudioSystem system = MakeSystem();
        AudioEventInstance i = Play(system, Engine3D);
        // At the listener's own position distance takes nothing off, which leaves the two volume
        // factors alone in the result.
        i.Set3DPosition(system.ListenerPosition);
        Assert.Equal(1f, i.Volume);
        Assert.Equal(AudioResult.Ok, i.SetVolume(0.5f));
        i.SetParameter("Gain", 0.5f);
        system.Update(0.02f);
        // The instance volume and the "Gain" parameter multiply: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, i.Audibility, 5);
        Assert.Equal(AudioResult.InvalidParameter, i.SetVolume(-1f));
        Assert.Equal(AudioResult.InvalidParameter, i.SetVolume(float.NaN));
        // The refused values must leave the last good volume in place.
        Assert.Equal(0.5f, i.Volume);

        AudioEventInstance m = Play(system, Music);
        system.Update(0.02f);
        Assert.Equal(0.8f, m.Audibility, 5); // the event's own volume
    }

    // ---- 3D -------------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 1f)]    // up to the minimum distance: full volume
    [InlineData(6f, 0.5f)]  // half way between 1 and 11
    [InlineData(11f, 0f)]
    [InlineData(50f, 0f)]
    public void DistanceToTheListenerAttenuates3DEvents(float distance, float gain)
    {
        using AudioSystem system = MakeSystem();
        // The listener stands away from the origin, so a gain worked out from the world position
        // instead of the distance between the two would fail.
        system.SetListener(new Vector3(10, 0, 10), Vector3.UnitZ, Vector3.UnitY);
        AudioEventInstance i = Play(system, Engine3D);
        i.Set3DPosition(new Vector3(10, distance, 10));
        system.Update(0.02f);
        // Gain falls in a straight line from 1 at the minimum distance of 1 to 0 at the maximum of
        // 11. At distance 6 it is (11 - 6) / (11 - 1) = 0.5.
        Assert.Equal(gain, i.Audibility, 5);

        // A 2D event ignores its position.
        AudioEventInstance flat = Play(system, Loop);
        flat.Set3DPosition(new Vector3(1000, 0, 0));
        system.Update(0.02f);
        Assert.Equal(1f, flat.Audibility, 5);
    }

    [Fact]
    public void SoundToTheListenersRightIsHeardOnTheRight()
    {
        var capture = new CaptureBackend();
        using AudioSystem system = MakeSystem(capture);
        // Facing +X: world -Z is on the listener's right (Y up, left-handed).
        system.SetListener(Vector3.Zero, Vector3.UnitX, Vector3.UnitY);
        AudioEventInstance i = Play(system, Engine3D);
        // Distance 1 equals the event's minimum distance, so nothing is lost to attenuation and
        // the right channel should carry the full Level.
        i.Set3DPosition(new Vector3(0, 0, -1));
        system.Update(0.05f);
        system.Update(0.05f);
        // The frame checked is the last of the second update, so a gain change at the start of the
        // sound cannot disturb the result.
        Assert.Equal(0f, capture.Last.L, 4);
        Assert.Equal(Level, capture.Last.R, 3);
    }

    [Fact]
    public void RejectsPositionsThatAreNotFinite()
    {
        using AudioSystem system = MakeSystem();
        AudioEventInstance i = Play(system, Engine3D);
        i.Set3DPosition(new Vector3(1, 2, 3));
        Assert.Equal(AudioResult.InvalidParameter, i.Set3DPosition(new Vector3(float.NaN, 0, 0)));
        // A refused position changes nothing: the earlier vector stays whole, including the parts
        // that were finite in the bad one.
        Assert.Equal(new Vector3(1, 2, 3), i.Position);
    }

    // ---- mixing ---------------------------------------------------------------------------------------------

    [Fact]
    public void MixCarriesTheSamplesAtTheirGainAndSilenceAfterTheEnd()
    {
        var capture = new CaptureBackend();
        using AudioSystem system = MakeSystem(capture);
        system.MasterVolume = 0.5f;
        AudioEventInstance i = Play(system, Click); // 0.1 s
        system.Update(0.05f);
        Assert.Equal(400 * 2, capture.Frames.Count); // 0.05 s at 8000 frames/s, stereo
        // The first frame is checked too, so a new sound must start at its full gain of 0.5 * 0.5
        // and not ramp up from silence.
        Assert.All(capture.Frames, f => Assert.Equal(Level * 0.5f, f, 3));
        system.Update(0.05f);
        system.Update(0.05f);
        Assert.Equal(1200 * 2, capture.Frames.Count);
        // 1600 floats are 800 stereo frames, or Click's 0.1 s at 8000 frames a second. The backend
        // must still receive full blocks of zeros after that.
        Assert.All(capture.Frames.Skip(1600), f => Assert.Equal(0f, f));
        Assert.Equal(AudioPlaybackState.Stopped, i.PlaybackState);
    }

    [Fact]
    public void PausedInstancesAreNotHeard()
    {
        var capture = new CaptureBackend();
        using AudioSystem system = MakeSystem(capture);
        AudioEventInstance i = Play(system, Loop);
        system.Update(0.05f);
        i.SetPaused(true);
        // Drops what was heard before the pause. The next block has to be silent from its first
        // frame.
        capture.Clear();
        system.Update(0.05f);
        Assert.All(capture.Frames, f => Assert.Equal(0f, f));
    }

    [Fact]
    public void StreamedMusicSoundsTheSameAsADecodedCopy()
    {
        var capture = new CaptureBackend();
        using AudioSystem system = MakeSystem(capture);
        AudioEventDescription music = system.GetEvent(Music)!;
        Assert.True(music.IsStream);
        Assert.Equal(2, music.Channels);
        AudioEventInstance i = Play(system, Music);
        // Music's sample is 0.6 s long, so 2 s of updates cross its loop seam three times.
        for (int n = 0; n < 40; n++) system.Update(0.05f); // three loop periods
        Assert.Equal(AudioPlaybackState.Playing, i.PlaybackState);
        // Constant level, event volume 0.8, through every loop seam.
        Assert.All(capture.Frames.Skip(2), f => Assert.Equal(Level * 0.8f, f, 3));
    }

    [Fact]
    public void VolumeChangesRampInsteadOfJumping()
    {
        var capture = new CaptureBackend();
        using AudioSystem system = MakeSystem(capture);
        AudioEventInstance i = Play(system, Loop);
        system.Update(0.05f);
        i.SetVolume(0f);
        capture.Clear();
        system.Update(0.05f);
        Assert.Equal(Level, capture.Frames[0], 2);
        // The volume change is spread over the whole 400-frame block. Float 400 is the left
        // channel of frame 200, half way down, so Level has dropped to half.
        Assert.Equal(Level / 2, capture.Frames[400], 2);
        Assert.Equal(0f, capture.Last.L, 2);
    }

    // ---- release, handles -----------------------------------------------------------------------------------

    [Fact]
    public void ReleasedInstancePlaysToItsEndThenTurnsInvalid()
    {
        using AudioSystem system = MakeSystem();
        AudioEventInstance i = Play(system, Beep);
        system.Update(0.1f);
        Assert.Equal(AudioResult.Ok, i.Release());
        Assert.True(i.IsValid);
        for (int n = 0; n < 3; n++) system.Update(0.1f);
        // 0.4 s of 0.5 s has played. Release only marks the instance to be freed at its end, so
        // the handle still works here.
        Assert.True(i.IsValid);
        Assert.Equal(AudioPlaybackState.Playing, i.PlaybackState);
        system.Update(0.1f);
        Assert.False(i.IsValid);
        // The system and the event description each report a count of instances, and freeing must
        // lower both.
        Assert.Equal(0, system.InstanceCount);
        Assert.Equal(0, system.GetEvent(Beep)!.InstanceCount);
    }

    [Fact]
    public void ReleasingAStoppedInstanceFreesItAtTheNextUpdate()
    {
        using AudioSystem system = MakeSystem();
        AudioEventInstance loop = Play(system, Loop);
        system.Update(0.1f);
        loop.Stop(AudioStopMode.Immediate);
        loop.Release();
        Assert.True(loop.IsValid);
        // A step of 0 s is enough, because freeing depends on an Update taking place and not on
        // time passing.
        system.Update(0f);
        Assert.False(loop.IsValid);
    }

    [Fact]
    public void StaleHandleStaysInvalidWhenItsSlotIsReused()
    {
        using AudioSystem system = MakeSystem();
        AudioEventInstance old = Play(system, Click);
        old.Release();
        old.Stop(AudioStopMode.Immediate);
        system.Update(0.01f);
        // Takes a place after the old instance has been freed. The calls made through the stale
        // handle below must be refused and must not reach this sound, hence the checks that it is
        // neither paused nor stopped.
        AudioEventInstance fresh = Play(system, Loop);
        Assert.False(old.IsValid);
        Assert.NotEqual(old, fresh);
        Assert.Equal(AudioResult.InvalidHandle, old.Stop(AudioStopMode.Immediate));
        Assert.Equal(AudioResult.InvalidHandle, old.SetVolume(0));
        Assert.Equal(AudioResult.InvalidHandle, old.SetPaused(true));
        Assert.Equal(AudioResult.InvalidHandle, old.SetParameter("Speed", 1));
        Assert.Equal(AudioResult.InvalidHandle, old.Release());
        Assert.Equal(AudioPlaybackState.Stopped, old.PlaybackState);
        Assert.Null(old.Description);
        Assert.False(fresh.IsPaused);
        // Still Starting, because no Update has run since Play.
        Assert.Equal(AudioPlaybackState.Starting, fresh.PlaybackState);
    }

    [Fact]
    public void DefaultHandleIsInvalidAndHarmless()
    {
        // A handle that was never filled in must answer with InvalidHandle or Stopped and not
        // throw, so callers need no check before using it.
        AudioEventInstance none = default;
        Assert.False(none.IsValid);
        Assert.Equal(AudioResult.InvalidHandle, none.Start());
        Assert.Equal(AudioResult.InvalidHandle, none.Stop(AudioStopMode.AllowFadeOut));
        Assert.Equal(AudioResult.InvalidHandle, none.GetParameter("x", out _));
        Assert.Equal(AudioPlaybackState.Stopped, none.PlaybackState);
    }

    [Fact]
    public void StopAllStopsEveryInstance()
    {
        using AudioSystem system = MakeSystem();
        AudioEventInstance a = Play(system, Loop), b = Play(system, Music);
        system.Update(0.1f);
        system.StopAll(AudioStopMode.AllowFadeOut);
        Assert.Equal(AudioPlaybackState.Stopping, a.PlaybackState);
        // Also cuts short the fades begun by the first StopAll.
        system.StopAll(AudioStopMode.Immediate);
        Assert.Equal(AudioPlaybackState.Stopped, b.PlaybackState);
        // Stopping is not releasing: the handle stays valid until its owner releases it.
        Assert.True(a.IsValid);
    }

    // ---- banks and paths ------------------------------------------------------------------------------------

    [Fact]
    public void MissingEventPathGivesNullOrEventNotFound()
    {
        using AudioSystem system = MakeSystem();
        Assert.Null(system.GetEvent("event:/Test/Nope"));
        Assert.Null(system.GetEvent("event:/test/beep")); // paths are case-sensitive
        Assert.False(system.TryGetEvent("", out _));
        Assert.Equal(AudioResult.EventNotFound, system.CreateInstance("event:/Test/Nope", out AudioEventInstance i));
        Assert.False(i.IsValid);
        // The failed creation must not leave an instance behind.
        Assert.Equal(0, system.InstanceCount);
    }

    [Fact]
    public void DescriptionsDescribeTheirEvents()
    {
        using AudioSystem system = MakeSystem();
        AudioEventDescription d = system.GetEvent(Engine3D)!;
        Assert.Equal((Engine3D, true, true, false, 1f, 11f), (d.Path, d.IsLooping, d.Is3D, d.IsStream, d.MinDistance, d.MaxDistance));
        // The fixture gives this event no length of its own, so the 1 s comes from its sample:
        // 8000 frames at 8000 a second.
        Assert.Equal(1f, d.Length, 5);
        Assert.Equal(new[] { "Speed", "Gain" }, d.Parameters.Select(p => p.Name));
        Assert.Equal(1, d.FindParameter("Gain"));
        Assert.Equal(-1, d.FindParameter("gain"));
        Assert.Same(system.GetBank("test"), d.Bank);
        // Loading a bank does not decode its samples. The first instance of an event does, as the
        // check after CreateInstance shows.
        Assert.False(d.IsSampleDataLoaded);
        Assert.Equal(AudioResult.Ok, d.CreateInstance(out AudioEventInstance i));
        Assert.True(d.IsSampleDataLoaded); // decoded for the first instance
        Assert.Equal(1, d.InstanceCount);
        Assert.Equal(d, i.Description);
    }

    [Fact]
    public void UnloadingABankStopsAndFreesItsInstancesAndForgetsItsEvents()
    {
        using var system = new AudioSystem();
        AudioBank main = system.LoadBank(MakeBank());
        // The prefix "x" gives this bank's events paths of their own, since two loaded banks may
        // not share an event path.
        AudioBank other = system.LoadBank(MakeBank("other", "x"));
        AudioEventDescription d = system.GetEvent(Loop)!;
        AudioEventInstance i = Play(system, Loop);
        AudioEventInstance kept = Play(system, "x" + Loop);
        bool stopped = false;
        i.SetCallback((_, _) => stopped = true);
        system.Update(0.1f);

        Assert.Equal(AudioResult.Ok, main.Unload());
        // Unloading frees the instance at once, though it was never released and no Update has
        // run.
        Assert.False(i.IsValid);
        Assert.False(d.IsValid);
        Assert.False(main.IsLoaded);
        Assert.Null(system.GetEvent(Loop));
        Assert.Equal(AudioResult.BankNotLoaded, d.CreateInstance(out _));
        // A repeated unload is answered with a result code and does not throw.
        Assert.Equal(AudioResult.BankNotLoaded, system.UnloadBank(main));
        system.Update(0.1f);
        // The owner still hears of the stop: the callback has run by the end of the next Update
        // although the handle is already invalid.
        Assert.True(stopped);
        Assert.True(kept.IsValid);
        Assert.Equal(AudioPlaybackState.Playing, kept.PlaybackState);
        Assert.Equal(new[] { other }, system.Banks);

        // It can be loaded again.
        system.LoadBank(MakeBank());
        Assert.NotNull(system.GetEvent(Loop));
    }

    [Fact]
    public void RefusesASecondBankOfTheSameNameOrWithAnEventAlreadyLoaded()
    {
        using AudioSystem system = MakeSystem();
        var e = Assert.Throws<AudioBankException>(() => system.LoadBank(MakeBank()));
        Assert.Contains("'test' is already loaded", e.Message);
        // The bank name is new this time, but the events clash with those of 'test'. The message
        // has to name both the event and the bank that holds it.
        e = Assert.Throws<AudioBankException>(() => system.LoadBank(MakeBank("second")));
        Assert.Contains("event 'event:/Test/Beep' is already loaded from bank 'test'", e.Message);
        // A refused bank must not stay behind half loaded.
        Assert.Single(system.Banks);
    }

    [Fact]
    public void LoadsFromAStream()
    {
        using var system = new AudioSystem();
        AudioBank bank = system.LoadBank(new MemoryStream(MakeBank()));
        Assert.Equal(5, bank.Events.Count);
        Assert.NotNull(system.GetEvent(Music));
    }

    [Fact]
    public void DisposeStopsEverythingAndLaterUpdatesDoNothing()
    {
        // Not a using declaration, because Dispose is the step under test and the system is used
        // again afterwards.
        var system = MakeSystem();
        AudioEventInstance i = Play(system, Loop);
        system.Update(0.1f);
        system.Dispose();
        Assert.False(i.IsValid);
        // Must return quietly, so a game loop that runs one frame too many does not crash. Loading
        // a bank is refused with an exception instead.
        system.Update(0.1f);
        Assert.Throws<ObjectDisposedException>(() => system.LoadBank(MakeBank()));
    }

    // ---- allocation -----------------------------------------------------------------------------------------

    [Fact]
    public void SteadyStateAllocatesNothing()
    {
        // CaptureBackend would grow its list with each block and spoil the count, so this one
        // throws the samples away.
        var capture = new NullMixBackend();
        using AudioSystem system = MakeSystem(capture);
        AudioEventDescription click = system.GetEvent(Click)!;
        // Created once outside Frame, so that the delegate is not part of what is measured.
        AudioInstanceCallback onStop = (_, _) => { };

        void Frame()
        {
            // 100 sounds started, positioned, given a parameter and stopped in one frame, plus the frame step.
            for (int n = 0; n < 100; n++)
            {
                // Loops are always stopped; a third of the one-shots play to their end.
                system.CreateInstance(n % 3 != 2 ? Engine3D : Click, out AudioEventInstance i);
                i.SetCallback(onStop);
                i.Set3DPosition(new Vector3(n, 0, 0));
                // Click has no "Speed" parameter, so for a third of the sounds this also exercises
                // the ParameterNotFound path.
                i.SetParameter("Speed", n);
                i.Start();
                if (n % 3 != 2) i.Stop(n % 3 == 0 ? AudioStopMode.Immediate : AudioStopMode.AllowFadeOut);
                i.Release();
            }
            system.Update(1f / 60f);
            _ = click.InstanceCount;
        }

        // 30 frames are 0.5 s, well beyond Click's 0.1 s, so by the end of the warm-up as many
        // sounds are being freed as started.
        for (int n = 0; n < 30; n++) Frame(); // warm-up: pools grow
        int live = system.InstanceCount;
        // Counts the allocations of this thread, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 0; n < 30; n++) Frame();
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // Guards against passing for the wrong reason: without submitted blocks the mixing would
        // not have been measured.
        Assert.True(capture.Submits > 0);
        Assert.Equal(live, system.InstanceCount); // a steady state, not a leak
    }

    [Fact]
    public void ReservedVoicesLetThatManyUnreleasedSoundsLiveWithoutAllocating()
    {
        using AudioSystem system = MakeSystem();
        system.ReserveVoices(64);
        Assert.True(system.VoiceCapacity >= 64);
        // The array is allocated before the count begins, so the loop below only fills it.
        var kept = new AudioEventInstance[64];
        system.CreateInstance(Click, out kept[0]); // the event's samples decode once
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 1; n < 64; n++)
        {
            // one-shots that play out and are kept (not released) until a clean-up, as the game's sounds are
            system.CreateInstance(Click, out kept[n]);
            kept[n].Start();
            system.Update(1f / 60f);
        }
        // The loop runs for about 1 s, so most of the 0.1 s clicks have ended by now. They still
        // hold their voices because none was released, which is what the reserve of 64 has to
        // cover.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(64, system.InstanceCount);
        Assert.All(kept, i => Assert.True(i.IsValid));
        // past the reserve it grows as before, and the handles stay good
        system.CreateInstance(Click, out var extra);
        // Growing must not invalidate handles given out earlier, so the first and the last of the
        // reserved ones are checked again.
        Assert.True(extra.IsValid && kept[0].IsValid && kept[63].IsValid);
        Assert.Equal(65, system.InstanceCount);
    }

    /// <summary>
    /// Reports that it is not silent, so the system does the full mixing work, but it keeps only a
    /// count of the blocks. Its rate of 44100 differs from the bank's 8000, so the samples cannot
    /// be passed on frame for frame.
    /// </summary>
    private sealed class NullMixBackend : IAudioBackend
    {
        public int Submits;
        public string Name => "null";
        public bool IsSilent => false;
        public int OutputSampleRate => 44100;
        public void Submit(ReadOnlySpan<float> interleavedStereo) => Submits++;
        public void Dispose() { }
    }
}
