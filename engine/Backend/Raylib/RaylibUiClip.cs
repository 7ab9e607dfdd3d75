using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Engine;

/// <summary>The masks' clipping: a scissor rectangle in window pixels, switched only when the clip changes.</summary>
internal sealed partial class RaylibUiRenderer
{
    private bool m_ClipOn;
    private Vector4 m_Clip;

    /// <summary>Sets the scissor for the next graphic: the clip (screen pixels, origin bottom-left) or none.</summary>
    private void ApplyClip(bool clipped, Vector4 clip, float screenHeight)
    {
        if (clipped == m_ClipOn && (!clipped || clip == m_Clip)) return;
        // the scissor changes what the queued quads draw: they go first (BeginScissorMode and EndScissorMode flush)
        if (m_ClipOn) RL.EndScissorMode();
        m_ClipOn = clipped;
        m_Clip = clip;
        if (!clipped) return;
        int x = (int)MathF.Floor(clip.X), y = (int)MathF.Floor(screenHeight - clip.W);
        int w = Math.Max(0, (int)MathF.Ceiling(clip.Z) - x), hgt = Math.Max(0, (int)MathF.Ceiling(screenHeight - clip.Y) - y);
        RL.BeginScissorMode(x, y, w, hgt);
    }

    private void EndClip()
    {
        if (!m_ClipOn) return;
        RL.EndScissorMode();
        m_ClipOn = false;
    }
}
