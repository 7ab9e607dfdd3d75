/*
 * Plays events from loaded sound banks: it hands out handles, advances the playing voices each
 * update and mixes them into one stereo buffer for the backend. A handle holds a slot and a
 * generation, and instance calls go through Get, which turns that pair back into a Voice or
 * rejects it. Creating an instance takes a slot from the free stack or a new one and lists it as
 * active; Free gives it back. Update steps and renders the active voices, dispatches queued
 * callbacks, sweeps out released voices that have stopped, then submits the mix. Callbacks are
 * queued where a state changes and run from Dispatch, so user code does not run in the middle of a
 * loop over the voices.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Engine;

/// <summary>
/// Banks of events addressed by path, and the instances playing them. Everything runs on the main thread:
/// <see cref="Update"/> (once per frame, unscaled time) advances timelines and fades, mixes for the backend when it
/// is not silent, fires callbacks and frees released instances that have stopped. Timing does not depend on the
/// backend: a one-shot of length L reports <see cref="AudioPlaybackState.Stopped"/> after L seconds of updates.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    /// <summary>
    /// Slack in seconds when a one-shot's timeline is compared with its length. A hundred steps of
    /// 0.01f sum to about 0.99999998, so without it a one-second sound would need one more update
    /// to stop.
    /// </summary>
    private const double EndEpsilon = 1e-6;
    /// <summary>
    /// The same kind of slack for the fade countdown, which is summed in floats and may end a hair
    /// above zero.
    /// </summary>
    private const float FadeEpsilon = 1e-5f;
    /// <summary>Most audio mixed by one update; a longer frame still advances time in full but is heard cut short.</summary>
    private const float MaxMixSeconds = 0.25f;

    /// <summary>
    /// The state of one slot, reused by one instance after another. CreateInstance must therefore
    /// reset whatever a former user could have left behind.
    /// </summary>
    private sealed class Voice
    {
        /// <summary>
        /// Raised both when the slot is taken and when it is freed: the first instance gets 1,
        /// freeing makes it 2, the next instance gets 3. Old handles thus stop matching.
        /// </summary>
        public int Generation;
        public bool InUse;
        public AudioEventDescription? Desc;
        public AudioPlaybackState State;
        public bool Paused, Released;
        public float Volume;
        public Vector3 Position;
        /// <summary>
        /// Seconds at normal pitch, so it advances by frame time multiplied by the pitch rate. Kept
        /// as a double because it sums many small steps.
        /// </summary>
        public double Timeline;
        /// <summary>
        /// Seconds of fade-out remaining and its full length; their ratio is the fade gain.
        /// </summary>
        public float FadeLeft, FadeTotal;
        /// <summary>
        /// Values in the order of the event's Parameters. The array is kept between users and may
        /// be longer than the current event needs, so loop over the parameter count and not over
        /// this length.
        /// </summary>
        public float[] Params = new float[4];
        public AudioInstanceCallback? Callback;
        public AudioCallbackKind CallbackKinds;
        public float Audibility;
        /// <summary>
        /// Left and right gains reached at the end of the last mixed update, from which the next
        /// ramp starts. They mean something only while HasMixed is true.
        /// </summary>
        public float GainL, GainR;
        public bool HasMixed;
    }

    /// <summary>
    /// A copy of what the call needs, taken when it is queued, so it still goes out if the voice is
    /// freed or its callback replaced before the dispatch.
    /// </summary>
    private struct PendingCallback
    {
        public AudioInstanceCallback Callback;
        public AudioEventInstance Instance;
        public AudioCallbackKind Kind;
    }

    private readonly IAudioBackend m_Backend;
    private readonly Dictionary<string, AudioEventDescription> m_Events = new(StringComparer.Ordinal);
    private readonly List<AudioBank> m_Banks = new();
    /// <summary>
    /// Indexed by slot. Slots below m_SlotCount have been handed out at least once; entries above
    /// it are null or reserved voices.
    /// </summary>
    private Voice[] m_Voices = new Voice[32];
    private int m_SlotCount;
    /// <summary>
    /// A stack of freed slots, with its top at m_FreeCount - 1.
    /// </summary>
    private int[] m_Free = new int[32];
    private int m_FreeCount;
    /// <summary>
    /// Slots of the instances not yet freed, packed at the front. Stopped instances stay listed
    /// until they are released or their bank is unloaded.
    /// </summary>
    private int[] m_Active = new int[32];
    private int m_ActiveCount;
    private PendingCallback[] m_Pending = new PendingCallback[16];
    private int m_PendingCount;
    /// <summary>
    /// Swapped with m_Pending by Dispatch, so callbacks can queue new entries while the old ones
    /// are being run.
    /// </summary>
    private PendingCallback[] m_Dispatching = new PendingCallback[16];
    private readonly float[] m_Mix;
    private readonly int m_OutputRate;
    /// <summary>
    /// The fraction of an output frame left over from earlier updates, which keeps the frame count
    /// true to the elapsed time.
    /// </summary>
    private double m_MixCarry;
    private Vector3 m_ListenerPosition;
    private Vector3 m_ListenerForward = Vector3.UnitZ;
    private Vector3 m_ListenerUp = Vector3.UnitY;
    private Vector3 m_ListenerRight = Vector3.UnitX;
    private float m_MasterVolume = 1f;
    private bool m_Disposed;

    /// <param name="backend">Where the sound goes; null plays nothing (the silent backend). The system owns it.</param>
    public AudioSystem(IAudioBackend? backend = null)
    {
        m_Backend = backend ?? new SilentAudioBackend();
        // A rate of zero stands for silence from here on, so a backend that reports no positive
        // rate is treated as silent too.
        m_OutputRate = m_Backend.IsSilent ? 0 : Math.Max(0, m_Backend.OutputSampleRate);
        // Two floats per frame: at 48000 frames per second this is 12000 frames, or 24000 floats.
        // Its size is also the cap on what one update can mix.
        m_Mix = new float[m_OutputRate > 0 ? (int)(m_OutputRate * MaxMixSeconds) * 2 : 0];
    }

    public IAudioBackend Backend => m_Backend;
    public bool IsSilent => m_OutputRate == 0;

    /// <summary>Receives problems that must not stop the frame (a throwing callback). Unset: standard error.</summary>
    public Action<string>? OnError { get; set; }

    public float MasterVolume
    {
        get => m_MasterVolume;
        // Negative values become 0, while NaN and infinities leave the old volume in place.
        set => m_MasterVolume = float.IsFinite(value) ? Math.Max(0f, value) : m_MasterVolume;
    }

    /// <summary>Instances made and not yet freed.</summary>
    public int InstanceCount => m_ActiveCount;

    /// <summary>Instances that can live at once before making one allocates (the voices made so far or reserved).</summary>
    public int VoiceCapacity => Math.Min(Math.Min(m_Voices.Length, m_Active.Length), m_Free.Length);

    /// <summary>
    /// Makes room for <paramref name="count"/> instances living at once, so that starting sounds allocates nothing
    /// until more than that are alive (instances that stopped but were not released count).
    /// </summary>
    public void ReserveVoices(int count)
    {
        if (m_Disposed || count <= 0) return;
        if (m_Voices.Length < count) Array.Resize(ref m_Voices, count);
        if (m_Active.Length < count) Array.Resize(ref m_Active, count);
        if (m_Free.Length < count) Array.Resize(ref m_Free, count);
        // Voices are made ahead without moving m_SlotCount, so these slots remain unused until
        // CreateInstance reaches them and finds the voice ready.
        for (int i = m_SlotCount; i < count; i++) m_Voices[i] ??= new Voice();
    }

    public IReadOnlyList<AudioBank> Banks => m_Banks;

    // ---- listener -------------------------------------------------------------------------------------------

    public Vector3 ListenerPosition
    {
        get => m_ListenerPosition;
        set => m_ListenerPosition = value;
    }

    public Vector3 ListenerForward => m_ListenerForward;
    public Vector3 ListenerUp => m_ListenerUp;

    /// <summary>
    /// Listener place and facing (world space: Y up, Z forward, X to the right). A facing whose forward and up are
    /// parallel or not finite is ignored and the previous facing kept.
    /// </summary>
    public void SetListener(Vector3 position, Vector3 forward, Vector3 up)
    {
        m_ListenerPosition = position;
        // The order of the operands matters: up (0,1,0) crossed with forward (0,0,1) gives
        // (1,0,0), which is right in this world space. Swapping them would swap the stereo sides.
        Vector3 right = Vector3.Cross(up, forward);
        // The position is already stored, so a bad facing still moves the listener. The separate
        // finite test is needed because NaN passes the length comparison, and one bad component
        // spoils the sum.
        if (right.LengthSquared() < 1e-12f || !float.IsFinite(right.X + right.Y + right.Z)) return;
        m_ListenerForward = Vector3.Normalize(forward);
        m_ListenerUp = Vector3.Normalize(up);
        m_ListenerRight = Vector3.Normalize(right);
    }

    // ---- banks and events -----------------------------------------------------------------------------------

    /// <summary>
    /// Loads a bank from its bytes. The bank keeps <paramref name="data"/> (streamed events play from it): do not
    /// change the array while the bank is loaded.
    /// </summary>
    /// <exception cref="AudioBankException">Bad bytes, a bank of the same name already loaded, or an event path
    /// already loaded from another bank. Nothing is loaded then.</exception>
    public AudioBank LoadBank(byte[] data)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        SoundBankContent content = SoundBankFormat.Read(data);
        // Both checks run before anything is added, so a refused bank leaves the system as it was.
        foreach (AudioBank b in m_Banks)
            if (string.Equals(b.Name, content.Name, StringComparison.Ordinal))
                throw new AudioBankException($"audio bank '{content.Name}' is already loaded");
        foreach (SoundBankEventInfo e in content.Events)
            if (m_Events.TryGetValue(e.Path, out AudioEventDescription? other))
                throw new AudioBankException($"audio bank '{content.Name}': event '{e.Path}' is already loaded from bank '{other.Bank.Name}'");
        var bank = new AudioBank(this, content);
        m_Banks.Add(bank);
        foreach (AudioEventDescription d in bank.Events) m_Events.Add(d.Path, d);
        return bank;
    }

    /// <summary>Reads the stream to its end and loads it as a bank.</summary>
    public AudioBank LoadBank(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return LoadBank(copy.ToArray());
    }

    /// <summary>Stops (at once) and frees every instance of the bank's events, then forgets its events.</summary>
    public AudioResult UnloadBank(AudioBank bank)
    {
        ArgumentNullException.ThrowIfNull(bank);
        if (!bank.IsLoaded || bank.System != this) return AudioResult.BankNotLoaded;
        // Packs the list in place while reading it: kept is at most i, so no unread entry is
        // overwritten. With slots 4, 7, 9 and 7 belonging to this bank, the list becomes 4, 9.
        int kept = 0;
        for (int i = 0; i < m_ActiveCount; i++)
        {
            int slot = m_Active[i];
            Voice v = m_Voices[slot];
            if (v.Desc!.Bank == bank)
            {
                // Must come before Free, which clears the callback and changes the generation. The
                // Stopped callback goes out at the next dispatch, when its handle is already
                // invalid.
                if (v.State != AudioPlaybackState.Stopped) ToStopped(v, slot);
                Free(v, slot);
            }
            else m_Active[kept++] = slot;
        }
        m_ActiveCount = kept;
        foreach (AudioEventDescription d in bank.Events) m_Events.Remove(d.Path);
        m_Banks.Remove(bank);
        // Descriptions held by callers outlive the bank; this flag makes CreateInstance refuse
        // them.
        bank.IsLoaded = false;
        return AudioResult.Ok;
    }

    public AudioBank? GetBank(string name)
    {
        foreach (AudioBank b in m_Banks)
            if (string.Equals(b.Name, name, StringComparison.Ordinal)) return b;
        return null;
    }

    /// <summary>The event at this path, or null when no loaded bank has it.</summary>
    public AudioEventDescription? GetEvent(string path) =>
        path != null && m_Events.TryGetValue(path, out AudioEventDescription? d) ? d : null;

    public bool TryGetEvent(string path, [NotNullWhen(true)] out AudioEventDescription? description)
    {
        description = GetEvent(path);
        return description != null;
    }

    /// <summary>Makes a stopped instance of the event at <paramref name="path"/>; <see cref="AudioResult.EventNotFound"/> when none.</summary>
    public AudioResult CreateInstance(string path, out AudioEventInstance instance)
    {
        AudioEventDescription? d = GetEvent(path);
        if (d == null)
        {
            instance = default;
            return AudioResult.EventNotFound;
        }
        return CreateInstance(d, out instance);
    }

    internal AudioResult CreateInstance(AudioEventDescription d, out AudioEventInstance instance)
    {
        instance = default;
        if (m_Disposed || !d.IsValid || d.Bank.System != this) return AudioResult.BankNotLoaded;
        // The first instance pays for decoding and later ones reuse the array. Streamed events
        // skip this, and Render reads their samples from the bank's bytes.
        if (!d.IsStream && d.Decoded == null) d.LoadSampleData();

        int slot;
        // The slot freed last is reused first; a new one is opened only when the stack is empty.
        if (m_FreeCount > 0) slot = m_Free[--m_FreeCount];
        else
        {
            if (m_SlotCount == m_Voices.Length) Array.Resize(ref m_Voices, m_Voices.Length * 2);
            slot = m_SlotCount++;
            // a reserved voice is made already
            m_Voices[slot] ??= new Voice();
        }
        Voice v = m_Voices[slot];
        v.Generation++;
        v.InUse = true;
        v.Desc = d;
        v.State = AudioPlaybackState.Stopped;
        v.Paused = v.Released = false;
        v.Volume = 1f;
        v.Position = Vector3.Zero;
        v.Timeline = 0;
        v.FadeLeft = v.FadeTotal = 0f;
        IReadOnlyList<AudioParameterDescription> ps = d.Parameters;
        // Grows only when the event has more parameters than any earlier user of this slot needed,
        // so reuse normally allocates nothing.
        if (v.Params.Length < ps.Count) v.Params = new float[ps.Count];
        for (int i = 0; i < ps.Count; i++) v.Params[i] = ps[i].DefaultValue;
        v.Callback = null;
        v.CallbackKinds = AudioCallbackKind.None;
        v.Audibility = 0f;
        v.HasMixed = false;
        d.LiveInstances++;

        if (m_ActiveCount == m_Active.Length) Array.Resize(ref m_Active, m_Active.Length * 2);
        m_Active[m_ActiveCount++] = slot;
        instance = new AudioEventInstance(this, slot, v.Generation);
        return AudioResult.Ok;
    }

    /// <summary>Stops every instance (they stay valid until released).</summary>
    public void StopAll(AudioStopMode mode)
    {
        // Stopping changes a voice and may queue a callback, but leaves the active list alone, so
        // this loop can run over it directly.
        for (int i = 0; i < m_ActiveCount; i++)
        {
            int slot = m_Active[i];
            StopVoice(m_Voices[slot], slot, mode);
        }
    }

    // ---- the frame step -------------------------------------------------------------------------------------

    /// <summary>Advances everything by one frame of unscaled time. Negative or not-finite times count as 0.</summary>
    public void Update(float unscaledDeltaSeconds)
    {
        if (m_Disposed) return;
        // NaN fails the first comparison, so it ends up as 0 like negative times and infinities.
        float dt = unscaledDeltaSeconds > 0f && float.IsFinite(unscaledDeltaSeconds) ? unscaledDeltaSeconds : 0f;

        int frames = 0;
        if (m_OutputRate > 0)
        {
            // At 22050 frames per second and 1/60 s, an update is worth 367.5 frames: the first
            // mixes 367 and carries about a half, the next mixes 368.
            m_MixCarry += (double)dt * m_OutputRate;
            frames = (int)m_MixCarry;
            // Subtracts the whole count before the cap below, so frames over the cap are dropped
            // and not pushed into later updates.
            m_MixCarry -= frames;
            frames = Math.Min(frames, m_Mix.Length / 2);
            Array.Clear(m_Mix, 0, frames * 2);
        }

        // PERF: index loop over a flat slot list; nothing here allocates.
        for (int i = 0; i < m_ActiveCount; i++)
        {
            int slot = m_Active[i];
            Voice v = m_Voices[slot];
            if (v.State == AudioPlaybackState.Stopped) continue;
            // Starting lasts until the first update after Start. This comes before the pause test,
            // so a paused instance also turns to Playing, though its timeline stays put.
            if (v.State == AudioPlaybackState.Starting) v.State = AudioPlaybackState.Playing;
            if (v.Paused) continue;
            Step(v, slot, dt, frames);
        }

        // Placed after the stepping, so stops from this update are reported in it, and before the
        // sweep, so a released instance's handle is still valid in its callback. A callback that
        // restarts the instance here also saves it from being freed. No loop over the active list
        // is running, so callbacks may create instances or unload banks.
        Dispatch();

        int kept = 0;
        for (int i = 0; i < m_ActiveCount; i++)
        {
            int slot = m_Active[i];
            Voice v = m_Voices[slot];
            if (v.Released && v.State == AudioPlaybackState.Stopped) Free(v, slot);
            else m_Active[kept++] = slot;
        }
        m_ActiveCount = kept;

        // The master volume is read after the callbacks, so a change made in one already applies
        // to these frames.
        if (frames > 0)
        {
            float master = m_MasterVolume;
            if (master != 1f)
                for (int i = 0; i < frames * 2; i++) m_Mix[i] *= master;
            m_Backend.Submit(new ReadOnlySpan<float>(m_Mix, 0, frames * 2));
        }
    }

    /// <summary>
    /// Works out the gain and pitch, renders from the current timeline, and only then advances it.
    /// Moving the advance before Render would skip the first stretch of the sound.
    /// </summary>
    private void Step(Voice v, int slot, float dt, int frames)
    {
        AudioEventDescription d = v.Desc!;
        // Parameters multiply into these, so two volume parameters at 0.5 each give a quarter of
        // the gain.
        float rate = 1f, gain = d.Volume * v.Volume;
        IReadOnlyList<AudioParameterDescription> ps = d.Parameters;
        for (int p = 0; p < ps.Count; p++)
        {
            AudioParameterDescription pd = ps[p];
            if (pd.Target == AudioParameterTarget.Pitch) rate *= pd.Evaluate(v.Params[p]);
            else if (pd.Target == AudioParameterTarget.Volume) gain *= pd.Evaluate(v.Params[p]);
        }

        float panL = 1f, panR = 1f;
        if (d.Is3D)
        {
            Vector3 to = v.Position - m_ListenerPosition;
            float dist = to.Length();
            // Linear falloff: with distances 2 and 10, a source 6 away gets 1 - 4/8 = 0.5. Testing
            // the maximum first also keeps the division away from zero when both distances are
            // equal.
            if (dist >= d.MaxDistance) gain = 0f;
            else if (dist > d.MinDistance) gain *= 1f - (dist - d.MinDistance) / (d.MaxDistance - d.MinDistance);
            // Closer than this the direction is not usable, so the sound stays centred.
            if (dist > 1e-4f)
            {
                // The cosine of the angle to the listener's right: 1 is fully right, 0 is straight
                // ahead or behind.
                float pan = Math.Clamp(Vector3.Dot(to, m_ListenerRight) / dist, -1f, 1f);
                // Panning only lowers the far side: 0 gives 1 and 1, 0.5 gives 0.5 left and 1
                // right.
                panL = Math.Min(1f, 1f - pan);
                panR = Math.Min(1f, 1f + pan);
            }
        }

        bool fading = v.State == AudioPlaybackState.Stopping;
        float fadeEnd = 1f;
        if (fading)
        {
            v.FadeLeft -= dt;
            // The gain at the end of this update. With a 0.5 s fade and a first step of 0.1 s it
            // is 0.4 / 0.5 = 0.8, and Render ramps down to it.
            fadeEnd = v.FadeTotal > 0f && v.FadeLeft > FadeEpsilon ? v.FadeLeft / v.FadeTotal : 0f;
        }
        float endGain = gain * fadeEnd;

        if (frames > 0)
        {
            float l1 = endGain * panL, r1 = endGain * panR;
            // A voice with no earlier mix starts at its target gain, so the attack of a sound is
            // not softened by a ramp.
            float l0 = v.HasMixed ? v.GainL : l1, r0 = v.HasMixed ? v.GainR : r1;
            Render(v, frames, rate, l0, r0, l1, r1);
            v.GainL = l1;
            v.GainR = r1;
            v.HasMixed = true;
        }

        v.Audibility = endGain;
        v.Timeline += (double)dt * rate;
        double len = d.Length;
        if (d.IsLooping)
        {
            // The remainder keeps the overshoot: a 2 s loop at 2.1 continues from 0.1, so its
            // rhythm does not drift.
            if (v.Timeline >= len) v.Timeline %= len;
        }
        else if (v.Timeline >= len - EndEpsilon)
        {
            v.Timeline = len;
            // Returns straight after, so a sound that ends in the same update as its fade queues
            // one Stopped callback and not two.
            ToStopped(v, slot);
            return;
        }
        if (fading && v.FadeLeft <= FadeEpsilon) ToStopped(v, slot);
    }

    /// <summary>Adds this update's frames of one voice into the mix, ramping the gain to avoid clicks.</summary>
    private void Render(Voice v, int frames, float rate, float l0, float r0, float l1, float r1)
    {
        AudioEventDescription d = v.Desc!;
        SoundBankSampleInfo s = d.Sample;
        float[]? pcm = d.Decoded;
        byte[] bytes = d.Bank.Data;
        int ch = s.Channels;
        int count = s.FrameCount;
        double srcRate = s.SampleRate;
        // Source frames per output frame: 22050 played into 44100 at normal pitch gives 0.5, and
        // doubling the pitch gives 1.
        double step = rate * srcRate / m_OutputRate;
        double pos = v.Timeline * srcRate;
        // A loop's period in whole source frames, so a loop as long as its sample wraps without a gap.
        double period = Math.Max(1.0, Math.Round(d.Length * srcRate));
        bool loop = d.IsLooping;
        // A one-shot ends at its sample's end or at the event's length, whichever comes first.
        double end = loop ? period : Math.Min(count, period);
        float inv = 1f / frames;
        float[] mix = m_Mix;

        for (int f = 0; f < frames; f++, pos += step)
        {
            if (loop)
            {
                if (pos >= period) pos %= period;
            }
            else if (pos >= end) break;
            int i0 = (int)pos;
            // A loop may be longer than its sample. The rest of the period is silent, and the scan
            // goes on so that the sound returns at the wrap.
            if (i0 >= count) continue;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            // The neighbour of the last frame is frame 0 when the sample fills the loop, which
            // makes the seam smooth. Otherwise -1 stands for silence and the last frame blends
            // towards zero.
            if (i1 >= count) i1 = loop && count >= period ? 0 : -1;
            float sl, sr;
            if (pcm != null)
            {
                // Linear interpolation between two neighbouring frames; samples are interleaved,
                // so a frame starts at its index times the channel count. Mono feeds both sides.
                sl = pcm[i0 * ch];
                float nl = i1 >= 0 ? pcm[i1 * ch] : 0f;
                sl += (nl - sl) * frac;
                if (ch == 2)
                {
                    sr = pcm[i0 * 2 + 1];
                    float nr = i1 >= 0 ? pcm[i1 * 2 + 1] : 0f;
                    sr += (nr - sr) * frac;
                }
                else sr = sl;
            }
            else
            {
                // The same interpolation straight from the bank's 16-bit data, scaled like the
                // decoded samples so both kinds of event are equally loud. Keep the two branches
                // in step.
                sl = ReadPcm(bytes, s.DataOffset, i0 * ch);
                float nl = i1 >= 0 ? ReadPcm(bytes, s.DataOffset, i1 * ch) : 0f;
                sl += (nl - sl) * frac;
                if (ch == 2)
                {
                    sr = ReadPcm(bytes, s.DataOffset, i0 * 2 + 1);
                    float nr = i1 >= 0 ? ReadPcm(bytes, s.DataOffset, i1 * 2 + 1) : 0f;
                    sr += (nr - sr) * frac;
                }
                else sr = sl;
            }
            // Runs from 0 to just short of 1; the next update begins at the end gain, so no gain
            // step falls between them.
            float t = f * inv;
            mix[f * 2] += sl * (l0 + (l1 - l0) * t);
            mix[f * 2 + 1] += sr * (r0 + (r1 - r0) * t);
        }
    }

    /// <summary>
    /// The index counts 16-bit samples, not frames or bytes. The scale maps -32768 to -1 and 32767
    /// to just under 1.
    /// </summary>
    private static float ReadPcm(byte[] bytes, int offset, int index) =>
        BinaryPrimitives.ReadInt16LittleEndian(new ReadOnlySpan<byte>(bytes, offset + index * 2, 2)) * (1f / 32768f);

    /// <summary>
    /// Callers make sure the voice is not stopped yet, which gives one Stopped callback per stop.
    /// The timeline is left where it was, so a stopped instance still reports its last position.
    /// </summary>
    private void ToStopped(Voice v, int slot)
    {
        v.State = AudioPlaybackState.Stopped;
        v.FadeLeft = 0f;
        v.Audibility = 0f;
        v.HasMixed = false;
        Queue(v, slot, AudioCallbackKind.Stopped);
    }

    private void Queue(Voice v, int slot, AudioCallbackKind kind)
    {
        if (v.Callback == null || (v.CallbackKinds & kind) == 0) return;
        if (m_PendingCount == m_Pending.Length) Array.Resize(ref m_Pending, m_Pending.Length * 2);
        m_Pending[m_PendingCount++] = new PendingCallback
        {
            Callback = v.Callback,
            Instance = new AudioEventInstance(this, slot, v.Generation),
            Kind = kind,
        };
    }

    /// <summary>Runs the callbacks queued so far; those queued by the callbacks themselves wait for the next update.</summary>
    private void Dispatch()
    {
        int n = m_PendingCount;
        if (n == 0) return;
        (m_Pending, m_Dispatching) = (m_Dispatching, m_Pending);
        m_PendingCount = 0;
        // Keeps both buffers equally large, so a size reached once need not be grown again after
        // the swap.
        if (m_Pending.Length < m_Dispatching.Length) Array.Resize(ref m_Pending, m_Dispatching.Length);
        for (int i = 0; i < n; i++)
        {
            ref PendingCallback c = ref m_Dispatching[i];
            // One failing callback is reported and the rest still run.
            try
            {
                c.Callback(c.Instance, c.Kind);
            }
            catch (Exception e)
            {
                ReportError($"audio: {c.Kind} callback of {c.Instance} failed: {e}");
            }
            // Drops the references, so the idle buffer does not keep callbacks and their targets
            // alive.
            c = default;
        }
    }

    /// <summary>
    /// The caller must also take the slot out of m_Active, as both callers do by not keeping it;
    /// otherwise a free slot would be stepped without a description.
    /// </summary>
    private void Free(Voice v, int slot)
    {
        v.Desc!.LiveInstances--;
        v.InUse = false;
        v.Desc = null;
        v.Callback = null;
        v.Generation++;
        if (m_FreeCount == m_Free.Length) Array.Resize(ref m_Free, m_Free.Length * 2);
        m_Free[m_FreeCount++] = slot;
    }

    private void ReportError(string message)
    {
        if (OnError != null) OnError(message);
        else Console.Error.WriteLine(message);
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        StopAll(AudioStopMode.Immediate);
        while (m_Banks.Count > 0) UnloadBank(m_Banks[^1]);
        // Callbacks queued by the stops above are discarded, so disposing does not notify anyone.
        Array.Clear(m_Pending, 0, m_PendingCount);
        m_PendingCount = 0;
        m_Disposed = true;
        m_Backend.Dispose();
    }

    // ---- instance calls (through AudioEventInstance) --------------------------------------------------------

    private Voice? Get(int slot, int generation)
    {
        // The unsigned comparison also rejects negative slots, and it keeps reserved voices that
        // were not handed out yet out of reach.
        if ((uint)slot >= (uint)m_SlotCount) return null;
        Voice v = m_Voices[slot];
        return v.InUse && v.Generation == generation ? v : null;
    }

    internal bool IsLive(int slot, int generation) => Get(slot, generation) != null;
    internal AudioEventDescription? GetDescription(int slot, int generation) => Get(slot, generation)?.Desc;
    internal AudioPlaybackState GetState(int slot, int generation) => Get(slot, generation)?.State ?? AudioPlaybackState.Stopped;
    internal float GetTimeline(int slot, int generation) => (float)(Get(slot, generation)?.Timeline ?? 0);
    internal bool GetPaused(int slot, int generation) => Get(slot, generation)?.Paused ?? false;
    internal float GetVolume(int slot, int generation) => Get(slot, generation)?.Volume ?? 0f;
    internal float GetAudibility(int slot, int generation) => Get(slot, generation)?.Audibility ?? 0f;
    internal Vector3 GetPosition(int slot, int generation) => Get(slot, generation)?.Position ?? Vector3.Zero;

    /// <summary>
    /// Works from any state. The pause flag is kept, so a paused instance waits at the beginning,
    /// and clearing HasMixed stops the new run from ramping out of the old gain. The Started
    /// callback waits for the next dispatch.
    /// </summary>
    internal AudioResult Start(int slot, int generation)
    {
        Voice? v = Get(slot, generation);
        if (v == null) return AudioResult.InvalidHandle;
        v.State = AudioPlaybackState.Starting;
        v.Timeline = 0;
        v.FadeLeft = v.FadeTotal = 0f;
        v.HasMixed = false;
        Queue(v, slot, AudioCallbackKind.Started);
        return AudioResult.Ok;
    }

    internal AudioResult Stop(int slot, int generation, AudioStopMode mode)
    {
        Voice? v = Get(slot, generation);
        if (v == null) return AudioResult.InvalidHandle;
        StopVoice(v, slot, mode);
        return AudioResult.Ok;
    }

    private void StopVoice(Voice v, int slot, AudioStopMode mode)
    {
        if (v.State == AudioPlaybackState.Stopped) return;
        float fade = v.Desc!.FadeOutSeconds;
        // An immediate stop also cuts short a fade in progress, while asking again for a fading
        // stop changes nothing and does not restart the countdown.
        if (mode == AudioStopMode.Immediate || fade <= 0f) ToStopped(v, slot);
        else if (v.State != AudioPlaybackState.Stopping)
        {
            v.State = AudioPlaybackState.Stopping;
            v.FadeLeft = v.FadeTotal = fade;
        }
    }

    internal AudioResult SetPaused(int slot, int generation, bool paused)
    {
        Voice? v = Get(slot, generation);
        if (v == null) return AudioResult.InvalidHandle;
        v.Paused = paused;
        return AudioResult.Ok;
    }

    internal AudioResult SetVolume(int slot, int generation, float volume)
    {
        Voice? v = Get(slot, generation);
        if (v == null) return AudioResult.InvalidHandle;
        // A refused value leaves the previous volume in force.
        if (!float.IsFinite(volume) || volume < 0f) return AudioResult.InvalidParameter;
        v.Volume = volume;
        return AudioResult.Ok;
    }

    internal AudioResult SetParameter(int slot, int generation, string name, float value)
    {
        Voice? v = Get(slot, generation);
        if (v == null) return AudioResult.InvalidHandle;
        int i = name == null ? -1 : v.Desc!.FindParameter(name);
        if (i < 0) return AudioResult.ParameterNotFound;
        // Clamp would let NaN through into the gain or pitch. Infinities are accepted and end up
        // at the range's ends.
        if (float.IsNaN(value)) return AudioResult.InvalidParameter;
        AudioParameterDescription p = v.Desc!.Parameters[i];
        v.Params[i] = Math.Clamp(value, p.Minimum, p.Maximum);
        return AudioResult.Ok;
    }

    internal AudioResult GetParameter(int slot, int generation, string name, out float value)
    {
        value = 0f;
        Voice? v = Get(slot, generation);
        if (v == null) return AudioResult.InvalidHandle;
        int i = name == null ? -1 : v.Desc!.FindParameter(name);
        if (i < 0) return AudioResult.ParameterNotFound;
        // This is the value after clamping: setting 5 on a range of 0 to 1 reads back 1.
        value = v.Params[i];
        return AudioResult.Ok;
    }

    internal AudioResult SetPosition(int slot, int generation, Vector3 position)
    {
        Voice? v = Get(slot, generation);
        if (v == null) return AudioResult.InvalidHandle;
        // A bad component would make the distance NaN and spread through the gain into the shared
        // mix.
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)) return AudioResult.InvalidParameter;
        v.Position = position;
        return AudioResult.Ok;
    }

    internal AudioResult SetCallback(int slot, int generation, AudioInstanceCallback? callback, AudioCallbackKind kinds)
    {
        Voice? v = Get(slot, generation);
        if (v == null) return AudioResult.InvalidHandle;
        v.Callback = callback;
        // Applies to events queued from now on; calls already queued keep the callback they were
        // queued with.
        v.CallbackKinds = callback == null ? AudioCallbackKind.None : kinds;
        return AudioResult.Ok;
    }

    internal AudioResult Release(int slot, int generation)
    {
        Voice? v = Get(slot, generation);
        if (v == null) return AudioResult.InvalidHandle;
        // Only sets the mark; the sweep in Update does the freeing. An instance that was never
        // started counts as stopped and goes at the next update.
        v.Released = true;
        return AudioResult.Ok;
    }
}
