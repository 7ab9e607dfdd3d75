using System.Numerics;
using Engine;
using Kalmir.DataTable;

namespace Kalmir;

/// <summary>
/// The audio manager: registers the sound banks of the audio bundle, plays sounds by audio-table id or event path and
/// hands back a play serial for later changes, pauses and stops, cleans up finished sounds every
/// "Audio_ReleaseInterval" seconds, and keeps one background-music instance with fade-in and fade-out.
/// Main thread only.
/// </summary>
public sealed class AudioManager : ManagerBase
{
    /// <summary>Seconds between two fade ticks; each tick moves the music's volume by <see cref="FadeStep"/>.</summary>
    public const float FadeInterval = 0.05f;
    public const float FadeStep = 0.1f;
    public const int FadeLoops = 100;

    private const float VolumeEpsilon = 0.0005f;

    /// <summary>
    /// Sounds that may live at once (finished ones count until the clean-up) before a start allocates: a busy
    /// level's fight starts about ten a second between clean-ups.
    /// </summary>
    public const int VoiceReserve = 256;

    private string m_CurrBGMAudio = "";
    private float m_CurrBGMVolume;
    private float m_CurrBGMMaxVolume;

    /// <summary>The background music's instance (invalid before the first music).</summary>
    public AudioEventInstance BGMEvent;

    private TimeAction? m_CurrBGMTimeAction;
    private int m_ReleaseInterval;
    private float m_NextReleaseTime;
    private int m_Serial;
    // PERF: sized for a busy level's sounds between two clean-ups, so the clean-up in play does not grow them
    private readonly Dictionary<int, AudioEventInstance> m_CurrAudioEventsDic = new(VoiceReserve);
    private readonly List<int> m_NeedRemoveList = new(VoiceReserve);

    private AudioSystem? m_System;
    private TimeManager? m_Timers;
    // every caller of a bank load in flight, answered together by its one bundle request
    private readonly List<BaseAction?> m_OnBanksLoaded = new();
    private bool m_BanksLoading;
    private Bundle? m_RegisteredBundle;
    private readonly BaseAction<Bundle?> m_OnAudioBundleLoaded;
    private readonly Action<int> m_OnFadeInTick;
    private readonly Action<int> m_OnFadeOutTick;
    private readonly Action m_OnFadeOutEnd;
    private readonly BaseAction<int> m_PlaySoundById;

    public AudioManager()
    {
        m_ReleaseInterval = 120;
        m_NextReleaseTime = Engine.Time.GameTime;
        m_OnAudioBundleLoaded = OnAudioBundleLoaded;
        m_OnFadeInTick = OnFadeInTick;
        m_OnFadeOutTick = OnFadeOutTick;
        m_OnFadeOutEnd = OnFadeOutEnd;
        m_PlaySoundById = id => PlayAudio(id);
    }

    /// <summary>The engine audio the sounds play on: the engine services' one unless set. Null when there is none.</summary>
    public AudioSystem? System
    {
        get => m_System ?? (EngineServices.IsStarted ? EngineServices.Audio : null);
        set => m_System = value;
    }

    /// <summary>Runs the music fades; the entry component's timer manager unless set.</summary>
    public TimeManager? Timers
    {
        get => m_Timers ?? GameEntry.Time;
        set => m_Timers = value;
    }

    /// <summary>Seconds between clean-ups of finished sounds.</summary>
    public int ReleaseInterval
    {
        get => m_ReleaseInterval;
        set => m_ReleaseInterval = value;
    }

    /// <summary>The serial the next sound will get.</summary>
    public int NextSerial => m_Serial;

    /// <summary>Sounds started and not yet stopped or cleaned up.</summary>
    public int LiveSoundCount => m_CurrAudioEventsDic.Count;

    public string CurrBGMPath => m_CurrBGMAudio;
    public float CurrBGMVolume => m_CurrBGMVolume;
    public float CurrBGMMaxVolume => m_CurrBGMMaxVolume;

    /// <summary>The fade that is running, or null.</summary>
    public TimeAction? CurrBGMTimeAction => m_CurrBGMTimeAction;

