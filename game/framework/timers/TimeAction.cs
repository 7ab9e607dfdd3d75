using Engine;

namespace Kalmir;

/// <summary>
/// A repeating timer: waits its delay, calls the start callback, then ticks every interval, <c>loop</c> times
/// (negative: without end), and completes. The timer belongs to an owner; once the owner is destroyed the timer
/// is dropped without further callbacks. Times are the engine's scaled game time.
/// </summary>
public sealed class TimeAction
{
    private TimeManager? m_Manager;
    private bool m_IsPause;
    private float m_CurrRunTime;
    private int m_CurrLoop;
    private float m_DelayTime;
    private float m_Interval;
    private int m_Loop;
    private float m_LastPauseTime;
    private float m_PauseTime;
    internal bool m_InList;

    public string TimeName { get; set; } = "";

    /// <summary>True from the end of the delay on.</summary>
    public bool IsRuning { get; set; }

    /// <summary>What the timer belongs to: a destroyed engine object (or none at all) drops the timer.</summary>
    public object? Owner { get; set; }

    public Action? OnStarAction { get; set; }

    /// <summary>Tick callback; gets the ticks left, counted before this tick.</summary>
    public Action<int>? OnUpdateAction { get; set; }

    public Action? OnCompleteAction { get; set; }

    public bool IsPaused => m_IsPause;

    /// <summary>Ticks done.</summary>
    public int CurrLoop => m_CurrLoop;

    internal void Attach(TimeManager manager) => m_Manager = manager;

    /// <summary>Sets the owner, name, timing and callbacks; returns the timer so that Run can follow.</summary>
    public TimeAction Init(object owner, string? timeName, float delayTime, float interval, int loop,
        Action? onStar = null, Action<int>? onUpdate = null, Action? onComplete = null)
    {
        Owner = owner;
        TimeName = timeName ?? "";
        m_DelayTime = delayTime;
        m_Interval = interval;
        m_Loop = loop;
        OnStarAction = onStar;
        OnUpdateAction = onUpdate;
        OnCompleteAction = onComplete;
        return this;
    }

    /// <summary>Starts the delay now and puts the timer in the manager's list (once).</summary>
    public void Run()
    {
        var manager = m_Manager ?? GameEntry.Time ?? throw new InvalidOperationException("no timer manager");
        m_Manager = manager;
        m_CurrRunTime = Engine.Time.GameTime;
        m_IsPause = false;
        if (!m_InList) manager.RegisterTimeAction(this);
    }

    /// <summary>Calls the completion callback, stops and leaves the manager's list.</summary>
    public void Stop()
    {
        IsRuning = false;
        m_Manager?.RemoveTimeAction(this);
        OnCompleteAction?.Invoke();
    }

    public void Pause()
    {
        m_LastPauseTime = Engine.Time.GameTime;
        m_IsPause = true;
    }

    /// <summary>Ends a pause; the next wait is extended by the length of this pause (not added to earlier ones).</summary>
    public void Resume()
    {
        m_IsPause = false;
        m_PauseTime = Engine.Time.GameTime - m_LastPauseTime;
    }

    /// <summary>True when the owner is missing or has been destroyed.</summary>
    public bool IsOwnerGone => Owner is null || Owner is EngineObject eo && eo.IsGone();

    /// <summary>One step; run by the manager's per-frame pass.</summary>
    public void OnUpdate()
    {
        if (m_IsPause) return;
        float now = Engine.Time.GameTime;
        if (now > m_CurrRunTime + m_PauseTime + m_DelayTime)
        {
            if (!IsRuning)
            {
                m_CurrRunTime = now;
                m_PauseTime = 0f;
                IsRuning = true;
                OnStarAction?.Invoke();
                if (!m_InList) return;
            }
        }
        else if (!IsRuning)
        {
            return;
        }

        if (!(now > m_CurrRunTime + m_PauseTime)) return;

        m_PauseTime = 0f;
        m_CurrRunTime = now + m_Interval;
        OnUpdateAction?.Invoke(m_Loop - m_CurrLoop);
        // the tick callback may have stopped or removed the timer
        if (!m_InList || m_Loop < 0) return;
        m_CurrLoop++;
        if (m_CurrLoop >= m_Loop) Stop();
    }
}
