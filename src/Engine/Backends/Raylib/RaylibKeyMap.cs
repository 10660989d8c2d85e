/*
 * Pairs raylib's keys and mouse buttons with engine key codes in two static read-only lists, built
 * once when the class is initialised. Keys with no common order are written out by hand, and the
 * regular runs are added by enum arithmetic.
 */
using KeyboardKey = Raylib_cs.KeyboardKey;
using MouseButton = Raylib_cs.MouseButton;

namespace HostEngine.Backends.Raylib;

/// <summary>Which raylib keys and mouse buttons stand for which engine keys.</summary>
internal static class RaylibKeyMap
{
    public static readonly IReadOnlyList<(KeyboardKey Key, KeyCode Code)> Keys = BuildKeys();

    /// <summary>
    /// A button without a pair here has no engine key code in this table.
    /// </summary>
    public static readonly IReadOnlyList<(MouseButton Button, KeyCode Code)> Buttons =
    [
        (MouseButton.Left, KeyCode.Mouse0),
        (MouseButton.Right, KeyCode.Mouse1),
        (MouseButton.Middle, KeyCode.Mouse2),
    ];

    private static List<(KeyboardKey, KeyCode)> BuildKeys()
    {
        // Both Enter keys map to Return, so an engine code can occur twice and the list can't be
        // turned into a dictionary keyed by it.
        var keys = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.KpEnter, KeyCode.Return),
            (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.RightControl, KeyCode.RightControl),
        };
        // Letters, digits and function keys run in the same order on both sides.
        for (var i = 0; i < 26; i++) keys.Add((KeyboardKey.A + i, KeyCode.A + i));
        // Adding i relies on consecutive values in both enums: i = 3 pairs Three with Alpha3, and
        // a gap on either side would silently mispair the rest.
        for (var i = 0; i < 10; i++) keys.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        // The last step, i = 11, pairs F12 with F12.
        for (var i = 0; i < 12; i++) keys.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return keys;
    }
}
