using System.Numerics;

namespace Engine;

/// <summary>
/// A handle to one playing (or playable) copy of an event. A plain value: copying it is free, and a handle whose
/// instance has been released and cleaned up, or whose bank was unloaded, is no longer valid and every call on it
/// returns <see cref="AudioResult.InvalidHandle"/> (queries return defaults). The default handle is never valid.
/// </summary>
public readonly struct AudioEventInstance : IEquatable<AudioEventInstance>
{
    private readonly AudioSystem? m_System;
    private readonly int m_Slot;
    private readonly int m_Generation;

    internal AudioEventInstance(AudioSystem system, int slot, int generation)
    {
        m_System = system;
        m_Slot = slot;
        m_Generation = generation;
    }

    internal int Slot => m_Slot;
    internal int Generation => m_Generation;

    public bool IsValid => m_System != null && m_System.IsLive(m_Slot, m_Generation);

    public AudioEventDescription? Description => m_System?.GetDescription(m_Slot, m_Generation);

    public AudioPlaybackState PlaybackState => m_System?.GetState(m_Slot, m_Generation) ?? AudioPlaybackState.Stopped;

    /// <summary>Seconds into the timeline (wraps for a loop).</summary>
    public float TimelinePosition => m_System?.GetTimeline(m_Slot, m_Generation) ?? 0f;

    public bool IsPaused => m_System != null && m_System.GetPaused(m_Slot, m_Generation);

    public float Volume => m_System?.GetVolume(m_Slot, m_Generation) ?? 0f;

    /// <summary>Gain of the last update: event and instance volume, parameters, fade and distance (not the master volume).</summary>
    public float Audibility => m_System?.GetAudibility(m_Slot, m_Generation) ?? 0f;

    public Vector3 Position => m_System?.GetPosition(m_Slot, m_Generation) ?? Vector3.Zero;

    /// <summary>Starts from the beginning; a playing instance restarts.</summary>
    public AudioResult Start() => m_System?.Start(m_Slot, m_Generation) ?? AudioResult.InvalidHandle;

    public AudioResult Stop(AudioStopMode mode) => m_System?.Stop(m_Slot, m_Generation, mode) ?? AudioResult.InvalidHandle;

    /// <summary>A paused instance keeps its place: the timeline and any fade-out wait.</summary>
    public AudioResult SetPaused(bool paused) => m_System?.SetPaused(m_Slot, m_Generation, paused) ?? AudioResult.InvalidHandle;

    /// <summary>Instance volume (a factor on the event's volume); negative or not finite is refused.</summary>
    public AudioResult SetVolume(float volume) => m_System?.SetVolume(m_Slot, m_Generation, volume) ?? AudioResult.InvalidHandle;

    /// <summary>Sets a parameter by name (ordinal); the value is clamped to the parameter's range.</summary>
    public AudioResult SetParameter(string name, float value) =>
        m_System?.SetParameter(m_Slot, m_Generation, name, value) ?? AudioResult.InvalidHandle;

    public AudioResult GetParameter(string name, out float value)
    {
        value = 0f;
        return m_System?.GetParameter(m_Slot, m_Generation, name, out value) ?? AudioResult.InvalidHandle;
    }

    /// <summary>World position of a 3D event; accepted and kept (but not heard) for a 2D one.</summary>
    public AudioResult Set3DPosition(Vector3 position) =>
        m_System?.SetPosition(m_Slot, m_Generation, position) ?? AudioResult.InvalidHandle;

    /// <summary>One callback per instance; null removes it. Called from <see cref="AudioSystem.Update"/>.</summary>
    public AudioResult SetCallback(AudioInstanceCallback? callback, AudioCallbackKind kinds = AudioCallbackKind.Stopped) =>
        m_System?.SetCallback(m_Slot, m_Generation, callback, kinds) ?? AudioResult.InvalidHandle;

    /// <summary>
    /// Marks the instance to be freed once it is stopped: a playing one plays on to its end (or until stopped), then
    /// the next update frees it and the handle turns invalid.
    /// </summary>
    public AudioResult Release() => m_System?.Release(m_Slot, m_Generation) ?? AudioResult.InvalidHandle;

    public bool Equals(AudioEventInstance other) =>
        ReferenceEquals(m_System, other.m_System) && m_Slot == other.m_Slot && m_Generation == other.m_Generation;

    public override bool Equals(object? obj) => obj is AudioEventInstance other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(m_Slot, m_Generation);
    public static bool operator ==(AudioEventInstance a, AudioEventInstance b) => a.Equals(b);
    public static bool operator !=(AudioEventInstance a, AudioEventInstance b) => !a.Equals(b);

    public override string ToString() => Description is { } d ? $"{d.Path}#{m_Slot}.{m_Generation}" : "(invalid audio instance)";
}
