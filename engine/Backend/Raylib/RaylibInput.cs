/*
 * Polls raylib for the mouse and keyboard state and writes it into the InputFrame it is given.
 * Read fills in the pointer first, then walks a table pairing engine keys with raylib keys; a key
 * without an entry in BuildKeyTable is not reported.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine;

/// <summary>
/// The window's mouse and keyboard as an input source. The left mouse button is also reported as finger 0, so
/// touch-driven code works with the mouse; positions are flipped to the engine's bottom-left origin.
/// </summary>
internal sealed class RaylibInputSource : IInputSource
{
    /// <summary>
    /// Built once when the type is initialised and only read afterwards, so polling allocates
    /// nothing for it.
    /// </summary>
    private static readonly (KeyCode Key, KeyboardKey Native)[] s_keys = BuildKeyTable();

    /// <summary>
    /// Reports what is held now, not presses or releases. Keys and the touch are written only while
    /// down, so a released key shows as up only if the frame arrives with it cleared.
    /// </summary>
    public void Read(InputFrame frame)
    {
        var m = RL.GetMousePosition();
        // Raylib measures y from the top: in a window 720 high, a mouse y of 100 becomes 620.
        var pos = new Vector2(m.X, Screen.Height - m.Y);
        frame.MousePresent = true;
        frame.MousePosition = pos;
        frame.SetMouseButton(0, RL.IsMouseButtonDown(MouseButton.Left));
        frame.SetMouseButton(1, RL.IsMouseButtonDown(MouseButton.Right));
        frame.SetMouseButton(2, RL.IsMouseButtonDown(MouseButton.Middle));
        frame.ScrollDelta = RL.GetMouseWheelMoveV();
        frame.MouseIsTouch = true;
        // The touch exists only while the button is held and keeps id 0, so a drag reads as one
        // finger moving.
        if (RL.IsMouseButtonDown(MouseButton.Left)) frame.AddTouch(0, pos);
        var keys = s_keys;
        for (int i = 0; i < keys.Length; i++)
            if (RL.IsKeyDown(keys[i].Native)) frame.SetKey(keys[i].Key, true);
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyTable()
    {
        // These keys are paired by hand because their names or numbering do not line up between
        // the two enums, such as Return with Enter and BackQuote with Grave.
        var t = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.Semicolon, KeyboardKey.Semicolon), (KeyCode.Quote, KeyboardKey.Apostrophe),
            (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.RightBracket, KeyboardKey.RightBracket),
            (KeyCode.BackQuote, KeyboardKey.Grave), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
        };
        // Adding i to the first member relies on both enums numbering their digits consecutively:
        // i = 3 pairs Alpha3 with Three and Keypad3 with Kp3. Reordering either enum would
        // silently mismatch keys.
        for (int i = 0; i < 10; i++)
        {
            t.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            t.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        // Letters and function keys depend on the same consecutive order: i = 2 gives C here and
        // F3 in the next loop, which ends at F12.
        for (int i = 0; i < 26; i++) t.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) t.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return t.ToArray();
    }
}
