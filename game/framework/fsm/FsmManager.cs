/*
 * Registers state machines by id so that they can be found and shut down together. Machines are
 * not ticked here; whoever holds one calls its update.
 */
namespace Kalmir;

/// <summary>Creates state machines and keeps them by id; ids count up from 0 across the run.</summary>
public sealed class FsmManager : ManagerBase
{
    private readonly Dictionary<int, FsmBase> m_FsmDic = new();
    private int m_TemFsmId;

    public int Count => m_FsmDic.Count;

    public override void Init()
    {
    }

    /// <summary>
    /// The counter moves on before the machine is built, so a constructor that throws still uses up
    /// the id.
    /// </summary>
    public Fsm<T> Create<T>(T owner, FsmState<T>[] states) where T : class => Create(m_TemFsmId++, owner, states);

    public Fsm<T> Create<T>(int fsmId, T owner, FsmState<T>[] states) where T : class
    {
        var fsm = new Fsm<T>(fsmId, owner, states);
        m_FsmDic[fsmId] = fsm;
        return fsm;
    }

    public FsmBase? GetFsm(int fsmId) => m_FsmDic.TryGetValue(fsmId, out var f) ? f : null;

    public void DestroyFsm(int fsmId)
    {
        // Removal comes first, so a state's OnLeave no longer finds the machine by id and a
        // repeated destroy does nothing.
        if (!m_FsmDic.Remove(fsmId, out var fsm)) return;
        fsm.ShutDown();
    }

    public override void Dispose()
    {
        foreach (var fsm in m_FsmDic.Values)
        {
            try
            {
                fsm.ShutDown();
            }
            catch (Exception e)
            {
                Engine.Log.Exception(e, null, "shutting down state machine " + fsm.FsmId);
            }
        }
        m_FsmDic.Clear();
    }
}
