using HostEngine.UI;

namespace HostEngine.EventSystems;

/// <summary>
/// Turns the one pointer (<see cref="Input.mousePosition"/> and the left mouse button) and the keys into UI
/// events each frame: enter and exit as the topmost object under the pointer changes; down on press;
/// a potential drag, then begin drag once the pointer has moved <see cref="pixelDragThreshold"/> pixels, and
/// drag on each move; on release up, click (when released over the object that took the press, also after a
/// drag of that same object), drop and end drag, in that order; scroll from the wheel. Each event goes to the
/// nearest handler up the parents of the object hit. It also keeps the selected object and sends it update,
/// submit (Return), cancel (Escape) and move (arrow keys) events.
/// </summary>
public sealed class EventSystem : Component
{
    private static readonly List<EventSystem> s_Systems = new();
    private static readonly Comparison<RaycastResult> s_Order = (a, b) =>
        a.depth != b.depth ? b.depth.CompareTo(a.depth) : a.index.CompareTo(b.index);

    private readonly List<RaycastResult> m_Results = new();
    private PointerEventData? m_Pointer;
    private Vector2 m_LastPosition;
    private bool m_HasLastPosition;
    private GameObject? m_Selected;
    private bool m_Selecting;

    [NonSerialized] private World? m_World;

    /// <summary>The event system that processes input (the first enabled one of the running world).</summary>
    public static EventSystem? current
    {
        get
        {
            var world = World.Current;
            foreach (var s in s_Systems)
            {
                if (ReferenceEquals(s.m_World, world)) return s;
            }
            return null;
        }
    }

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    public bool sendNavigationEvents { get; set; } = true;

    public GameObject? firstSelectedGameObject { get; set; }

    public GameObject? currentSelectedGameObject => m_Selected is { IsDestroyed: false } ? m_Selected : null;

    public bool alreadySelecting => m_Selecting;

    /// <summary>The pointer's event data (null before the first processed frame).</summary>
    public PointerEventData? pointerEventData => m_Pointer;

