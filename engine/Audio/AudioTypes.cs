namespace Engine;

/// <summary>Outcome of an audio call. Calls on a released or stale instance return <see cref="InvalidHandle"/>.</summary>
public enum AudioResult
{
    Ok = 0,
    InvalidHandle,
    EventNotFound,
    ParameterNotFound,
    InvalidParameter,
    BankNotLoaded,
}

/// <summary>Where an instance is in its life. A new instance is <see cref="Stopped"/> until started.</summary>
public enum AudioPlaybackState
{
    Playing = 0,
    /// <summary>Part of the set for callers that test it; our events have no sustain points, so it is never reported.</summary>
    Sustaining = 1,
    Stopped = 2,
    /// <summary>Started, not yet advanced by an update.</summary>
    Starting = 3,
    /// <summary>Fading out after a stop that allows it.</summary>
    Stopping = 4,
}

public enum AudioStopMode
{
    /// <summary>Fade out over the event's fade-out time, then stop.</summary>
    AllowFadeOut = 0,
    Immediate = 1,
}

[Flags]
public enum AudioCallbackKind
{
    None = 0,
    Started = 1,
    Stopped = 2,
    All = Started | Stopped,
}

/// <summary>What a named parameter drives. <see cref="None"/> keeps the value only for the caller to read back.</summary>
public enum AudioParameterTarget : byte
{
    None = 0,
    /// <summary>Multiplies the instance gain.</summary>
    Volume = 1,
    /// <summary>Multiplies the playback rate (and so how fast the timeline runs).</summary>
    Pitch = 2,
}

/// <summary>
/// Called on the main thread from <see cref="AudioSystem.Update"/>. For a stop, the instance may already be
/// invalid (stopped at once and released, or its bank unloaded).
/// </summary>
public delegate void AudioInstanceCallback(AudioEventInstance instance, AudioCallbackKind kind);

/// <summary>A bank that cannot be read or cannot be loaded (bad bytes, duplicate bank or event path).</summary>
public sealed class AudioBankException(string message) : Exception(message);
