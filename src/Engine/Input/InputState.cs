namespace HostEngine;

/// <summary>
/// Keys and the one pointer as seen during a frame. A backend fills the next frame's values between
/// frames through <see cref="Press"/>, <see cref="Release"/> and <see cref="MovePointer"/>; the frame start
/// latches them so every reader sees the same answers for the whole frame.
/// </summary>
public sealed class InputState
{
    private readonly object m_Lock = new();
    private readonly HashSet<KeyCode> m_Held = new();
    private readonly HashSet<KeyCode> m_Down = new();
    private readonly HashSet<KeyCode> m_Up = new();
    private readonly HashSet<KeyCode> m_PendingDown = new();
    private readonly HashSet<KeyCode> m_PendingUp = new();
    private Vector2 m_PendingPointer;
    private string m_PendingText = string.Empty;
    private Vector2 m_PendingScroll;

    public Vector2 mousePosition { get; private set; }

    /// <summary>Scroll wheel movement during the frame (y positive: away from the user).</summary>
    public Vector2 mouseScrollDelta { get; private set; }

    /// <summary>Characters typed during the frame.</summary>
    public string inputString { get; private set; } = string.Empty;

    public bool multiTouchEnabled { get; set; } = true;

    public bool GetKey(KeyCode key) => m_Held.Contains(key);

    public bool GetKeyDown(KeyCode key) => m_Down.Contains(key);

    public bool GetKeyUp(KeyCode key) => m_Up.Contains(key);

    /// <summary>A key went down since the last frame (a press and release between frames still counts once).</summary>
    public void Press(KeyCode key)
    {
        lock (m_Lock) m_PendingDown.Add(key);
    }

    public void Release(KeyCode key)
    {
        lock (m_Lock) m_PendingUp.Add(key);
    }

    /// <summary>Presses and releases a key for exactly one frame.</summary>
    public void Tap(KeyCode key)
    {
        lock (m_Lock)
        {
            m_PendingDown.Add(key);
            m_PendingUp.Add(key);
        }
    }

    /// <summary>Pointer position in screen space: origin bottom left, y up.</summary>
    public void MovePointer(Vector2 position)
    {
        lock (m_Lock) m_PendingPointer = position;
    }

    /// <summary>Turns the scroll wheel (movements before the next frame add up).</summary>
    public void Scroll(Vector2 delta)
    {
        lock (m_Lock) m_PendingScroll += delta;
    }

    public void Type(string text)
    {
        lock (m_Lock) m_PendingText += text;
    }

    internal void BeginFrame()
    {
        lock (m_Lock)
        {
            m_Down.Clear();
            // Keys released last frame leave the held set now.
            foreach (var k in m_Up) m_Held.Remove(k);
            m_Up.Clear();
            foreach (var k in m_PendingDown)
            {
                if (m_Held.Add(k)) m_Down.Add(k);
            }
            foreach (var k in m_PendingUp)
            {
                if (m_Held.Contains(k)) m_Up.Add(k);
            }
            m_PendingDown.Clear();
            m_PendingUp.Clear();
            mousePosition = m_PendingPointer;
            inputString = m_PendingText;
            m_PendingText = string.Empty;
            mouseScrollDelta = m_PendingScroll;
            m_PendingScroll = Vector2.Zero;
        }
    }
}
