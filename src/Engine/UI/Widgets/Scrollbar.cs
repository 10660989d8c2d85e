/*
 * Turns presses and drags on a track into a value from 0 to 1 and shows that value by moving the
 * handle's anchors inside its parent. Both kinds of input assign to the value property, whose Set
 * clamps, redraws and raises onValueChanged; SetValueWithoutNotify takes the same path without the
 * event, so an owner can mirror its own position here. A drag depends on OnBeginDrag having stored
 * where the handle was gripped.
 */
using HostEngine.EventSystems;

namespace HostEngine.UI;

/// <summary>
/// A handle that slides along its parent rectangle: <see cref="value"/> is its position (0 to 1) and
/// <see cref="size"/> its share of the track. Dragging the handle moves it; pressing the track pages toward the press.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    /// <summary>
    /// Clamped to 0 to 1 but not snapped to steps; the value getter does the snapping when read.
    /// </summary>
    private float m_Value;
    private float m_Size = 0.2f;
    private int m_NumberOfSteps;
    private Direction m_Direction = Direction.LeftToRight;
    private RectTransform? m_HandleRect;
    [NonSerialized] private Vector2 m_Offset;

    public RectTransform? handleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }

    public Direction direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }

    public float value
    {
        get
        {
            var v = m_Value;
            // With 5 steps the possible values lie 0.25 apart: 0.3 becomes Round(1.2) / 4 = 0.25.
            if (m_NumberOfSteps > 1) v = MathF.Round(v * (m_NumberOfSteps - 1)) / (m_NumberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public float size
    {
        get => m_Size;
        set
        {
            m_Size = Mathf.Clamp01(value);
            UpdateVisuals();
        }
    }

    /// <summary>Steps the value snaps to (0 or 1: continuous).</summary>
    public int numberOfSteps { get => m_NumberOfSteps; set { m_NumberOfSteps = value; Set(m_Value, true); UpdateVisuals(); } }

    public UIEvent<float> onValueChanged { get; set; } = new();

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool Reversed => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    private void Set(float input, bool sendCallback)
    {
        // Old and new are compared after snapping, so a small drag within one step redraws nothing
        // and raises no event.
        var old = value;
        m_Value = Mathf.Clamp01(float.IsNaN(input) ? 0 : input);
        if (old == value) return;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(value);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    public void UpdateVisuals()
    {
        if (m_HandleRect is not { IsDestroyed: false } handle) return;
        var axis = Axis;
        // The handle takes up part of the track, so its lower edge only travels the rest. Size 0.2
        // and value 0.25 give anchors 0.2 to 0.4, or 0.6 to 0.8 when reversed.
        var moving = value * (1 - m_Size);
        var lo = Reversed ? 1 - moving - m_Size : moving;
        handle.anchorMin = new Vector2(0, 0).With(axis, lo);
        handle.anchorMax = new Vector2(1, 1).With(axis, lo + m_Size);
    }

    private RectTransform? Container => m_HandleRect?.parent as RectTransform;

    private bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.button == PointerEventData.InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        if (m_HandleRect is null || Container is null) return;
        // A press on the handle itself does not page; it may be the start of a drag.
        if (RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect, eventData.position)) return;
        // One page toward the press.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect, eventData.position, null, out var local);
        var axisValue = local[Axis];
        // A handle of size zero would give a page of zero, so a tenth of the track is used
        // instead.
        var step = m_Size > 0 ? m_Size : 0.1f;
        var toward = axisValue > 0 ? 1 : -1;
        if (Reversed) toward = -toward;
        value += toward * step;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || m_HandleRect is null) return;
        // The grip is measured from where the press happened, not from where the pointer is now.
        // If the press was outside the handle the offset stays zero, and the handle's centre goes
        // to the pointer.
        m_Offset = Vector2.Zero;
        if (RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect, eventData.pointerPressRaycast.screenPosition)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect, eventData.pointerPressRaycast.screenPosition, null, out var local))
            m_Offset = local - m_HandleRect.rect.center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || Container is not { } container) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.position, null, out var local)) return;
        var r = container.rect;
        var axis = Axis;
        // Takes the handle's centre under the pointer and steps back half its anchored length,
        // giving its lower corner measured from the track's start. The handle is not null here,
        // because Container would have been null too.
        var handleCorner = local - m_Offset - r.position - (m_HandleRect!.rect.size - m_HandleRect.sizeDelta) * 0.5f;
        var remaining = r.size[axis] * (1 - m_Size);
        // A handle that fills the track has no room to move, and the division below would fail.
        if (remaining <= 0)
        {
            value = 0;
            return;
        }
        // On a track of 200 with size 0.2, a corner at 100 gives 100 / 160 = 0.625.
        var v = Mathf.Clamp01(handleCorner[axis] / remaining);
        value = Reversed ? 1 - v : v;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
