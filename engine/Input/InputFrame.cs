using System.Numerics;

namespace Engine;

/// <summary>Where the engine's input comes from: the window's devices, or a scripted timeline.</summary>
public interface IInputSource
{
    /// <summary>Writes what is held this frame into <paramref name="frame"/> (already cleared). Called once per frame.</summary>
    void Read(InputFrame frame);
}

/// <summary>
/// The raw state of one frame as a source reports it: fingers down with their positions, the mouse, the wheel
/// and the keys held. Edges (down, up) and touch phases are worked out by <see cref="Input"/>, the same for every source.
/// </summary>
public sealed class InputFrame
{
    public const int MaxTouches = 10;

    internal readonly int[] m_TouchIds = new int[MaxTouches];
    internal readonly Vector2[] m_TouchPositions = new Vector2[MaxTouches];
    internal int m_TouchCount;
    internal readonly bool[] m_Mouse = new bool[3];
    internal readonly bool[] m_Keys = new bool[KeyCodes.Count];

    /// <summary>Mouse position in screen pixels, origin bottom-left.</summary>
    public Vector2 MousePosition;
    public bool MousePresent;
    /// <summary>Wheel movement during this frame (y positive away from the user).</summary>
    public Vector2 ScrollDelta;
    /// <summary>True when the source already reports the primary mouse button as finger 0.</summary>
    public bool MouseIsTouch;

    public int TouchCount => m_TouchCount;

    /// <summary>Reports a finger held at <paramref name="position"/>. A repeated id or an eleventh finger is ignored.</summary>
    public void AddTouch(int fingerId, Vector2 position)
    {
        if (m_TouchCount >= MaxTouches) return;
        for (int i = 0; i < m_TouchCount; i++) if (m_TouchIds[i] == fingerId) return;
        m_TouchIds[m_TouchCount] = fingerId;
        m_TouchPositions[m_TouchCount] = position;
        m_TouchCount++;
    }

    /// <summary>Button 0 left, 1 right, 2 middle.</summary>
    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button < 3) m_Mouse[button] = held;
    }

    public void SetKey(KeyCode key, bool held)
    {
        if ((uint)key < KeyCodes.Count && key != KeyCode.None) m_Keys[(int)key] = held;
    }

    internal void Clear()
    {
        m_TouchCount = 0;
        Array.Clear(m_Mouse);
        Array.Clear(m_Keys);
        MousePosition = default;
        MousePresent = false;
        ScrollDelta = default;
        MouseIsTouch = false;
    }
}
