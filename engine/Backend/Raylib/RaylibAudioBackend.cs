using Raylib_cs;

namespace Engine;

/// <summary>
/// Plays the audio system's mix through the sound device: one 16-bit stereo stream fed from a small queue, so the
/// device plays exactly what each update mixed, a few sub-buffers late.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    public const int DefaultSampleRate = 44100;
    private const int SubBufferFrames = 1024;
    private const int QueueSubBuffers = 8;

    private readonly AudioStream m_Stream;
    private readonly short[] m_Queue;
    private readonly short[] m_Chunk = new short[SubBufferFrames * 2];
    private int m_QueueStart;
    private int m_QueueFrames;
    private bool m_Disposed;

    private RaylibAudioBackend(int sampleRate)
    {
        OutputSampleRate = sampleRate;
        m_Queue = new short[SubBufferFrames * QueueSubBuffers * 2];
        Raylib.SetAudioStreamBufferSizeDefault(SubBufferFrames);
        m_Stream = Raylib.LoadAudioStream((uint)sampleRate, 16, 2);
        Raylib.PlayAudioStream(m_Stream);
    }

    /// <summary>
    /// Opens the sound device and returns a backend playing through it, or the silent backend when there is no
    /// usable device (the reason goes to <paramref name="onLog"/>). Call once per process.
    /// </summary>
    public static IAudioBackend CreateOrSilent(Action<string>? onLog = null, int sampleRate = DefaultSampleRate)
    {
        // the device is tried even without a sound card folder: a sound server (PulseAudio, PipeWire) plays without one
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                onLog?.Invoke("audio: no sound device is ready; playing silently");
                return new SilentAudioBackend();
            }
            var backend = new RaylibAudioBackend(sampleRate);
            if (!Raylib.IsAudioStreamValid(backend.m_Stream))
            {
                backend.Dispose();
                onLog?.Invoke("audio: the sound device refused an output stream; playing silently");
                return new SilentAudioBackend();
            }
            return backend;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            onLog?.Invoke($"audio: the sound library could not be loaded ({e.Message}); playing silently");
            return new SilentAudioBackend();
        }
    }

    public string Name => "device";
    public bool IsSilent => false;
    public int OutputSampleRate { get; }

    public void Submit(ReadOnlySpan<float> interleavedStereo)
    {
        if (m_Disposed) return;
        int capacity = m_Queue.Length / 2;
        int frames = interleavedStereo.Length / 2;
        for (int f = 0; f < frames; f++)
        {
            if (m_QueueFrames == capacity)
            {
                // The device fell behind: drop the oldest frame rather than grow the delay.
                m_QueueStart = (m_QueueStart + 1) % capacity;
                m_QueueFrames--;
            }
            int at = (m_QueueStart + m_QueueFrames) % capacity * 2;
            m_Queue[at] = ToPcm(interleavedStereo[f * 2]);
            m_Queue[at + 1] = ToPcm(interleavedStereo[f * 2 + 1]);
            m_QueueFrames++;
        }

        while (m_QueueFrames >= SubBufferFrames && Raylib.IsAudioStreamProcessed(m_Stream))
        {
            for (int f = 0; f < SubBufferFrames; f++)
            {
                int at = (m_QueueStart + f) % capacity * 2;
                m_Chunk[f * 2] = m_Queue[at];
                m_Chunk[f * 2 + 1] = m_Queue[at + 1];
            }
            m_QueueStart = (m_QueueStart + SubBufferFrames) % capacity;
            m_QueueFrames -= SubBufferFrames;
            fixed (short* p = m_Chunk) Raylib.UpdateAudioStream(m_Stream, p, SubBufferFrames);
        }
    }

    private static short ToPcm(float v)
    {
        float s = v * 32767f;
        if (s > 32767f) return short.MaxValue;
        if (s < -32768f) return short.MinValue;
        return (short)s;
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        Raylib.StopAudioStream(m_Stream);
        Raylib.UnloadAudioStream(m_Stream);
        Raylib.CloseAudioDevice();
    }
}
