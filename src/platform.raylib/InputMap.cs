/*
 * Holds the tables that pair engine keys with Raylib keyboard keys and controller buttons. The
 * keyboard table is built once for callers to loop over, while ReadGamepad polls the controller
 * table itself and reports pressed buttons as ordinary engine keys, so game code can treat both
 * kinds of input alike.
 */
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>Engine key names to Raylib's keyboard keys.</summary>
internal static class InputMap
{
    /// <summary>
    /// Static fields are initialized in textual order, so Build runs before Pad is filled and must
    /// not read it.
    /// </summary>
    public static readonly (Key key, KeyboardKey rl)[] Keys = Build();

    private static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>();
        // These loops rely on both enums numbering their letters, digits and function keys
        // consecutively: A + 25 must be Z in each. Keys without such a run are paired by hand
        // below.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Return, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape), (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Insert, KeyboardKey.Insert),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down), (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
            (Key.Slash, KeyboardKey.Slash), (Key.BackQuote, KeyboardKey.Grave), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Quote, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Backslash, KeyboardKey.Backslash),
        });
        return list.ToArray();
    }

    /// <summary>
    /// Face buttons are matched by position, not by printed label: South is the lower button of the
    /// right-hand group.
    /// </summary>
    private static readonly (Key key, GamepadButton rl)[] Pad =
    {
        (Key.GamepadUp, GamepadButton.LeftFaceUp), (Key.GamepadDown, GamepadButton.LeftFaceDown),
        (Key.GamepadLeft, GamepadButton.LeftFaceLeft), (Key.GamepadRight, GamepadButton.LeftFaceRight),
        (Key.GamepadSouth, GamepadButton.RightFaceDown), (Key.GamepadEast, GamepadButton.RightFaceRight),
        (Key.GamepadWest, GamepadButton.RightFaceLeft), (Key.GamepadNorth, GamepadButton.RightFaceUp),
        (Key.GamepadStart, GamepadButton.MiddleRight), (Key.GamepadSelect, GamepadButton.MiddleLeft),
    };

    /// <summary>The first game controller's buttons, as keys.</summary>
    public static void ReadGamepad(HashSet<Key> keys)
    {
        // Without a controller the set is left as it was. Pressed buttons are only added and
        // released ones are not removed, so the caller must start from a set without stale gamepad
        // keys.
        if (!Raylib.IsGamepadAvailable(0)) return;
        foreach (var (key, rl) in Pad) if (Raylib.IsGamepadButtonDown(0, rl)) keys.Add(key);
    }
}
