using Engine;

/// <summary>
/// A small state animator for screens: named states and bool parameters. Playing <see cref="FadeState"/> fades the
/// object's canvas group in from <see cref="FadeFrom"/>; other states only become current.
/// </summary>
public sealed class UIAnimator : Behaviour
{
    public string FadeState = "Enter";
    public float FadeFrom = 0.2f;
    /// <summary>Share of the remaining way per fixed step.</summary>
    public float FadeRate = 0.3f;

    private readonly List<string> m_BoolNames = new();
    private readonly List<bool> m_BoolValues = new();

    /// <summary>The state played last; empty before the first.</summary>
    public string CurrentState { get; private set; } = "";

    public void Play(string state)
    {
        CurrentState = state ?? "";
        if (CurrentState != FadeState) return;
        var group = GameObject.GetComponent<CanvasGroup>();
        if (group != null) UtilsUI.LerpGradients(FadeFrom, 1f, group, FadeRate, null, null);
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
