namespace Kalmir;

/// <summary>Base of every state machine: its id in the registry and the key of its current state (-1: none).</summary>
public abstract class FsmBase
{
    protected FsmBase(int fsmId)
    {
        FsmId = fsmId;
    }

    public int FsmId { get; }

    public sbyte CurrStateType { get; protected set; } = -1;

    public abstract void ShutDown();
}
