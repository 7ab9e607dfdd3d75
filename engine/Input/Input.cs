using System.Numerics;

namespace Engine;

/// <summary>
/// The frame's input: touches, mouse and keys. Hosts feed it once per frame, before the frame runs, through
/// <see cref="ReadFrom"/>; everything else reads it. Positions are screen pixels with the origin bottom-left.
/// Main thread only.
/// </summary>
public static class Input
{
    private const int NoFinger = int.MinValue;

    private static readonly InputFrame s_frame = new();
    private static readonly Touch[] s_touches = new Touch[InputFrame.MaxTouches];
    private static readonly Touch[] s_next = new Touch[InputFrame.MaxTouches];
    private static int s_touchCount;
    private static readonly bool[] s_keys = new bool[KeyCodes.Count];
    private static readonly bool[] s_prevKeys = new bool[KeyCodes.Count];
    private static readonly bool[] s_mouse = new bool[3];
    private static readonly bool[] s_prevMouse = new bool[3];
    private static readonly int[] s_ignored = new int[InputFrame.MaxTouches];
    private static int s_ignoredCount;
    private static int s_primary = NoFinger;
    private static bool s_multiTouch = true;

    /// <summary>Bumped by <see cref="Reset"/>, so consumers can drop state tied to earlier input.</summary>
    public static int Generation { get; private set; }

    public static int TouchCount => s_touchCount;
    public static Vector2 MousePosition { get; private set; }
    public static Vector2 MouseDelta { get; private set; }
    public static Vector2 MouseScrollDelta { get; private set; }
    public static bool MousePresent { get; private set; }

    /// <summary>True when the source reports the primary mouse button as finger 0 (the window host does).</summary>
    public static bool MouseEmulatesTouch { get; private set; }

