/*
 * Forwards each query to the InputState of whichever world World.Require() returns at that moment;
 * key and pointer answers change only when that state's BeginFrame latches new input.
 */
namespace HostEngine;

/// <summary>Keys and the pointer of the running world for the current frame.</summary>
public static class Input
{
    private static InputState S => World.Require().Input;

    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    /// <summary>
    /// Adding to Mouse0 turns a button index into a KeyCode, so buttons share the key sets.
    /// </summary>
    public static bool GetMouseButton(int button) => S.GetKey(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonDown(int button) => S.GetKeyDown(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonUp(int button) => S.GetKeyUp(KeyCode.Mouse0 + button);
    public static Vector2 mousePosition => S.mousePosition;
    public static string inputString => S.inputString;
    public static Vector2 mouseScrollDelta => S.mouseScrollDelta;
    public static bool multiTouchEnabled { get => S.multiTouchEnabled; set => S.multiTouchEnabled = value; }
}
