/*
 * Each engine event arrives at an override, which updates the press, drag or click state where
 * needed and then calls the matching delegate, if one is set. Callers obtain a trigger through
 * Get, which adds one on demand, then assign delegates and, for widgets inside a list, call
 * SettingParentScrollRect so drags reach it. Update runs the two timers: the click debounce counts
 * down and the long press is measured from the last pointer down. The static
 * lastClickEventTriggerGo links all triggers, so a click on one can end the debounce of another.
 */
using Framework.App;
using HostEngine;
using HostEngine.EventSystems;
using HostEngine.UI;

namespace Framework.UI;

/// <summary>
/// Turns a widget's pointer, selection and navigation events into calls of the scripts' delegates, with a long
/// press after one second, a per-widget click debounce that another widget's click ends, and a drag that swallows
/// the click ending it. Drags are handed on to a parent list so it still scrolls. Debounce and long press run on
/// game time: both pause while the time scale is 0.
/// </summary>
[LuaExport(Members =
[
    nameof(Get), nameof(GetComponent), nameof(ToggleEventForLua), nameof(CancelClickCD), nameof(SettingParentScrollRect),
    nameof(OnPointerClick), nameof(OnPointerDown), nameof(OnPointerEnter), nameof(OnPointerExit), nameof(OnPointerUp),
    nameof(OnBeginDrag), nameof(OnDrag), nameof(OnEndDrag), nameof(OnDrop), nameof(OnScroll), nameof(OnUpdateSelected),
    nameof(OnDeselect), nameof(OnMove), nameof(OnSubmit), nameof(OnCancel), nameof(OnSelect),
    nameof(onClick), nameof(onDown), nameof(onEnter), nameof(onExit), nameof(onUp), nameof(onLongPress), nameof(onBeginDrag),
    nameof(onDrag), nameof(onEndDrag), nameof(onDrop), nameof(onScroll), nameof(onUpdateSelect), nameof(onDeselect),
    nameof(onSubmit), nameof(onCancel), nameof(onSelect), nameof(onMove), nameof(onToggleEvent), nameof(enableClickInterval),
    nameof(clickIntervalTime), nameof(eventTriggerSum), nameof(eventTriggerNum), nameof(lastClickEventTriggerGo),
    nameof(loopScrollRect), nameof(scrollRect), nameof(osaCommon),
])]
public class UIEventTrigger : EventTrigger
{
    public const float LONG_PRESS_DELAY = 1.0f;

    public EventProcessDelegate? onClick;
    public EventProcessDelegate? onDown;
    public EventProcessDelegate? onEnter;
    public EventProcessDelegate? onExit;
    public EventProcessDelegate? onUp;
    public EventProcessDelegate? onLongPress;
    public EventProcessDelegate? onBeginDrag;
    public EventProcessDelegate? onDrag;
    public EventProcessDelegate? onEndDrag;
    public EventProcessDelegate? onDrop;
    public EventProcessDelegate? onScroll;
    public BaseEvtCallBackFunc? onUpdateSelect;
    public BaseEvtCallBackFunc? onDeselect;
    public BaseEvtCallBackFunc? onSubmit;
    public BaseEvtCallBackFunc? onCancel;
    public BaseEvtCallBackFunc? onSelect;
    public AxisEvtCallBackFunc? onMove;

    /// <summary>Kept for the scripts; nothing here reads it.</summary>
    public ToggleEvtCallBack? onToggleEvent;

    /// <summary>
    /// Time.time at the last pointer down; it means something only while isPointDown is true.
    /// </summary>
    internal float pointDownTime;
    internal bool isPointDown;
    /// <summary>
    /// Stays true after the release, until the next pointer down, so the click that ends a long
    /// press can be recognised and dropped.
    /// </summary>
    internal bool isLongPressTriggered;
    /// <summary>
    /// Set by OnDrag rather than OnBeginDrag, and cleared by OnEndDrag or by the click it swallows.
    /// </summary>
    internal bool isDraging;
    /// <summary>
    /// Seconds of debounce left, not a moment in time: an accepted click sets it to
    /// clickIntervalTime and Update counts it down past 0. Zero or less lets a click through.
    /// </summary>
    internal float lastClickTime;

    public bool enableClickInterval = true;

    public float clickIntervalTime = 0.8f;

    /// <summary>How many triggers <see cref="GetComponent"/> has added.</summary>
    public static int eventTriggerSum;

    /// <summary>1, 2, ... for triggers added through <see cref="GetComponent"/>; 0 for one placed in the editor.</summary>
    public int eventTriggerNum;

    /// <summary>
    /// Shared by all triggers and possibly destroyed since, so it is checked with IsAlive before
    /// use.
    /// </summary>
    public static GameObject? lastClickEventTriggerGo;

    public LoopScrollRect? loopScrollRect;

    public ScrollRect? scrollRect;

    public UIOSACommon? osaCommon;

    public static UIEventTrigger? Get(GameObject? go) => GetComponent(go);

    public static UIEventTrigger? Get(Transform? t) => t is null ? null : GetComponent(t.gameObject);

    /// <summary>
    /// Returns the trigger already on the object, or adds and numbers a new one; a null or
    /// destroyed object gives null. Repeated calls therefore keep the delegates set earlier.
    /// </summary>
    public static UIEventTrigger? GetComponent(GameObject? go)
    {
        if (!IsAlive(go)) return null;
        var trigger = go!.GetComponent<UIEventTrigger>();
        if (trigger is not null) return trigger;
        trigger = go.AddComponent<UIEventTrigger>();
        trigger.eventTriggerNum = eventTriggerSum + 1;
        eventTriggerSum++;
        return trigger;
    }

