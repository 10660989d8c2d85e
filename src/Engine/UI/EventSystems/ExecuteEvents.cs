namespace HostEngine.EventSystems;

/// <summary>
/// Delivers an event to the components of an object that implement the handler interface (enabled ones on an
/// active object), or to the nearest such object up the parents. A handler that throws is logged and the
/// other handlers still run.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T1>(T1 handler, BaseEventData eventData);

    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } = (h, e) => h.OnPointerEnter(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } = (h, e) => h.OnPointerExit(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } = (h, e) => h.OnPointerDown(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } = (h, e) => h.OnPointerUp(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } = (h, e) => h.OnPointerClick(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } = (h, e) => h.OnInitializePotentialDrag(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } = (h, e) => h.OnBeginDrag(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IDragHandler> dragHandler { get; } = (h, e) => h.OnDrag(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IEndDragHandler> endDragHandler { get; } = (h, e) => h.OnEndDrag(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IDropHandler> dropHandler { get; } = (h, e) => h.OnDrop(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IScrollHandler> scrollHandler { get; } = (h, e) => h.OnScroll(ValidateEventData<PointerEventData>(e));
    public static EventFunction<IUpdateSelectedHandler> updateSelectedHandler { get; } = (h, e) => h.OnUpdateSelected(e);
    public static EventFunction<ISelectHandler> selectHandler { get; } = (h, e) => h.OnSelect(e);
    public static EventFunction<IDeselectHandler> deselectHandler { get; } = (h, e) => h.OnDeselect(e);
    public static EventFunction<IMoveHandler> moveHandler { get; } = (h, e) => h.OnMove(ValidateEventData<AxisEventData>(e));
    public static EventFunction<ISubmitHandler> submitHandler { get; } = (h, e) => h.OnSubmit(e);
    public static EventFunction<ICancelHandler> cancelHandler { get; } = (h, e) => h.OnCancel(e);

    public static T ValidateEventData<T>(BaseEventData data) where T : class =>
        data as T ?? throw new ArgumentException($"event data of type {data.GetType().Name} where {typeof(T).Name} was expected");

    /// <summary>Calls the handlers of the type on the target object. True when at least one ran.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed) return false;
        var handlers = new List<T>();
        GetEventList(target, handlers);
        foreach (var h in handlers)
        {
            try
            {
                functor(h, eventData);
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
            }
        }
        return handlers.Count > 0;
    }

    /// <summary>Delivers the event to the nearest object up from the root (itself first) that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> callbackFunction)
        where T : class, IEventSystemHandler
    {
        for (var t = root?.transform; t is not null; t = t.parent)
        {
            if (Execute(t.gameObject, eventData, callbackFunction)) return t.gameObject;
        }
        return null;
    }

    /// <summary>The nearest object up from the root (itself first) with a handler of the type.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.transform; t is not null; t = t.parent)
        {
            if (CanHandleEvent<T>(t.gameObject)) return t.gameObject;
        }
        return null;
    }

    public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (go is null || go.IsDestroyed) return false;
        foreach (var c in go.Components)
        {
            if (c is T && ShouldSendToComponent(c)) return true;
        }
        return false;
    }

    private static void GetEventList<T>(GameObject go, List<T> results) where T : class, IEventSystemHandler
    {
        foreach (var c in go.Components.ToArray())
        {
            if (c is T t && ShouldSendToComponent(c)) results.Add(t);
        }
    }

    private static bool ShouldSendToComponent(Component c) => c.isActiveAndEnabled;
}
