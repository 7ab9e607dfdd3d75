namespace Kalmir;

/// <summary>A state of a <see cref="Fsm{T}"/>; <typeparamref name="T"/> is the machine owner's type.</summary>
public abstract class FsmState<T> where T : class
{
    /// <summary>The machine this state belongs to; set when the machine is built.</summary>
    public Fsm<T> CurrFsm { get; internal set; } = null!;

    public virtual void OnEnter()
    {
    }

    public virtual void OnUpdate()
    {
    }

    public virtual void OnLeave()
    {
    }

    public virtual void OnDestroy()
    {
    }
}