    /// <summary>Replaces the toggle's run-time listeners by one that calls <paramref name="onToggleEvent"/>.</summary>
    public static void ToggleEventForLua(Toggle? tg, ToggleEvtCallBack? onToggleEvent)
    {
        if (tg is null) return;
        // Clearing first keeps repeated calls from stacking listeners; a null callback then just
        // leaves the toggle without run-time ones.
        tg.onValueChanged.RemoveAllListeners();
        if (onToggleEvent is null) return;
        tg.onValueChanged.AddListener(isOn => onToggleEvent(tg.gameObject, isOn));
    }

    /// <summary>
    /// Lasts until enableClickInterval is set again. The countdown freezes meanwhile, so time left
    /// on it still applies after switching back on.
    /// </summary>
    public void CancelClickCD() => enableClickInterval = false;

    /// <summary>
    /// Looks only at the parent object itself. A null parent keeps the current targets, while a
    /// parent lacking one of the three kinds sets that target to null.
    /// </summary>
    public void SettingParentScrollRect(Transform? parent)
    {
        if (parent is null) return;
        loopScrollRect = parent.GetComponent<LoopScrollRect>();
        // A looping view is a scroll view too; it is reached once, as the looping one.
        scrollRect = parent.GetComponents<ScrollRect>().FirstOrDefault(s => s is not LoopScrollRect);
        osaCommon = parent.GetComponent<UIOSACommon>();
    }

    protected override void Update()
    {
        if (enableClickInterval) lastClickTime -= Time.deltaTime;
        // The triggered flag limits this to one call per press, and a release or exit before the
        // delay cancels it.
        if (isPointDown && !isLongPressTriggered && Time.time - pointDownTime > LONG_PRESS_DELAY)
        {
            isLongPressTriggered = true;
            // No pointer event causes this call, so handlers receive null event data.
            onLongPress?.Invoke(gameObject, null);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        pointDownTime = Time.time;
        isPointDown = true;
        isLongPressTriggered = false;
        onDown?.Invoke(gameObject, eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        isPointDown = false;
        onUp?.Invoke(gameObject, eventData);
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        // Leaving the widget ends the press for long-press purposes, and coming back does not
        // restart it without a new pointer down.
        isPointDown = false;
        onExit?.Invoke(gameObject, eventData);
    }

    public override void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(gameObject, eventData);

    public override void OnPointerClick(PointerEventData eventData)
    {
        // A click that arrives between the last OnDrag and OnEndDrag belongs to the drag. The flag
        // is cleared here so that the next click counts.
        if (isDraging)
        {
            isDraging = false;
            return;
        }
        // Returning before the static is touched means a widget without onClick does not end
        // another widget's debounce.
        if (isLongPressTriggered || onClick is null) return;
        // Another widget clicked last: its debounce ends now. Triggers are compared themselves, so two placed in
        // the editor (both numbered 0) still end each other's.
        if (IsAlive(lastClickEventTriggerGo) && lastClickEventTriggerGo!.GetComponent<UIEventTrigger>() is { } last && !ReferenceEquals(last, this))
            last.lastClickTime = 0;
        // Recorded even when the debounce below rejects the click.
        lastClickEventTriggerGo = gameObject;
        if (enableClickInterval && lastClickTime > 0) return;
        if (GetComponent<AudioConfig>() is { playAudio: true }) AudioManagerCSharp.Instance.PlayClickAudio();
        onClick(gameObject, eventData);
        // Only accepted clicks restart the countdown, so fast tapping does not extend it. With
        // 0.8, taps at 0, 0.5 and 0.9 seconds are accepted, rejected (0.3 left) and accepted.
        lastClickTime = clickIntervalTime;
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        // The parent lists get each drag event before the script's delegate, so a handler sees
        // them already updated. All three drag stages must be forwarded for a list to see a
        // complete drag.
        loopScrollRect?.OnBeginDrag(eventData);
        scrollRect?.OnBeginDrag(eventData);
        osaCommon?.OnBeginDrag(eventData);
        onBeginDrag?.Invoke(gameObject, eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        isDraging = true;
        loopScrollRect?.OnDrag(eventData);
        scrollRect?.OnDrag(eventData);
        osaCommon?.OnDrag(eventData);
        onDrag?.Invoke(gameObject, eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        isDraging = false;
        loopScrollRect?.OnEndDrag(eventData);
        scrollRect?.OnEndDrag(eventData);
        osaCommon?.OnEndDrag(eventData);
        onEndDrag?.Invoke(gameObject, eventData);
    }

    public override void OnDrop(PointerEventData eventData) => onDrop?.Invoke(gameObject, eventData);

    /// <summary>
    /// Goes to the delegate alone; unlike drags, it is not passed to the parent lists.
    /// </summary>
    public override void OnScroll(PointerEventData eventData) => onScroll?.Invoke(gameObject, eventData);

    /// <summary>
    /// This and the remaining handlers keep no state: with no delegate set, the event is dropped
    /// here.
    /// </summary>
    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(gameObject, eventData);

    public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke(gameObject, eventData);

    public override void OnDeselect(BaseEventData eventData) => onDeselect?.Invoke(gameObject, eventData);

    public override void OnSubmit(BaseEventData eventData) => onSubmit?.Invoke(gameObject, eventData);

    public override void OnCancel(BaseEventData eventData) => onCancel?.Invoke(gameObject, eventData);

    public override void OnMove(AxisEventData eventData) => onMove?.Invoke(gameObject, eventData);
}