    public override void Init()
    {
        m_ReleaseInterval = GameEntry.ParamsSettings.GetGradeParamData(ConstDefine.Audio_ReleaseInterval, GameEntry.CurrDeviceGrade);
        // buttons wired through the game helpers click through this manager
        GameUtil.PlaySound = m_PlaySoundById;
    }

    // ---- banks ----------------------------------------------------------------------------------------------

    /// <summary>
    /// Loads the audio bundle and registers every bank in it, then calls <paramref name="onComplete"/>. A bundle that
    /// cannot be loaded, or a bank that cannot be read, is logged and the game goes on without those sounds.
    /// </summary>
    public void LoadBanks(BaseAction? onComplete)
    {
        var loader = GameEntry.Resource?.ResourceLoaderManager;
        if (loader == null)
        {
            Engine.Log.Error("audio banks: there is no resource loader to read " + ConstDefine.AudioAssetBundlePath);
            onComplete?.Invoke();
            return;
        }
        m_OnBanksLoaded.Add(onComplete);
        // a second call while the bundle loads waits for the same load rather than registering the banks twice
        if (m_BanksLoading) return;
        m_BanksLoading = true;
        loader.LoadAssetBundle(ConstDefine.AudioAssetBundlePath, null, m_OnAudioBundleLoaded);
    }

    private void OnAudioBundleLoaded(Bundle? bundle)
    {
        m_BanksLoading = false;
        if (bundle == null) Engine.Log.Error("audio banks: the bundle " + ConstDefine.AudioAssetBundlePath + " could not be loaded; the game plays without sound");
        else if (!ReferenceEquals(bundle, m_RegisteredBundle))
        {
            // a pooled bundle handed out again holds banks that are registered already
            RegisterBanks(bundle);
            m_RegisteredBundle = bundle;
        }
        // a bank load runs once or twice a run: the copy lets a callback ask again for a load of its own
        BaseAction?[] calls = m_OnBanksLoaded.ToArray();
        m_OnBanksLoaded.Clear();
        for (int i = 0; i < calls.Length; i++)
        {
            try
            {
                calls[i]?.Invoke();
            }
            catch (Exception e)
            {
                Engine.Log.Exception(e, null, "audio banks callback");
            }
        }
    }

    /// <summary>Registers every bank asset of the bundle (banks, texts and raw bytes); returns how many were loaded.</summary>
    public int RegisterBanks(Bundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        var system = System;
        if (system == null) return 0;
        system.ReserveVoices(VoiceReserve);
        int loaded = 0;
        foreach (string name in bundle.GetAllAssetNames())
        {
            if (!bundle.TryGetAssetType(name, out AssetType type) || type is not (AssetType.SoundBank or AssetType.Text or AssetType.RawBytes)) continue;
            try
            {
                if (bundle.LoadAsset(name) is not BytesAsset asset) continue;
                system.LoadBank(asset.Bytes);
                loaded++;
            }
            catch (Exception e) when (e is AudioBankException or BundleException)
            {
                Engine.Log.Error($"audio banks: '{name}' of {bundle.Name} was not registered: {e.Message}");
            }
        }
        return loaded;
    }

    // ---- sounds ---------------------------------------------------------------------------------------------

    /// <summary>Plays the audio-table row <paramref name="audioId"/>; the play serial, or -1 when nothing played.</summary>
    public int PlayAudio(int audioId, string? parameterName = null, float value = 0f, Vector3 pos3D = default,
        AudioInstanceCallback? StopAudioCall = null, bool IsLoop = false)
    {
        var procedure = GameEntry.Procedure;
        // the tables are not loaded before the preload has ended
        if (procedure?.CurrFsm != null && procedure.CurrProcedureState <= ProcedureState.Preload) return -1;
        if (!TryGetRow(audioId, out AudioRow r))
        {
            GameEntry.LogError("Audio不存在Id={0}", audioId);
            return -1;
        }
        return PlayAudio(r.Path, r.Volume, parameterName, value, r.Is3D, pos3D, StopAudioCall, IsLoop);
    }