    /// <summary>
    /// With multi-touch off only one finger is reported: the first to go down while none was tracked.
    /// Fingers already down when it lifts stay ignored until they lift too.
    /// </summary>
    public static bool MultiTouchEnabled
    {
        get => s_multiTouch;
        set => s_multiTouch = value;
    }

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)s_touchCount) throw new ArgumentOutOfRangeException(nameof(index), $"touch {index} of {s_touchCount}");
        return s_touches[index];
    }

    public static bool GetKey(KeyCode key) => Valid(key) && s_keys[(int)key];
    public static bool GetKeyDown(KeyCode key) => Valid(key) && s_keys[(int)key] && !s_prevKeys[(int)key];
    public static bool GetKeyUp(KeyCode key) => Valid(key) && !s_keys[(int)key] && s_prevKeys[(int)key];

    public static bool AnyKey
    {
        get
        {
            for (int i = 1; i < KeyCodes.Count; i++) if (s_keys[i]) return true;
            return s_mouse[0] || s_mouse[1] || s_mouse[2];
        }
    }

    public static bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < KeyCodes.Count; i++) if (s_keys[i] && !s_prevKeys[i]) return true;
            for (int i = 0; i < 3; i++) if (s_mouse[i] && !s_prevMouse[i]) return true;
            return false;
        }
    }

    /// <summary>Button 0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => (uint)button < 3 && s_mouse[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && s_mouse[button] && !s_prevMouse[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && !s_mouse[button] && s_prevMouse[button];

    /// <summary>
    /// Named axes: "Mouse ScrollWheel" (a tenth of the wheel's y per frame), "Horizontal" and "Vertical"
    /// (-1, 0 or 1 from the arrow keys and WASD). Unknown names give 0.
    /// </summary>
    public static float GetAxis(string name)
    {
        switch (name)
        {
            case "Mouse ScrollWheel": return MouseScrollDelta.Y * 0.1f;
            case "Horizontal": return Axis(KeyCode.RightArrow, KeyCode.D) - Axis(KeyCode.LeftArrow, KeyCode.A);
            case "Vertical": return Axis(KeyCode.UpArrow, KeyCode.W) - Axis(KeyCode.DownArrow, KeyCode.S);
            default: return 0f;
        }
    }

    private static float Axis(KeyCode a, KeyCode b) => GetKey(a) || GetKey(b) ? 1f : 0f;

    private static bool Valid(KeyCode key) => (uint)key < KeyCodes.Count;

    /// <summary>Forgets all input (held keys, fingers, the multi-touch setting). Hosts call it when they start.</summary>
    public static void Reset()
    {
        s_touchCount = 0;
        Array.Clear(s_keys);
        Array.Clear(s_prevKeys);
        Array.Clear(s_mouse);
        Array.Clear(s_prevMouse);
        s_ignoredCount = 0;
        s_primary = NoFinger;
        s_multiTouch = true;
        MousePosition = MouseDelta = MouseScrollDelta = default;
        MousePresent = false;
        MouseEmulatesTouch = false;
        Generation++;
    }

    /// <summary>Reads one frame from <paramref name="source"/> and works out edges and touch phases. Hosts call it once per frame.</summary>
    public static void ReadFrom(IInputSource source)
    {
        var f = s_frame;
        f.Clear();
        source.Read(f);

        Array.Copy(s_keys, s_prevKeys, KeyCodes.Count);
        Array.Copy(f.m_Keys, s_keys, KeyCodes.Count);
        Array.Copy(s_mouse, s_prevMouse, 3);
        Array.Copy(f.m_Mouse, s_mouse, 3);
        MouseDelta = MousePresent && f.MousePresent ? f.MousePosition - MousePosition : Vector2.Zero;
        MousePosition = f.MousePosition;
        MousePresent = f.MousePresent;
        MouseScrollDelta = f.ScrollDelta;
        MouseEmulatesTouch = f.MouseIsTouch;
        UpdateTouches(f);
    }

    private static void UpdateTouches(InputFrame f)
    {
        if (!s_multiTouch) FilterToPrimary(f);
        else { s_primary = NoFinger; s_ignoredCount = 0; }

        int n = 0;
        // fingers already known keep their slot; lifted ones are reported once as ended
        for (int i = 0; i < s_touchCount; i++)
        {
            var prev = s_touches[i];
            if (prev.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            int raw = IndexOfRaw(f, prev.FingerId);
            var t = prev;
            if (raw < 0)
            {
                t.Phase = TouchPhase.Ended;
                t.DeltaPosition = Vector2.Zero;
            }
            else
            {
                var pos = f.m_TouchPositions[raw];
                t.DeltaPosition = pos - prev.Position;
                t.Position = pos;
                t.Phase = t.DeltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            s_next[n++] = t;
        }
        for (int r = 0; r < f.m_TouchCount; r++)
        {
            int id = f.m_TouchIds[r];
            bool known = false;
            for (int i = 0; i < n; i++) if (s_next[i].FingerId == id) { known = true; break; }
            if (known || n >= s_next.Length) continue;
            s_next[n++] = new Touch { FingerId = id, Position = f.m_TouchPositions[r], Phase = TouchPhase.Began, TapCount = 1 };
        }
        Array.Copy(s_next, s_touches, n);
        s_touchCount = n;
    }

    private static int IndexOfRaw(InputFrame f, int fingerId)
    {
        for (int i = 0; i < f.m_TouchCount; i++) if (f.m_TouchIds[i] == fingerId) return i;
        return -1;
    }

    /// <summary>Drops every raw finger but the primary one from <paramref name="f"/>.</summary>
    private static void FilterToPrimary(InputFrame f)
    {
        // forget ignored fingers that have lifted
        for (int i = s_ignoredCount - 1; i >= 0; i--)
        {
            if (IndexOfRaw(f, s_ignored[i]) >= 0) continue;
            s_ignored[i] = s_ignored[--s_ignoredCount];
        }
        if (s_primary != NoFinger && IndexOfRaw(f, s_primary) < 0) s_primary = NoFinger;
        if (s_primary == NoFinger)
        {
            for (int i = 0; i < f.m_TouchCount; i++)
            {
                if (IsIgnored(f.m_TouchIds[i])) continue;
                s_primary = f.m_TouchIds[i];
                break;
            }
        }
        int w = 0;
        for (int i = 0; i < f.m_TouchCount; i++)
        {
            int id = f.m_TouchIds[i];
            if (id == s_primary)
            {
                f.m_TouchIds[w] = id;
                f.m_TouchPositions[w] = f.m_TouchPositions[i];
                w++;
            }
            else if (!IsIgnored(id) && s_ignoredCount < s_ignored.Length) s_ignored[s_ignoredCount++] = id;
        }
        f.m_TouchCount = w;
    }

    private static bool IsIgnored(int id)
    {
        for (int i = 0; i < s_ignoredCount; i++) if (s_ignored[i] == id) return true;
        return false;
    }
}
