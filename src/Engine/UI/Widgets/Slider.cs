/*
 * Turns pointer input into a bounded number and draws that number through rectangle anchors. A
 * press or drag goes through MayDrag and UpdateDrag, which sets normalizedValue; that runs the
 * value setter, Set, ClampValue and UpdateVisuals, and then the listeners. Set leaves early when
 * the stored number is unchanged, so members that alter the range, the direction or the rectangles
 * call UpdateVisuals themselves. The direction is split into Axis and Reversed, which drawing and
 * dragging both use, so the two agree.
 */
using HostEngine.EventSystems;

namespace HostEngine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, shown by stretching the fill rectangle and
/// placing the handle, and set by pressing or dragging along the handle's (or the fill's) parent rectangle.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    private float m_MinValue;
    private float m_MaxValue = 1f;
    private bool m_WholeNumbers;
    private float m_Value;
    private Direction m_Direction = Direction.LeftToRight;
    private RectTransform? m_FillRect;
    private RectTransform? m_HandleRect;
    /// <summary>
    /// Grip point in the handle's local space, set on press and subtracted in UpdateDrag so the
    /// handle does not jump under the pointer.
    /// </summary>
    [NonSerialized] private Vector2 m_Offset;

    public RectTransform? fillRect { get => m_FillRect; set { m_FillRect = value; UpdateVisuals(); } }

    public RectTransform? handleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }

    public Direction direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }

    /// <summary>
    /// Set may find the value still in range and skip the redraw, yet its share of the range has
    /// moved, hence the separate UpdateVisuals.
    /// </summary>
    public float minValue { get => m_MinValue; set { m_MinValue = value; Set(m_Value, true); UpdateVisuals(); } }

    public float maxValue { get => m_MaxValue; set { m_MaxValue = value; Set(m_Value, true); UpdateVisuals(); } }

    public bool wholeNumbers { get => m_WholeNumbers; set { m_WholeNumbers = value; Set(m_Value, true); UpdateVisuals(); } }

    public UIEvent<float> onValueChanged { get; set; } = new();

    public virtual float value
    {
        get => m_WholeNumbers ? MathF.Round(m_Value) : m_Value;
        set => Set(value, true);
    }

    /// <summary>The value as a share of the range, 0 to 1.</summary>
    public float normalizedValue
    {
        // Equal bounds give 0, as a range without width has no share to compute. With bounds 0 and
        // 10, a value of 2.5 gives 0.25.
        get => m_MinValue == m_MaxValue ? 0 : Mathf.InverseLerp(m_MinValue, m_MaxValue, value);
        set => this.value = Mathf.Lerp(m_MinValue, m_MaxValue, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool Reversed => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    private float ClampValue(float input)
    {
        var lo = MathF.Min(m_MinValue, m_MaxValue);
        var hi = MathF.Max(m_MinValue, m_MaxValue);
        // NaN becomes the lower bound; once stored it would never equal itself, and the change
        // check in Set would pass on every call.
        var v = Mathf.Clamp(float.IsNaN(input) ? lo : input, lo, hi);
        return m_WholeNumbers ? MathF.Round(v) : v;
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        var v = ClampValue(input);
        if (m_Value == v) return;
        // Stored and drawn before the callback, so a listener that reads the slider sees the new
        // value.
        m_Value = v;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Brings the stored value into range without telling listeners.
        Set(m_Value, false);
        UpdateVisuals();
    }

    protected internal override void Start() => UpdateVisuals();

    /// <summary>Places the fill's far edge and the handle at the value.</summary>
    public void UpdateVisuals()
    {
        var n = normalizedValue;
        var axis = Axis;
        if (m_FillRect is { IsDestroyed: false } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (fill.GetComponent<Image>() is { type: Image.Type.Filled } img)
            {
                // A filled image is cut by its fill amount, so its anchors keep the full 0 to 1
                // span.
                img.fillAmount = n;
            }
            else if (Reversed)
            {
                // At n = 0.25 the reversed fill spans 0.75 to 1; the other branch spans 0 to 0.25.
                min = min.With(axis, 1 - n);
            }
            else
            {
                max = max.With(axis, n);
            }
            fill.anchorMin = min;
            fill.anchorMax = max;
        }
        if (m_HandleRect is { IsDestroyed: false } handle)
        {
            var at = Reversed ? 1 - n : n;
            // Both anchors meet at one point along the axis and span the parent across it.
            handle.anchorMin = new Vector2(0, 0).With(axis, at);
            handle.anchorMax = new Vector2(1, 1).With(axis, at);
        }
    }

    private bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.button == PointerEventData.InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // Cleared before the branch, because UpdateDrag would otherwise subtract the last press's
        // grip point.
        m_Offset = Vector2.Zero;
        // Pressing on the handle keeps the grip point; pressing elsewhere jumps there.
        if (m_HandleRect is { } handle && RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.pointerPressRaycast.screenPosition)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.pointerPressRaycast.screenPosition, null, out var local))
        {
            m_Offset = local;
        }
        else
        {
            UpdateDrag(eventData);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    private void UpdateDrag(PointerEventData eventData)
    {
        var container = m_HandleRect?.parent as RectTransform ?? m_FillRect?.parent as RectTransform;
        if (container is null) return;
        var axis = Axis;
        var r = container.rect;
        // Guards the division below against an empty container.
        if (r.size[axis] <= 0) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.position, null, out var local)) return;
        local -= r.position;
        // With a width of 200, a point 100 from the rectangle's edge and a grip offset of 10 give
        // 90 / 200 = 0.45, or 0.55 when reversed.
        var v = Mathf.Clamp01((local - m_Offset)[axis] / r.size[axis]);
        normalizedValue = Reversed ? 1 - v : v;
    }
}
