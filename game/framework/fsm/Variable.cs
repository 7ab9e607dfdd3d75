namespace Kalmir;

/// <summary>A typed value holder. The pooled, reference-counted forms derive from <see cref="Variable{T}"/>.</summary>
public abstract class VariableBase
{
    public byte ReferenceCount { get; set; }

    /// <summary>The type of the held value.</summary>
    public abstract Type Type { get; }
}

public class Variable<T> : VariableBase
{
    public T Value = default!;

    public override Type Type => typeof(T);
}
