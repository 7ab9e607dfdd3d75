namespace Engine;

/// <summary>
/// Where the mixed sound goes. The <see cref="AudioSystem"/> owns all timing (timelines, fades, stops); a backend
/// only plays the frames it is handed, so every backend reports the same states at the same updates.
/// </summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }

    /// <summary>True when nothing is heard; the system then skips mixing altogether.</summary>
    bool IsSilent { get; }

    /// <summary>Output frames per second (ignored when silent).</summary>
    int OutputSampleRate { get; }

    /// <summary>
    /// Takes the frames mixed by one update: interleaved stereo, nominally -1..1. Main thread. The span is only
    /// valid during the call.
    /// </summary>
    void Submit(ReadOnlySpan<float> interleavedStereo);
}

/// <summary>The backend of the headless host and of machines without a sound device: hears nothing.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public string Name => "silent";
    public bool IsSilent => true;
    public int OutputSampleRate => 0;
    public void Submit(ReadOnlySpan<float> interleavedStereo) { }
    public void Dispose() { }
}
