namespace Engine;

/// <summary>How the window host draws. The game sets these from the device grade's parameters.</summary>
public sealed record WindowOptions
{
    /// <summary>Samples per pixel of the window (0 or 1: none). The window offers 4x only: 2 and above select it.</summary>
    public int Multisampling { get; init; }

    /// <summary>Shadows of renderers that cast them (those without a planar shadow of their own) on the ground.</summary>
    public bool Shadows { get; init; } = true;

    /// <summary>Leave out what the camera cannot see (off only to measure what it saves).</summary>
    public bool Culling { get; init; } = true;

    /// <summary>Draw what shares a mesh and a material in one instanced call (off only to measure what it saves).</summary>
    public bool Batching { get; init; } = true;

    public static readonly WindowOptions Default = new();
}
