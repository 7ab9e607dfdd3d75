namespace Engine;

/// <summary>
/// Mixes up to <see cref="MaxInputs"/> clip inputs by weight. Weights are not normalised: while they sum to less than 1
/// the rest of the pose is the rig's rest pose (its pose when the clips were bound; at weight 0 the bones the clips key
/// are at rest), above 1 the poses are averaged by weight.
/// </summary>
public sealed class AnimationMixer
{
    public const int MaxInputs = 100;

    private readonly ClipPlayable?[] m_Inputs;
    private readonly float[] m_Weights;

    internal AnimationMixer(AnimationGraph graph, int inputCount)
    {
        if (inputCount < 1 || inputCount > MaxInputs)
            throw new ArgumentOutOfRangeException(nameof(inputCount), inputCount, $"a mixer has 1 to {MaxInputs} inputs");
        Graph = graph;
        m_Inputs = new ClipPlayable?[inputCount];
        m_Weights = new float[inputCount];
    }

    public AnimationGraph Graph { get; }
    public int InputCount => m_Inputs.Length;

    /// <summary>Connects a clip of the same graph to an input, replacing what was there (the old playable stays valid).</summary>
    public void Connect(ClipPlayable playable, int input, float weight)
    {
        ArgumentNullException.ThrowIfNull(playable);
        CheckInput(input);
        if (playable.Graph != Graph) throw new ArgumentException("the clip belongs to another graph", nameof(playable));
        if (!playable.IsValid) throw new ArgumentException($"the playable of {playable.Clip} was destroyed", nameof(playable));
        for (int i = 0; i < m_Inputs.Length; i++)
            if (m_Inputs[i] == playable && i != input) m_Inputs[i] = null; // one input per playable
        m_Inputs[input] = playable;
        m_Weights[input] = Sanitize(weight);
        Graph.MarkRebind();
    }

    public void Disconnect(int input)
    {
        CheckInput(input);
        m_Inputs[input] = null;
        m_Weights[input] = 0f;
    }

    public ClipPlayable? GetInput(int input)
    {
        CheckInput(input);
        return m_Inputs[input];
    }

    public float GetInputWeight(int input)
    {
        CheckInput(input);
        return m_Weights[input];
    }

    /// <summary>Sets an input's weight (0 or more); an empty input keeps it for a clip connected later.</summary>
    public void SetInputWeight(int input, float weight)
    {
        CheckInput(input);
        m_Weights[input] = Sanitize(weight);
    }

    internal ClipPlayable?[] Inputs => m_Inputs;
    internal float[] Weights => m_Weights;

    internal void Forget(ClipPlayable playable)
    {
        for (int i = 0; i < m_Inputs.Length; i++)
            if (m_Inputs[i] == playable) { m_Inputs[i] = null; m_Weights[i] = 0f; }
    }

    private static float Sanitize(float w) => float.IsFinite(w) && w > 0f ? w : 0f;

    private void CheckInput(int input)
    {
        if ((uint)input >= (uint)m_Inputs.Length)
            throw new ArgumentOutOfRangeException(nameof(input), input, $"the mixer has inputs 0 to {m_Inputs.Length - 1}");
    }
}
