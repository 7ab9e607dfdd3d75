namespace Engine.Tests.Audio;

public class RaylibAudioBackendTests
{
    [Fact]
    public void DeviceBackendFallsBackToSilentWithoutASoundDeviceAndKeepsTiming()
    {
        var log = new List<string>();
        IAudioBackend backend = RaylibAudioBackend.CreateOrSilent(log.Add);
        // Machines with a device get it; these (and CI) have none and must get the silent backend with a reason.
        if (backend.IsSilent) Assert.Contains(log, m => m.Contains("playing silently"));
        else Assert.Equal(RaylibAudioBackend.DefaultSampleRate, backend.OutputSampleRate);

        using AudioSystem system = AudioFixtures.MakeSystem(backend);
        AudioEventInstance i = AudioFixtures.Play(system, AudioFixtures.Beep);
        Assert.Equal(30, AudioFixtures.UpdatesUntilStopped(system, i, 1f / 60f));
    }
}
