namespace HostEngine.EventSystems;

/// <summary>The pointer's state as the event system sees it during one press: positions, targets and drag state.</summary>
public sealed class PointerEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public enum FramePressState { Pressed, Released, PressedAndReleased, NotChanged }

    private GameObject? m_PointerPress;

    public int pointerId { get; set; } = -1;

    /// <summary>Screen position now (origin bottom left, y up).</summary>
    public Vector2 position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 pressPosition { get; set; }

    public Vector2 scrollDelta { get; set; }

    public InputButton button { get; set; } = InputButton.Left;

    /// <summary>The topmost object under the pointer now.</summary>
    public RaycastResult pointerCurrentRaycast { get; set; }

    /// <summary>The topmost object under the pointer when the press began.</summary>
    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The object under the pointer that received the enter event.</summary>
    public GameObject? pointerEnter { get; set; }

    /// <summary>The object that received the pointer-down (or would receive the click).</summary>
    public GameObject? pointerPress
    {
        get => m_PointerPress;
        set
        {
            if (ReferenceEquals(m_PointerPress, value)) return;
            lastPress = m_PointerPress;
            m_PointerPress = value;
        }
    }

    /// <summary>The object pressed before the current one.</summary>
    public GameObject? lastPress { get; private set; }

    /// <summary>The object hit by the press, whether or not it handles it.</summary>
    public GameObject? rawPointerPress { get; set; }

    /// <summary>The object that receives the drag events of this press.</summary>
    public GameObject? pointerDrag { get; set; }

    /// <summary>The objects the pointer is over, innermost first.</summary>
    public List<GameObject> hovered { get; } = new();

    public bool eligibleForClick { get; set; }

    public int clickCount { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float clickTime { get; set; }

    /// <summary>Whether the drag begins only after the pointer moved past the threshold.</summary>
    public bool useDragThreshold { get; set; } = true;

    public bool dragging { get; set; }

    public bool IsPointerMoving() => delta.sqrMagnitude > 0;

    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0;

    public Camera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;

    public Camera? pressEventCamera => pointerPressRaycast.module?.eventCamera;

    public override string ToString() =>
        $"position {position} delta {delta} press {pointerPress?.name ?? "-"} drag {pointerDrag?.name ?? "-"} dragging {dragging} enter {pointerEnter?.name ?? "-"}";
}