    /// <summary>
    /// Plays the event at <paramref name="eventPath"/> at <paramref name="volume"/>; the play serial, or -1 for an empty
    /// path, an event no loaded bank has, or no audio at all. <paramref name="IsLoop"/> has no effect (events loop by themselves).
    /// </summary>
    public int PlayAudio(string eventPath, float volume, string? parameterName = null, float value = 0f, bool is3D = false,
        Vector3 pos3D = default, AudioInstanceCallback? StopAudioCall = null, bool IsLoop = false)
    {
        if (string.IsNullOrEmpty(eventPath)) return -1;
        var system = System;
        if (system == null) return -1;
        if (system.CreateInstance(eventPath, out AudioEventInstance instance) != AudioResult.Ok)
        {
            GameEntry.LogError("Audio event not found: {0}", eventPath);
            return -1;
        }
        if (StopAudioCall != null) instance.SetCallback(StopAudioCall, AudioCallbackKind.Stopped);
        instance.SetVolume(volume);
        if (!string.IsNullOrEmpty(parameterName)) instance.SetParameter(parameterName, value);
        if (is3D) instance.Set3DPosition(pos3D);
        instance.Start();
        int serial = m_Serial++;
        m_CurrAudioEventsDic[serial] = instance;
        return serial;
    }

    private readonly record struct AudioRow(string Path, float Volume, bool Is3D);

    // PERF: a row's path is a new string on every read of the table buffer; each row is read once and kept.
    private readonly Dictionary<int, AudioRow> m_Rows = new();

    private bool TryGetRow(int audioId, out AudioRow row)
    {
        if (m_Rows.TryGetValue(audioId, out row)) return true;
        DTSys_Audio? entity = default(DTSys_AudioList).GetEntity(audioId);
        if (!entity.HasValue) return false;
        row = new AudioRow(entity.Value.AssetPath ?? "", entity.Value.Volume, entity.Value.Is3D == 1);
        m_Rows.Add(audioId, row);
        return true;
    }

    /// <summary>
    /// Decodes the sample data of every sound of the audio table that a loaded bank has and that is not decoded yet
    /// (a level's play start), so no sound's first start in play decodes it; how many were decoded.
    /// </summary>
    public int LoadSampleData()
    {
        var system = System;
        if (system == null) return 0;
        var procedure = GameEntry.Procedure;
        if (procedure?.CurrFsm != null && procedure.CurrProcedureState <= ProcedureState.Preload) return 0;
        int decoded = 0;
        List<DTSys_Audio> rows = default(DTSys_AudioList).GetList();
        for (int i = 0; i < rows.Count; i++)
        {
            if (!TryGetRow(rows[i].Id, out AudioRow r) || system.GetEvent(r.Path) is not { IsSampleDataLoaded: false } e) continue;
            e.LoadSampleData();
            decoded++;
        }
        return decoded;
    }

    /// <summary>True while the serial names a sound that has not been stopped or cleaned up.</summary>
    public bool IsLive(int serialId) => m_CurrAudioEventsDic.ContainsKey(serialId);

    /// <summary>The instance of a live serial (invalid when the serial is not live).</summary>
    public AudioEventInstance GetInstance(int serialId) =>
        m_CurrAudioEventsDic.TryGetValue(serialId, out AudioEventInstance i) ? i : default;

    public void SetParameterForAudio(int serialId, string parameterName, float value)
    {
        if (m_CurrAudioEventsDic.TryGetValue(serialId, out AudioEventInstance instance) && instance.IsValid)
            instance.SetParameter(parameterName, value);
    }

    /// <summary>Pauses or resumes a live sound; true when the change was accepted.</summary>
    public bool PausedAudio(int serialId, bool paused) =>
        m_CurrAudioEventsDic.TryGetValue(serialId, out AudioEventInstance instance) && instance.IsValid
        && instance.SetPaused(paused) == AudioResult.Ok;

