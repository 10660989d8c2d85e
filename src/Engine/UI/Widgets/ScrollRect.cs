/*
 * Moves a content rectangle against a view rectangle in response to drags, the wheel, two optional
 * scrollbars and code that sets a normalized position. UpdateBounds measures both rectangles in
 * the view's local space and stores them in fields; CalculateOffset, the position getters and the
 * scrollbar sizes read those fields, so it has to run after a move and before they are used.
 * Pointer handlers shift the content at once, while LateUpdate adds inertia or the elastic pull,
 * measures drag speed, and then updates the scrollbars and raises onValueChanged if anything
 * differs from the previous pass.
 */
using HostEngine.EventSystems;

namespace HostEngine.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging or with the wheel. Past the edges the content is
/// pulled back (elastic), stopped (clamped) or left (unrestricted); after a drag it keeps moving and slows down
/// (inertia). <see cref="normalizedPosition"/> is 0 at the left/bottom end and 1 at the right/top end.
/// Movement is computed once per frame, after the updates, on unscaled time.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }

    private Scrollbar? m_HorizontalScrollbar;
    private Scrollbar? m_VerticalScrollbar;

    /// <summary>
    /// Units per second on each axis. A drag measures it, inertia spends it, and the elastic pull
    /// keeps its SmoothDamp speed here between frames.
    /// </summary>
    [NonSerialized] private Vector2 m_Velocity;
    [NonSerialized] private bool m_Dragging;
    /// <summary>
    /// Set by a wheel event and cleared at the end of the next LateUpdate, so it only softens the
    /// elastic pull of that one pass.
    /// </summary>
    [NonSerialized] private bool m_Scrolling;
    /// <summary>
    /// Pointer and content positions at the start of the drag. OnDrag works from this pair instead
    /// of adding up small steps, so rounding does not build up during a long drag.
    /// </summary>
    [NonSerialized] private Vector2 m_PointerStartLocalCursor;
    [NonSerialized] private Vector2 m_ContentStartPosition;
    [NonSerialized] private Rect m_ViewBounds;
    [NonSerialized] private Rect m_ContentBounds;
    [NonSerialized] private Rect m_PrevViewBounds;
    [NonSerialized] private Rect m_PrevContentBounds;
    [NonSerialized] private Vector2 m_PrevPosition;
    /// <summary>
    /// False until the first LateUpdate pass after enabling. That pass fills the scrollbars and the
    /// previous values but raises no event, because there is nothing to compare with yet.
    /// </summary>
    [NonSerialized] private bool m_HasPrev;

    public RectTransform? content { get; set; }

    /// <summary>The visible area; the scroll rect's own rectangle when not set.</summary>
    public RectTransform? viewport { get; set; }

    public bool horizontal { get; set; } = true;

    public bool vertical { get; set; } = true;

    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>Time in seconds the elastic pull back takes (roughly).</summary>
    public float elasticity { get; set; } = 0.1f;

    public bool inertia { get; set; } = true;

    /// <summary>Share of the velocity kept after one second.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    public float scrollSensitivity { get; set; } = 1f;

    public ScrollbarVisibility horizontalScrollbarVisibility { get; set; }

    public ScrollbarVisibility verticalScrollbarVisibility { get; set; }

    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set
        {
            // The old bar must be unhooked first, or it would go on moving this content. The new
            // one is hooked here only while active; otherwise OnEnable hooks it.
            m_HorizontalScrollbar?.onValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
            m_HorizontalScrollbar = value;
            if (isActiveAndEnabled) m_HorizontalScrollbar?.onValueChanged.AddListener(SetHorizontalNormalizedPosition);
        }
    }

    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set
        {
            m_VerticalScrollbar?.onValueChanged.RemoveListener(SetVerticalNormalizedPosition);
            m_VerticalScrollbar = value;
            if (isActiveAndEnabled) m_VerticalScrollbar?.onValueChanged.AddListener(SetVerticalNormalizedPosition);
        }
    }

    /// <summary>Raised with the normalised position whenever the content or the bounds moved.</summary>
    public UIEvent<Vector2> onValueChanged { get; set; } = new();

    /// <summary>Content speed in units per second.</summary>
    public Vector2 velocity
    {
        get => m_Velocity;
        set => m_Velocity = value;
    }

    public bool isDragging => m_Dragging;

    protected RectTransform viewRect => viewport ?? (RectTransform)transform;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    public void StopMovement() => m_Velocity = Vector2.Zero;

    private void SetHorizontalNormalizedPosition(float v) => SetNormalizedPosition(v, 0);

    private void SetVerticalNormalizedPosition(float v) => SetNormalizedPosition(v, 1);

    protected internal override void Awake()
    {
        // Without a viewport, viewRect casts this object's transform to RectTransform, so one is
        // added if the object has another kind.
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        m_HorizontalScrollbar?.onValueChanged.AddListener(SetHorizontalNormalizedPosition);
        m_VerticalScrollbar?.onValueChanged.AddListener(SetVerticalNormalizedPosition);
    }

    protected internal override void OnDisable()
    {
        m_HorizontalScrollbar?.onValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
        m_VerticalScrollbar?.onValueChanged.RemoveListener(SetVerticalNormalizedPosition);
        m_Dragging = false;
        m_Scrolling = false;
        m_HasPrev = false;
        m_Velocity = Vector2.Zero;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Pressing alone stops content that is still gliding, even if no drag follows.
        m_Velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || content is null) return;
        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, null, out m_PointerStartLocalCursor);
        m_ContentStartPosition = content.anchoredPosition;
        m_Dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // The velocity is left as it is: what LateUpdate measured during the drag becomes the
        // starting speed of the inertia.
        m_Dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, null, out var localCursor)) return;
        UpdateBounds();
        // Both cursors are in the view's local space, so their difference is how far the pointer
        // has travelled since the drag began.
        var pointerDelta = localCursor - m_PointerStartLocalCursor;
        var position = m_ContentStartPosition + pointerDelta;
        // The bounds describe the content where it is now, so the check gets the step from there
        // to the wanted position. Adding the result puts the content exactly on the edge; the
        // elastic branch then lets part of the overshoot back in.
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // Past an edge the content follows the pointer less and less.
            if (offset.x != 0) position = position with { x = position.x - RubberDelta(offset.x, m_ViewBounds.width) };
            if (offset.y != 0) position = position with { y = position.y - RubberDelta(offset.y, m_ViewBounds.height) };
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!isActiveAndEnabled || content is null) return;
        UpdateBounds();
        var delta = data.scrollDelta;
        // Wheel up shows what lies above: the content moves down.
        delta = delta with { y = -delta.y };
        // With a single scrolling axis, the larger of the two deltas drives it, so a sideways
        // wheel also scrolls a vertical list. A delta of (3, 1) is (3, -1) after the flip and ends
        // as (0, 3).
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta = delta with { y = delta.x };
            delta = delta with { x = 0 };
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta = delta with { x = delta.y };
            delta = delta with { y = 0 };
        }
        if (data.IsScrolling()) m_Scrolling = true;
        var position = content.anchoredPosition + delta * scrollSensitivity;
        // Only clamped content is stopped here. Elastic content may overshoot, and LateUpdate
        // pulls it back.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is null) return;
        var current = content.anchoredPosition;
        // A locked axis keeps its current coordinate, whatever the caller worked out for it. Drag,
        // wheel and LateUpdate all move the content through this method, so the rule holds for
        // each of them.
        if (!horizontal) position = position with { x = current.x };
        if (!vertical) position = position with { y = current.y };
        if (position == current) return;
        content.anchoredPosition = position;
        UpdateBounds();
    }

    protected internal override void LateUpdate()
    {
        if (content is null) return;
        UpdateBounds();
        var deltaTime = Time.unscaledDeltaTime;
        // A non-zero offset means there is a gap between content and view edge that has to be
        // closed, even when the content has no speed.
        var offset = CalculateOffset(Vector2.Zero);
        if (deltaTime > 0 && !m_Dragging && (offset != Vector2.Zero || m_Velocity != Vector2.Zero))
        {
            var position = content.anchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var speed = m_Velocity[axis];
                if (movementType == MovementType.Elastic && offset[axis] != 0)
                {
                    // The pull is three times slower in a frame with wheel input, so it works less
                    // strongly against the wheel.
                    var smoothTime = m_Scrolling ? elasticity * 3f : elasticity;
                    var p = Mathf.SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, smoothTime, float.PositiveInfinity, deltaTime);
                    // Speeds under one unit per second are cut to exactly zero. Otherwise the
                    // decay would only approach zero and this block would keep running for
                    // movement nobody can see.
                    if (MathF.Abs(speed) < 1) speed = 0;
                    position = position.With(axis, p);
                }
                else if (inertia)
                {
                    // The exponent makes the decay independent of the frame rate. At a rate of
                    // 0.135, a speed of 1000 drops to about 367 after half a second and to 135
                    // after a full one, however many frames that takes.
                    speed *= MathF.Pow(decelerationRate, deltaTime);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    position = position.With(axis, position[axis] + speed * deltaTime);
                }
                else
                {
                    // Without inertia, a velocity left by a drag or set by a caller is dropped
                    // here before it moves anything.
                    speed = 0;
                }
                m_Velocity = m_Velocity.With(axis, speed);
            }
            // The step is taken first and then cut back by whatever gap it would open, so clamped
            // content stops on the edge.
            if (movementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - content.anchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (m_Dragging && inertia && deltaTime > 0)
        {
            // The previous position is the one from the last pass, so this is the drag speed of
            // this frame. Blending it in by deltaTime * 10 (a fifth at 0.02 s) keeps one jerky
            // frame from deciding the speed at release.
            var newVelocity = (content.anchoredPosition - m_PrevPosition) / deltaTime;
            m_Velocity = Vector2.Lerp(m_Velocity, newVelocity, deltaTime * 10);
        }
        // The bounds are compared as well as the position, so resizing the view or the content
        // also updates the scrollbars and raises the event.
        if (!m_HasPrev || m_ViewBounds != m_PrevViewBounds || m_ContentBounds != m_PrevContentBounds || content.anchoredPosition != m_PrevPosition)
        {
            UpdateScrollbars();
            // The previous values are stored after the listeners ran, so a move made by a listener
            // through normalizedPosition counts as seen and raises no further event in the next
            // pass.
            if (m_HasPrev) onValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
        m_Scrolling = false;
    }

    private void UpdatePrevData()
    {
        m_PrevPosition = content?.anchoredPosition ?? Vector2.Zero;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
        m_HasPrev = true;
    }

    private void UpdateScrollbars()
    {
        if (m_HorizontalScrollbar is { } h)
        {
            // The handle covers the visible share of the content: a view of 100 over content of
            // 400 gives 0.25. The value is set without notifying, because the bar's event would
            // come back as a new scroll position.
            h.size = m_ContentBounds.width > 0 ? Mathf.Clamp01(m_ViewBounds.width / m_ContentBounds.width) : 1;
            h.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (m_VerticalScrollbar is { } v)
        {
            v.size = m_ContentBounds.height > 0 ? Mathf.Clamp01(m_ViewBounds.height / m_ContentBounds.height) : 1;
            v.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var contentSize = m_ContentBounds.size[axis];
        var viewSize = m_ViewBounds.size[axis];
        var contentMin = m_ContentBounds.min[axis];
        var viewMin = m_ViewBounds.min[axis];
        // Nothing is hidden here, so the division below would be by zero or nearly so. The answer
        // is one end or the other, depending on which lower edge lies further out.
        if (contentSize <= viewSize || Mathf.Approximately(contentSize, viewSize)) return viewMin > contentMin ? 1 : 0;
        // With a view from 0 to 100 and content from -50 to 250, this gives 50 / 200 = 0.25.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>
    /// Places the content so that the given share of its hidden length lies before the view's lower
    /// edge. The value is not clamped, so one outside 0 to 1 puts the content past an edge, and the
    /// horizontal and vertical switches are not consulted.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        if (content is null) return;
        UpdateBounds();
        var hidden = m_ContentBounds.size[axis] - m_ViewBounds.size[axis];
        // The inverse of the getter: 0.25 with 200 hidden puts the content's lower edge 50 below
        // the view's.
        var contentBoundsMin = m_ViewBounds.min[axis] - value * hidden;
        var local = content.localPosition;
        var newLocal = (axis == 0 ? local.x : local.y) + contentBoundsMin - m_ContentBounds.min[axis];
        // Differences up to 0.01 are ignored, which also leaves the velocity alone. A real move
        // stops the motion on this axis so that inertia does not carry the content off the
        // requested place.
        if (MathF.Abs((axis == 0 ? local.x : local.y) - newLocal) > 0.01f)
        {
            content.localPosition = axis == 0 ? local with { x = newLocal } : local with { y = newLocal };
            m_Velocity = m_Velocity.With(axis, 0);
            UpdateBounds();
        }
    }

    /// <summary>
    /// How far content may go past the edge for a given pull, with the sign of the pull. It grows
    /// ever more slowly and stays below the view size: pulling 100 in a view of 100 gives about
    /// 35.5.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    // The view and the content in the view's local space; content smaller than the view counts as view-sized,
    // placed by its pivot, so it rests at the pivot's side.
    private void UpdateBounds()
    {
        var view = viewRect;
        m_ViewBounds = view.rect;
        if (content is null)
        {
            m_ContentBounds = Rect.Zero;
            return;
        }
        var corners = new Vector3[4];
        // Corners 0 and 2 are taken as opposite ones. Going through world space allows the content
        // to have a different parent or scale than the view, and Min and Max below handle a
        // flipped axis.
        content.GetWorldCorners(corners);
        var a = view.InverseTransformPoint(corners[0]);
        var b = view.InverseTransformPoint(corners[2]);
        var min = new Vector2(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
        var max = new Vector2(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
        var size = max - min;
        var center = (min + max) * 0.5f;
        var pivot = content.pivot;
        // Example: content from 0 to 60 in a view from 0 to 100 has an excess of 40. With pivot 0
        // the centre moves from 30 to 50, so the bounds become 0 to 100 and the content counts as
        // resting at the left.
        var excess = m_ViewBounds.size - size;
        if (excess.x > 0)
        {
            center = center with { x = center.x - excess.x * (pivot.x - 0.5f) };
            size = size with { x = m_ViewBounds.width };
        }
        if (excess.y > 0)
        {
            center = center with { y = center.y - excess.y * (pivot.y - 0.5f) };
            size = size with { y = m_ViewBounds.height };
        }
        m_ContentBounds = new Rect(center - size * 0.5f, size);
    }

    /// <summary>
    /// Returns the shift that would close the gap between content and view edges once the content
    /// has moved by delta, or zero if there is none. It uses the stored bounds without refreshing
    /// them.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted) return Vector2.Zero;
        var offset = Vector2.Zero;
        var min = m_ContentBounds.min + delta;
        var max = m_ContentBounds.max + delta;
        var vmin = m_ViewBounds.min;
        var vmax = m_ViewBounds.max;
        if (horizontal)
        {
            // The bounds are at least as large as the view, so a gap can open at one side only and
            // the second test can be an else.
            if (min.x > vmin.x) offset = offset with { x = vmin.x - min.x };
            else if (max.x < vmax.x) offset = offset with { x = vmax.x - max.x };
        }
        if (vertical)
        {
            if (max.y < vmax.y) offset = offset with { y = vmax.y - max.y };
            else if (min.y > vmin.y) offset = offset with { y = vmin.y - min.y };
        }
        return offset;
    }
}
