/*
 * Keeps a chosen index into a list of options and shows that option in a caption. Clicking or
 * submitting runs Show, which builds a blocker and a copied list, and each row gets a listener
 * that sets the value and then calls Hide. Hide destroys both objects and clears the two fields
 * that hold them, and those fields are also what tells open from closed. Value changes meet in
 * Set, which clamps the index, redraws the caption and only then notifies. Code that edits the
 * options list directly has to call RefreshShownValue itself.
 */
using HostEngine.EventSystems;

namespace HostEngine.UI;

/// <summary>
/// A caption showing the chosen option and, when clicked, a list built from the (inactive) <see cref="template"/>:
/// one copy of the template's item toggle per option, over a screen-wide blocker that closes the list when
/// pressed. Choosing an item sets <see cref="value"/> and closes the list.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>One choice: a text and an optional picture.</summary>
    [Serializable]
    public sealed class OptionData
    {
        public OptionData() { }

        public OptionData(string text) => this.text = text;

        public OptionData(string text, Sprite? image)
        {
            this.text = text;
            this.image = image;
        }

        public string text { get; set; } = string.Empty;

        public Sprite? image { get; set; }
    }

    /// <summary>
    /// Index into options. Set keeps it in range, but the list can shrink or be replaced later, so
    /// readers check the range again.
    /// </summary>
    private int m_Value;
    /// <summary>
    /// Set by Show and cleared by Hide; it is the record of the open list.
    /// </summary>
    [NonSerialized] private GameObject? m_List;
    [NonSerialized] private GameObject? m_Blocker;

    /// <summary>The list's layout: an inactive object holding a toggle (the item) with the item's text and image.</summary>
    public RectTransform? template { get; set; }

    public Text? captionText { get; set; }

    public Image? captionImage { get; set; }

    public Text? itemText { get; set; }

    public Image? itemImage { get; set; }

    public List<OptionData> options { get; set; } = new();

    public UIEvent<int> onValueChanged { get; set; } = new();

    /// <summary>
    /// The pattern is false for null and for a destroyed object, so a list destroyed from elsewhere
    /// counts as closed and Show can build a new one.
    /// </summary>
    public bool IsExpanded => m_List is { IsDestroyed: false };

    public int value
    {
        get => m_Value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int input) => Set(input, false);

    private void Set(int input, bool sendCallback)
    {
        // With three options an input of 7 becomes 2 and -1 becomes 0. An empty list gives 0,
        // because Clamp would throw on an upper bound of -1.
        var v = options.Count == 0 ? 0 : Math.Clamp(input, 0, options.Count - 1);
        // Skips the work only when the input was in range and equal to the current value. An input
        // that had to be clamped goes on to redraw and notify.
        if (v == m_Value && input == v) return;
        m_Value = v;
        // The caption is redrawn before the event, so listeners see the new option already shown.
        RefreshShownValue();
        if (sendCallback) onValueChanged.Invoke(m_Value);
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        // An index outside the list yields null, which blanks the caption instead of throwing.
        var data = m_Value >= 0 && m_Value < options.Count ? options[m_Value] : null;
        if (captionText is not null) captionText.text = data?.text ?? string.Empty;
        if (captionImage is not null)
        {
            captionImage.sprite = data?.image;
            // An enabled Image without a sprite draws a plain rectangle, so the picture is
            // switched off when the option has none.
            captionImage.enabled = data?.image is not null;
        }
    }

    public void AddOptions(List<OptionData> more)
    {
        options.AddRange(more);
        // The index stays as it was, but it may point at an option only now, as when the first one
        // joins an empty list.
        RefreshShownValue();
    }

    public void AddOptions(List<string> texts) => AddOptions(texts.Select(t => new OptionData(t)).ToList());

    public void AddOptions(List<Sprite> images) => AddOptions(images.Select(i => new OptionData(string.Empty, i)).ToList());

    public void ClearOptions()
    {
        options.Clear();
        // Written directly rather than through Set, so clearing raises no event.
        m_Value = 0;
        RefreshShownValue();
    }

    protected internal override void Start() => RefreshShownValue();

    protected internal override void OnDisable()
    {
        // The blocker sits under the root canvas rather than below this object, so it has to be
        // removed here explicitly.
        Hide();
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData) => Show();

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list (nothing happens without a template or while the list is open).</summary>
    public void Show()
    {
        if (!IsActive() || !IsInteractable() || IsExpanded || template is null) return;
        // The argument true includes inactive objects; the template is normally inactive, so its
        // toggle would otherwise be missed.
        var item = template.GetComponentInChildren<Toggle>(true);
        if (item is null)
        {
            Debug.LogError($"Dropdown {name}: the template has no item (a toggle)");
            return;
        }
        var root = GetComponentInParent<Canvas>();
        m_Blocker = CreateBlocker(root);

        // The copy goes under the template's own parent, so it keeps the template's placement
        // while the template stays untouched for the next opening.
        var list = Instantiate(template.gameObject, template.parent, false);
        list.name = "Dropdown List";
        list.SetActive(true);
        var listCanvas = list.GetOrAddComponent<Canvas>();
        // Order 30000 puts the list just above the blocker's 29999, so presses on rows reach the
        // rows and presses elsewhere reach the blocker.
        listCanvas.overrideSorting = true;
        listCanvas.sortingOrder = 30000;
        list.GetOrAddComponent<GraphicRaycaster>();
        // Stored before the row lookup, which may return early, so that Hide can still remove the
        // list.
        m_List = list;

        // The copy holds different objects from the template, so the item is found again by its
        // path of names.
        var itemPath = PathBelow(template, item.transform);
        var listItem = itemPath is null ? null : list.transform.Find(itemPath)?.GetComponent<Toggle>();
        if (listItem is null) return;
        // Paths are taken relative to the item so that they work inside each row. A null path, for
        // a text outside the item, leaves the rows' texts alone.
        var textPath = itemText is null ? null : PathBelow(item.transform, itemText.transform);
        var imagePath = itemImage is null ? null : PathBelow(item.transform, itemImage.transform);
        var itemRt = (RectTransform)listItem.transform;
        var step = itemRt.rect.height;
        for (var i = 0; i < options.Count; i++)
        {
            // The first option uses the row that came with the list; later ones are copies of it
            // placed under the same parent.
            var copy = i == 0 ? listItem : Instantiate(listItem, itemRt.parent, false);
            copy.name = $"Item {i}: {options[i].text}";
            copy.gameObject.SetActive(true);
            var copyRt = (RectTransform)copy.transform;
            // With rows 20 high, row 2 sits 40 below row 0. Row 0 is the reference itself and gets
            // an offset of zero.
            copyRt.anchoredPosition = itemRt.anchoredPosition - new Vector2(0, step * i);
            if (textPath is not null && copy.transform.Find(textPath)?.GetComponent<Text>() is { } t) t.text = options[i].text;
            if (imagePath is not null && copy.transform.Find(imagePath)?.GetComponent<Image>() is { } img)
            {
                img.sprite = options[i].image;
                img.enabled = options[i].image is not null;
            }
            // Marks the current option without raising the toggle's event, so opening the list
            // does not count as a choice.
            copy.SetIsOnWithoutNotify(i == m_Value);
            // A for loop shares one variable between its closures; without this copy each row
            // would report the final count.
            var index = i;
            copy.onValueChanged.AddListener(on =>
            {
                // The event also fires when a toggle goes off, which is not a choice.
                if (!on) return;
                value = index;
                Hide();
            });
        }
        if (options.Count == 0) listItem.gameObject.SetActive(false);
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (m_List is not null) Destroy(m_List);
        if (m_Blocker is not null) Destroy(m_Blocker);
        // Cleared at once, so IsExpanded turns false whenever the destruction takes effect. A
        // second call finds null and does nothing.
        m_List = null;
        m_Blocker = null;
    }

    private GameObject CreateBlocker(Canvas? root)
    {
        var blocker = new GameObject("Blocker", typeof(RectTransform));
        var rt = (RectTransform)blocker.transform;
        // Uses the root canvas, not a nested one, so that stretching covers the whole canvas.
        rt.SetParent(root?.rootCanvas.transform, false);
        rt.Stretch();
        var canvas = blocker.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = 29999;
        blocker.AddComponent<GraphicRaycaster>();
        var image = blocker.AddComponent<Image>();
        // The image is there to be hit by the pointer; its clear colour keeps it invisible.
        image.color = Color.Clear;
        var button = blocker.AddComponent<Button>();
        button.transition = Transition.None;
        button.onClick.AddListener(Hide);
        return blocker;
    }

    /// <summary>
    /// Walks up from target to root collecting names, then reverses them, giving for example
    /// "Viewport/Content/Item" without the root's own name. Returns null when the walk runs out of
    /// parents before meeting root.
    /// </summary>
    private static string? PathBelow(Transform root, Transform target)
    {
        var parts = new List<string>();
        for (var t = target; !ReferenceEquals(t, root); t = t.parent)
        {
            if (t is null) return null;
            parts.Add(t.gameObject.name);
        }
        parts.Reverse();
        return string.Join('/', parts);
    }
}