    /// <summary>
    /// Stops a live sound in <paramref name="mode"/>, releases it and forgets the serial; true when the stop succeeded.
    /// False for a serial that is not live; a serial whose instance is gone is forgotten and gives false.
    /// </summary>
    public bool StopAudio(int serialId, AudioStopMode mode = AudioStopMode.Immediate)
    {
        if (!m_CurrAudioEventsDic.TryGetValue(serialId, out AudioEventInstance instance)) return false;
        if (!instance.IsValid)
        {
            m_CurrAudioEventsDic.Remove(serialId);
            return false;
        }
        AudioResult result = instance.Stop(mode);
        instance.Release();
        m_CurrAudioEventsDic.Remove(serialId);
        return result == AudioResult.Ok;
    }

    /// <summary>Stops every live sound at once, releases it and forgets all serials (the music is not one of them).</summary>
    public void StopAllAudio()
    {
        foreach (KeyValuePair<int, AudioEventInstance> kv in m_CurrAudioEventsDic)
        {
            AudioEventInstance instance = kv.Value;
            if (!instance.IsValid) continue;
            instance.Stop(AudioStopMode.Immediate);
            instance.Release();
        }
        m_CurrAudioEventsDic.Clear();
    }

    /// <summary>The timed clean-up: every interval, sounds that have stopped playing are released and forgotten.</summary>
    public void OnUpdate()
    {
        float now = Engine.Time.GameTime;
        // a clock that started again (a new world) restarts the interval instead of holding the clean-up back
        if (now < m_NextReleaseTime) m_NextReleaseTime = now;
        if (!(now > m_NextReleaseTime + m_ReleaseInterval)) return;
        m_NextReleaseTime = now;
        // PERF: struct enumerators and a kept scratch list; nothing allocates once the list has grown.
        m_NeedRemoveList.Clear();
        foreach (KeyValuePair<int, AudioEventInstance> kv in m_CurrAudioEventsDic)
        {
            AudioEventInstance instance = kv.Value;
            if (!instance.IsValid || instance.PlaybackState != AudioPlaybackState.Stopped) continue;
            instance.Stop(AudioStopMode.Immediate);
            instance.Release();
            m_NeedRemoveList.Add(kv.Key);
        }
        for (int i = 0; i < m_NeedRemoveList.Count; i++) m_CurrAudioEventsDic.Remove(m_NeedRemoveList[i]);
        m_NeedRemoveList.Clear();
    }

    // ---- background music -----------------------------------------------------------------------------------

    /// <summary>Background music from the audio-table row (its path and full volume), fading in; -1 does nothing.</summary>
    public void PlayBGM(int audioId)
    {
        if (audioId == -1) return;
        if (!TryGetRow(audioId, out AudioRow r))
        {
            GameEntry.LogError("BGM不存在Id={0}", audioId);
            return;
        }
        m_CurrBGMAudio = r.Path;
        m_CurrBGMMaxVolume = r.Volume;
        CheckBGMEventInstance();
    }

    /// <summary>Background music by event path and full volume, fading in.</summary>
    public void PlayBGM(string bgmPath, float volume)
    {
        m_CurrBGMAudio = bgmPath ?? "";
        m_CurrBGMMaxVolume = volume;
        CheckBGMEventInstance();
    }

    /// <summary>
    /// (Re)starts the music: the old instance stops at once and is released, a new one starts from silence and fades
    /// in to the full volume. Nothing without a music path.
    /// </summary>
    private void CheckBGMEventInstance()
    {
        if (string.IsNullOrEmpty(m_CurrBGMAudio)) return;
        CancelFade();
        if (BGMEvent.IsValid)
        {
            BGMEvent.Stop(AudioStopMode.Immediate);
            BGMEvent.Release();
        }
        BGMEvent = default;
        var system = System;
        if (system == null || system.CreateInstance(m_CurrBGMAudio, out AudioEventInstance instance) != AudioResult.Ok)
        {
            GameEntry.LogError("BGM event not found: {0}", m_CurrBGMAudio);
            return;
        }
        BGMEvent = instance;
        m_CurrBGMVolume = 0f;
        BGMEvent.SetVolume(0f);
        BGMEvent.Start();
        StartFade(m_OnFadeInTick, null);
    }

