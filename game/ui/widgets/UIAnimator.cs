using Engine;

/// <summary>
/// A small state animator for screens: named states and bool parameters. Playing <see cref="PopState"/> scales the
/// object from <see cref="PopFrom"/> back to 1 (a pop-in); other states only become current.
/// </summary>
public sealed class UIAnimator : Behaviour
{
    public string PopState = "Enter";
    public float PopFrom = 0.6f;
    /// <summary>Share of the remaining way per fixed step.</summary>
    public float PopRate = 0.3f;

    private readonly List<string> m_BoolNames = new();
    private readonly List<bool> m_BoolValues = new();

    /// <summary>The state played last; empty before the first.</summary>
    public string CurrentState { get; private set; } = "";

    public void Play(string state)
    {
        CurrentState = state ?? "";
        if (CurrentState == PopState) UtilsUI.LerpSize(PopFrom, 1f, Transform, PopRate, null, null);
    }

    public void SetBool(string name, bool value)
    {
        int i = m_BoolNames.IndexOf(name);
        if (i >= 0) m_BoolValues[i] = value;
        else
        {
            m_BoolNames.Add(name);
            m_BoolValues.Add(value);
        }
    }

    /// <summary>The parameter's value; false when it was never set.</summary>
    public bool GetBool(string name)
    {
        int i = m_BoolNames.IndexOf(name);
        return i >= 0 && m_BoolValues[i];
    }
}