    /// <summary>Whether the pointer is over an object that a raycast hits.</summary>
    public bool IsPointerOverGameObject() => m_Pointer?.pointerEnter is not null;

    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, new BaseEventData(this));

    /// <summary>Makes an object the selected one: the old one hears deselect, the new one select.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer)
    {
        if (m_Selecting)
        {
            Debug.LogError("Attempting to select " + (selected?.name ?? "nothing") + " while already selecting an object.");
            return;
        }
        m_Selecting = true;
        try
        {
            if (ReferenceEquals(selected, currentSelectedGameObject)) return;
            var data = pointer ?? new BaseEventData(this);
            ExecuteEvents.Execute(currentSelectedGameObject, data, ExecuteEvents.deselectHandler);
            m_Selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
        }
        finally
        {
            m_Selecting = false;
        }
    }

    /// <summary>Everything under the pointer's position, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        var items = CanvasDrawList.CollectAll();
        GraphicRaycaster.Shared = items;
        try
        {
            foreach (var r in BaseRaycaster.All.ToArray())
            {
                if (r.isActiveAndEnabled && r.InWorld(World.Current)) r.Raycast(eventData, raycastResults);
            }
        }
        finally
        {
            GraphicRaycaster.Shared = null;
        }
        raycastResults.Sort(s_Order);
    }

    protected internal override void OnEnable()
    {
        m_World = World.Current;
        if (!s_Systems.Contains(this)) s_Systems.Add(this);
    }

    protected internal override void OnDisable()
    {
        s_Systems.Remove(this);
        if (m_Pointer is not null)
        {
            // Nothing stays pressed or hovered across a disable.
            HandlePointerExitAndEnter(m_Pointer, null);
            m_Pointer = null;
        }
        m_HasLastPosition = false;
    }

    protected internal override void Start()
    {
        if (firstSelectedGameObject is not null && currentSelectedGameObject is null) SetSelectedGameObject(firstSelectedGameObject);
    }

    protected internal override void Update()
    {
        if (!ReferenceEquals(current, this)) return;
        SendUpdateToSelected();
        ProcessPointer();
        if (sendNavigationEvents) ProcessKeys();
    }

    private void SendUpdateToSelected()
    {
        var selected = currentSelectedGameObject;
        if (selected is not null) ExecuteEvents.Execute(selected, new BaseEventData(this), ExecuteEvents.updateSelectedHandler);
    }

    private void ProcessPointer()
    {
        var data = m_Pointer ??= new PointerEventData(this) { pointerId = -1 };
        data.Reset();
        var position = Input.mousePosition;
        data.delta = m_HasLastPosition ? position - m_LastPosition : Vector2.Zero;
        m_LastPosition = position;
        m_HasLastPosition = true;
        data.position = position;
        data.scrollDelta = World.Require().Input.mouseScrollDelta;
        data.button = PointerEventData.InputButton.Left;
        RaycastAll(data, m_Results);
        data.pointerCurrentRaycast = m_Results.Count > 0 ? m_Results[0] : default;
        m_Results.Clear();

        var pressed = Input.GetMouseButtonDown(0);
        var released = Input.GetMouseButtonUp(0);
        ProcessPress(data, pressed, released);
        HandlePointerExitAndEnter(data, data.pointerCurrentRaycast.gameObject);
        ProcessDrag(data);
        if (data.IsScrolling())
        {
            var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(data.pointerCurrentRaycast.gameObject);
            ExecuteEvents.ExecuteHierarchy(handler, data, ExecuteEvents.scrollHandler);
        }
    }

    private void ProcessPress(PointerEventData data, bool pressed, bool released)
    {
        var over = data.pointerCurrentRaycast.gameObject;
        if (pressed)
        {
            data.eligibleForClick = true;
            data.delta = Vector2.Zero;
            data.dragging = false;
            data.useDragThreshold = true;
            data.pressPosition = data.position;
            data.pointerPressRaycast = data.pointerCurrentRaycast;

            // A press elsewhere ends the selection; the pressed widget selects itself if it wants to.
            if (!ReferenceEquals(ExecuteEvents.GetEventHandler<ISelectHandler>(over), currentSelectedGameObject))
                SetSelectedGameObject(null, data);

            var newPressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            var now = Time.unscaledTime;
            if (newPressed is not null && ReferenceEquals(newPressed, data.lastPress) && now - data.clickTime < 0.3f) data.clickCount++;
            else data.clickCount = 1;
            data.pointerPress = newPressed;
            data.rawPointerPress = over;
            data.clickTime = now;

            data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        }

        if (released)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (data.pointerPress is not null && ReferenceEquals(data.pointerPress, clickHandler) && data.eligibleForClick)
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
            if (data.pointerDrag is not null && data.dragging)
                ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
            if (data.pointerDrag is not null && data.dragging)
                ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
            data.dragging = false;
            data.pointerDrag = null;
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.pointerDrag is null || !data.IsPointerMoving()) return;
        if (!data.dragging && ShouldStartDrag(data))
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        if (!data.dragging) return;
        if (!ReferenceEquals(data.pointerPress, data.pointerDrag))
        {
            // Dragging something else (a list under a button) cancels the press: no click follows.
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    private bool ShouldStartDrag(PointerEventData data)
    {
        if (!data.useDragThreshold) return true;
        var threshold = (float)pixelDragThreshold;
        return (data.pressPosition - data.position).sqrMagnitude >= threshold * threshold;
    }

    // Exit goes to the objects the pointer left, innermost first; enter to those it came over, up to the
    // first one they share.
    private static void HandlePointerExitAndEnter(PointerEventData data, GameObject? newEnter)
    {
        if (newEnter is null || data.pointerEnter is null)
        {
            for (var t = data.pointerEnter?.transform; t is not null; t = t.parent)
            {
                if (data.hovered.Remove(t.gameObject)) ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerExitHandler);
            }
            foreach (var h in data.hovered.ToArray()) ExecuteEvents.Execute(h, data, ExecuteEvents.pointerExitHandler);
            data.hovered.Clear();
            if (newEnter is null)
            {
                data.pointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(data.pointerEnter, newEnter)) return;
        var common = FindCommonRoot(data.pointerEnter, newEnter);
        if (data.pointerEnter is not null)
        {
            for (var t = data.pointerEnter.transform; t is not null; t = t.parent)
            {
                if (common is not null && ReferenceEquals(common.transform, t)) break;
                ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t.gameObject);
            }
        }
        data.pointerEnter = newEnter;
        for (var t = newEnter.transform; t is not null && !ReferenceEquals(t.gameObject, common); t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerEnterHandler);
            data.hovered.Add(t.gameObject);
        }
    }

    private static GameObject? FindCommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.transform; t is not null; t = t.parent)
        {
            for (var u = b.transform; u is not null; u = u.parent)
            {
                if (ReferenceEquals(t, u)) return t.gameObject;
            }
        }
        return null;
    }

    private void ProcessKeys()
    {
        var selected = currentSelectedGameObject;
        if (selected is null) return;
        var data = new BaseEventData(this);
        if (Input.GetKeyDown(KeyCode.Return)) ExecuteEvents.Execute(selected, data, ExecuteEvents.submitHandler);
        if (Input.GetKeyDown(KeyCode.Escape)) ExecuteEvents.Execute(selected, data, ExecuteEvents.cancelHandler);
        var dir = Input.GetKeyDown(KeyCode.LeftArrow) ? MoveDirection.Left
            : Input.GetKeyDown(KeyCode.RightArrow) ? MoveDirection.Right
            : Input.GetKeyDown(KeyCode.UpArrow) ? MoveDirection.Up
            : Input.GetKeyDown(KeyCode.DownArrow) ? MoveDirection.Down
            : MoveDirection.None;
        if (dir != MoveDirection.None)
        {
            var move = new AxisEventData(this)
            {
                moveDir = dir,
                moveVector = dir switch
                {
                    MoveDirection.Left => new Vector2(-1, 0), MoveDirection.Right => new Vector2(1, 0),
                    MoveDirection.Up => new Vector2(0, 1), _ => new Vector2(0, -1),
                },
            };
            ExecuteEvents.Execute(selected, move, ExecuteEvents.moveHandler);
        }
    }
}