    /// <summary>Stops the music at once (<paramref name="IsForce"/>) or fades it out and then stops it.</summary>
    public void StopBGM(bool IsForce)
    {
        if (!BGMEvent.IsValid) return;
        CancelFade();
        if (IsForce)
        {
            BGMEvent.Stop(AudioStopMode.Immediate);
            return;
        }
        StartFade(m_OnFadeOutTick, m_OnFadeOutEnd);
    }

    /// <summary>
    /// Pauses or resumes the music. Without a valid instance the stored music is started anew first (from silence,
    /// fading in); with no music set nothing happens.
    /// </summary>
    public void PauseBGM(bool pause)
    {
        GameEntry.Log(LogCategory.Normal, pause ? "PauseBGMTrue" : "PauseBGMFalse");
        if (!BGMEvent.IsValid) CheckBGMEventInstance();
        if (!BGMEvent.IsValid) return;
        AudioResult result = BGMEvent.SetPaused(pause);
        GameEntry.Log(LogCategory.Normal, "暂停之后的结====>" + result);
    }

    /// <summary>Starts the music's instance (from the beginning).</summary>
    public void StartBGM() => BGMEvent.Start();

    public void SetBGMVolume(float value)
    {
        if (BGMEvent.SetVolume(value) == AudioResult.Ok) m_CurrBGMVolume = value;
    }

    /// <summary>Sets a named parameter of the music.</summary>
    public void BGMSwitch(string switchName, float value) => BGMEvent.SetParameter(switchName, value);

    // A new start, stop or fade ends the fade still running, so an old fade-out never stops newer music.
    private void CancelFade()
    {
        var running = m_CurrBGMTimeAction;
        m_CurrBGMTimeAction = null;
        if (running == null) return;
        running.OnUpdateAction = null;
        running.OnCompleteAction = null;
        running.Stop();
    }

    private void StartFade(Action<int> onTick, Action? onEnd)
    {
        var timers = Timers;
        if (timers == null)
        {
            // no timers: jump to the end of the fade
            if (onEnd == null) SetFadeVolume(m_CurrBGMMaxVolume);
            else
            {
                SetFadeVolume(0f);
                onEnd();
            }
            return;
        }
        var action = timers.CreateTimeAction();
        m_CurrBGMTimeAction = action;
        action.Init(this, null, 0f, FadeInterval, FadeLoops, null, onTick, onEnd).Run();
    }

    private void OnFadeInTick(int _)
    {
        float v = Math.Min(m_CurrBGMVolume + FadeStep, m_CurrBGMMaxVolume);
        if (m_CurrBGMMaxVolume - v < VolumeEpsilon) v = m_CurrBGMMaxVolume;
        SetFadeVolume(v);
        if (v >= m_CurrBGMMaxVolume) EndFade();
    }

    private void OnFadeOutTick(int _)
    {
        float v = Math.Max(m_CurrBGMVolume - FadeStep, 0f);
        if (v < VolumeEpsilon) v = 0f;
        SetFadeVolume(v);
        if (v <= 0f)
        {
            EndFade();
            BGMEvent.Stop(AudioStopMode.Immediate);
        }
    }

    /// <summary>The fade-out ran out of ticks: the music stops at once.</summary>
    private void OnFadeOutEnd()
    {
        m_CurrBGMTimeAction = null;
        BGMEvent.Stop(AudioStopMode.Immediate);
    }

    private void EndFade()
    {
        var action = m_CurrBGMTimeAction;
        m_CurrBGMTimeAction = null;
        if (action == null) return;
        action.OnCompleteAction = null;
        action.Stop();
    }

    private void SetFadeVolume(float v)
    {
        m_CurrBGMVolume = v;
        BGMEvent.SetVolume(v);
    }

    public override void Dispose()
    {
        if (GameUtil.PlaySound == m_PlaySoundById) GameUtil.PlaySound = null;
    }
}
