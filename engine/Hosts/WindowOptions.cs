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

/// <summary>Milliseconds of one drawn frame: cameras into textures, the screen's cameras, the UI, and presenting (the GPU finishing).</summary>
public readonly record struct RenderTimings(double Targets, double Scene, double Ui, double Present)
{
    public double Total => Targets + Scene + Ui + Present;
}

/// <summary>What the main camera's draw did: renderers considered, culled, draw calls and instances drawn.</summary>
public readonly record struct RenderStats(int Renderers, int Culled, int DrawCalls, int Instances);
