namespace Kalmir;

/// <summary>
/// A state machine over an array of states; a state's key is its position in the array (at most 128 states).
/// No state is current until the first <see cref="ChangeState"/>. States share named typed parameters.
/// </summary>
public sealed class Fsm<T> : FsmBase where T : class
{
    private FsmState<T>? m_CurrState;
    private readonly Dictionary<sbyte, FsmState<T>> m_StateDic;
    private readonly Dictionary<string, VariableBase> m_ParamDic;

    public Fsm(int fsmId, T owner, FsmState<T>[] states) : base(fsmId)
    {
        ArgumentNullException.ThrowIfNull(states);
        if (states.Length > 128) throw new ArgumentException($"a state machine holds at most 128 states, got {states.Length}", nameof(states));
        m_StateDic = new Dictionary<sbyte, FsmState<T>>(states.Length);
        m_ParamDic = new Dictionary<string, VariableBase>(StringComparer.Ordinal);
        Owner = owner;
        for (int i = 0; i < states.Length; i++)
        {
            var state = states[i] ?? throw new ArgumentException($"state {i} is missing", nameof(states));
            state.CurrFsm = this;
            m_StateDic[(sbyte)i] = state;
        }
        CurrStateType = -1;
    }

    public T Owner { get; }

    /// <summary>The current state, or null before the first change.</summary>
    public FsmState<T>? CurrState => m_CurrState;

    public int StateCount => m_StateDic.Count;

    public FsmState<T>? GetState(sbyte stateType) => m_StateDic.TryGetValue(stateType, out var s) ? s : null;

    /// <summary>The per-frame tick of the current state.</summary>
    public void OnUpate() => m_CurrState?.OnUpdate();

    /// <summary>
    /// Leaves the current state and enters <paramref name="newState"/>. Changing to the current state does nothing.
    /// The new state is current before its OnEnter runs, so OnEnter may change state again and that change sticks.
    /// </summary>
    public void ChangeState(sbyte newState)
    {
        if (newState == CurrStateType) return;
        // an unknown key would leave the machine with no state behind a key it does not have
        if (!m_StateDic.TryGetValue(newState, out var next))
            throw new ArgumentOutOfRangeException(nameof(newState), newState, $"state machine {FsmId} has no state {newState}");
        m_CurrState?.OnLeave();
        CurrStateType = newState;
        m_CurrState = next;
        next.OnEnter();
    }

    /// <summary>
    /// Clears the current state's key but keeps the state object: the next change leaves it (its OnLeave runs) and
    /// enters the requested state, even when that is the same one.
    /// </summary>
    public void ForgetCurrentState() => CurrStateType = -1;

    public void SetData<TData>(string key, TData value)
    {
        if (m_ParamDic.TryGetValue(key, out var holder) && holder is Variable<TData> typed)
        {
            typed.Value = value;
            return;
        }
        m_ParamDic[key] = new Variable<TData> { Value = value };
    }

    /// <summary>The parameter stored under the key, or the type's default when there is none of that type.</summary>
    public TData GetData<TData>(string key)
        => m_ParamDic.TryGetValue(key, out var holder) && holder is Variable<TData> typed ? typed.Value : default!;

    public override void ShutDown()
    {
        m_CurrState?.OnLeave();
        for (int i = 0; i < m_StateDic.Count; i++)
            if (m_StateDic.TryGetValue((sbyte)i, out var s)) s.OnDestroy();
        m_StateDic.Clear();
        m_ParamDic.Clear();
        m_CurrState = null;
        CurrStateType = -1;
    }
}
