using System.Numerics;

namespace Engine;

/// <summary>
/// A scripted input timeline for the headless host: fingers, mouse, wheel and keys at given frames. A frame number is
/// the value of <see cref="Time.FrameCount"/> during the frame that sees the input. The script only says what is held;
/// phases and edges come from <see cref="Input"/>, as for the window's devices. Events for a frame that has already
/// run apply on the next frame.
/// </summary>
public sealed class InputScript : IInputSource
{
    private enum Kind : byte { TouchDown, TouchMove, TouchUp, MouseDown, MouseUp, MouseMove, Scroll, KeyDown, KeyUp }

    private readonly struct Event(int frame, Kind kind, int id, Vector2 value)
    {
        public readonly int Frame = frame;
        public readonly Kind Kind = kind;
        public readonly int Id = id;
        public readonly Vector2 Value = value;
    }

    private readonly List<Event> m_Events = new();
    private int m_Next;
    private readonly int[] m_FingerIds = new int[InputFrame.MaxTouches];
    private readonly Vector2[] m_FingerPositions = new Vector2[InputFrame.MaxTouches];
    private int m_FingerCount;
    private readonly bool[] m_Mouse = new bool[3];
    private Vector2 m_MousePosition;
    private readonly bool[] m_Keys = new bool[KeyCodes.Count];

    /// <summary>The frame number the next host frame will have: schedule at this frame for "from the next frame on".</summary>
    public static int NextFrame => Time.FrameCount + 1;

    /// <summary>Events not yet applied.</summary>
    public int Pending => m_Events.Count - m_Next;

    public InputScript TouchDown(int frame, int fingerId, Vector2 position) => Add(frame, Kind.TouchDown, fingerId, position);
    public InputScript TouchMove(int frame, int fingerId, Vector2 position) => Add(frame, Kind.TouchMove, fingerId, position);
    public InputScript TouchUp(int frame, int fingerId) => Add(frame, Kind.TouchUp, fingerId, default);

    /// <summary>Finger down at <paramref name="frame"/>, lifted at the next frame, without moving.</summary>
    public InputScript Tap(int frame, int fingerId, Vector2 position)
        => TouchDown(frame, fingerId, position).TouchUp(frame + 1, fingerId);

    /// <summary>
    /// Finger down at <paramref name="from"/> at <paramref name="frame"/>, moved in equal steps over the next
    /// <paramref name="moveFrames"/> frames to <paramref name="to"/>, lifted the frame after.
    /// </summary>
    public InputScript Swipe(int frame, int fingerId, Vector2 from, Vector2 to, int moveFrames)
    {
        if (moveFrames < 1) throw new ArgumentOutOfRangeException(nameof(moveFrames), "a swipe moves in at least one frame");
        TouchDown(frame, fingerId, from);
        for (int i = 1; i <= moveFrames; i++) TouchMove(frame + i, fingerId, Vector2.Lerp(from, to, i / (float)moveFrames));
        return TouchUp(frame + moveFrames + 1, fingerId);
    }

    /// <summary>Button 0 left, 1 right, 2 middle; the mouse moves to <paramref name="position"/> first.</summary>
    public InputScript MouseDown(int frame, int button, Vector2 position)
        => MouseMove(frame, position).Add(frame, Kind.MouseDown, button, default);

    public InputScript MouseUp(int frame, int button) => Add(frame, Kind.MouseUp, button, default);
    public InputScript MouseMove(int frame, Vector2 position) => Add(frame, Kind.MouseMove, 0, position);

    /// <summary>Wheel movement seen during that one frame.</summary>
    public InputScript Scroll(int frame, Vector2 delta) => Add(frame, Kind.Scroll, 0, delta);

    public InputScript KeyDown(int frame, KeyCode key) => Add(frame, Kind.KeyDown, (int)key, default);
    public InputScript KeyUp(int frame, KeyCode key) => Add(frame, Kind.KeyUp, (int)key, default);

    /// <summary>Key down at <paramref name="frame"/>, up at the next frame.</summary>
    public InputScript KeyPress(int frame, KeyCode key) => KeyDown(frame, key).KeyUp(frame + 1, key);

    private InputScript Add(int frame, Kind kind, int id, Vector2 value)
    {
        // keep the list ordered by frame; equal frames keep the order they were added in
        int i = m_Events.Count;
        while (i > m_Next && m_Events[i - 1].Frame > frame) i--;
        m_Events.Insert(i, new Event(frame, kind, id, value));
        return this;
    }

    void IInputSource.Read(InputFrame frame)
    {
        int now = Time.FrameCount + 1;
        Vector2 scroll = default;
        while (m_Next < m_Events.Count && m_Events[m_Next].Frame <= now)
        {
            var e = m_Events[m_Next++];
            switch (e.Kind)
            {
                case Kind.TouchDown:
                case Kind.TouchMove: SetFinger(e.Id, e.Value); break;
                case Kind.TouchUp: RemoveFinger(e.Id); break;
                case Kind.MouseDown: if ((uint)e.Id < 3) m_Mouse[e.Id] = true; break;
                case Kind.MouseUp: if ((uint)e.Id < 3) m_Mouse[e.Id] = false; break;
                case Kind.MouseMove: m_MousePosition = e.Value; break;
                case Kind.Scroll: scroll += e.Value; break;
                case Kind.KeyDown: if ((uint)e.Id < KeyCodes.Count) m_Keys[e.Id] = true; break;
                case Kind.KeyUp: if ((uint)e.Id < KeyCodes.Count) m_Keys[e.Id] = false; break;
            }
        }
        if (m_Next == m_Events.Count && m_Next > 0)
        {
            m_Events.Clear();
            m_Next = 0;
        }

        for (int i = 0; i < m_FingerCount; i++) frame.AddTouch(m_FingerIds[i], m_FingerPositions[i]);
        frame.MousePresent = true;
        frame.MousePosition = m_MousePosition;
        for (int b = 0; b < 3; b++) frame.SetMouseButton(b, m_Mouse[b]);
        frame.ScrollDelta = scroll;
        for (int k = 1; k < KeyCodes.Count; k++) if (m_Keys[k]) frame.SetKey((KeyCode)k, true);
    }

    private void SetFinger(int id, Vector2 position)
    {
        for (int i = 0; i < m_FingerCount; i++)
        {
            if (m_FingerIds[i] != id) continue;
            m_FingerPositions[i] = position;
            return;
        }
        if (m_FingerCount == m_FingerIds.Length) return;
        m_FingerIds[m_FingerCount] = id;
        m_FingerPositions[m_FingerCount] = position;
        m_FingerCount++;
    }

    private void RemoveFinger(int id)
    {
        for (int i = 0; i < m_FingerCount; i++)
        {
            if (m_FingerIds[i] != id) continue;
            for (int j = i + 1; j < m_FingerCount; j++)
            {
                m_FingerIds[j - 1] = m_FingerIds[j];
                m_FingerPositions[j - 1] = m_FingerPositions[j];
            }
            m_FingerCount--;
            return;
        }
    }
}
