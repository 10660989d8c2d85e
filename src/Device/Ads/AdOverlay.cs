/*
 * Turns queued requests into UI objects and the player's input into callbacks. Other threads hand
 * their work to Post; Update drains that queue on the main thread, then looks at the back key,
 * then advances the countdowns of the open modals. A full-window ad starts in OpenModal, which
 * puts it on the m_Modals stack and covers the game, and ends in CloseModal, which undoes both
 * before it runs the caller's callback. Banners live apart in m_Banners, one per unit id, and
 * leave the game uncovered. The Show and Hide methods change plain collections and scene objects,
 * so they belong in posted work or elsewhere on the main thread.
 */
using System.Collections.Concurrent;
using HostEngine;
using HostEngine.UI;

namespace HostDevice.Ads;

/// <summary>
/// Draws the stand-in ads in the game window, on a canvas above the game's UI: banners at their place, and
/// full-window modals (interstitial, rewarded ad, consent form, cross-promotion card, reward task, web ad) that
/// take every touch and cover the game as another activity would (focus lost, paused, sound muted) until they
/// close. The back key belongs to the ad on top: it closes the ad as its close button would, once that works.
/// Work arrives from any thread and is carried out in the next frame.
/// </summary>
public sealed class AdOverlay : Component
{
    public const string ObjectName = "AdOverlay";
    public const int SortingOrder = 32000;

    private static readonly Color Dim = new(0, 0, 0, 0.6f);
    private static readonly Color Card = new(0.96f, 0.96f, 0.98f);
    private static readonly Color Accent = new(0.16f, 0.45f, 0.9f);
    private static readonly Color Muted = new(0.55f, 0.55f, 0.6f);
    private static readonly Color Ink = new(0.1f, 0.1f, 0.12f);

    private readonly ConcurrentQueue<Action> m_Work = new();
    private readonly Dictionary<string, GameObject> m_Banners = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept in opening order, the last one being on top. An entry stands for one
    /// ActivityCover.Cover call still to be undone, so remove entries only together with an
    /// Uncover.
    /// </summary>
    private readonly List<Modal> m_Modals = new();
    private Canvas? m_Canvas;

    /// <summary>Dp to pixels for banners.</summary>
    public float Density { get; set; } = 1f;

    /// <summary>Seconds before an interstitial's close button works.</summary>
    public float InterstitialCloseSeconds { get; set; } = 2f;

    /// <summary>
    /// Set by Awake; reading it earlier throws.
    /// </summary>
    public Canvas Canvas => m_Canvas ?? throw new InvalidOperationException("the overlay is not awake");

    /// <summary>The banners on show, by unit id (main thread).</summary>
    public IReadOnlyDictionary<string, GameObject> Banners => m_Banners;

    /// <summary>The full-window ad on top, null when none (main thread).</summary>
    public GameObject? TopModal => m_Modals.Count == 0 ? null : m_Modals[^1].Root;

    /// <summary>Runs the work on the main thread in the next frame.</summary>
    public void Post(Action work) => m_Work.Enqueue(work);

    protected override void Awake()
    {
        m_Canvas = gameObject.AddComponent<Canvas>();
        m_Canvas.sortingOrder = SortingOrder;
        gameObject.AddComponent<GraphicRaycaster>();
    }

    protected override void Update()
    {
        // Runs until the queue is empty, so work that a callback posts during this loop is still
        // done in the same frame.
        while (m_Work.TryDequeue(out var work))
        {
            // Caught per item: one failing request is logged and those queued behind it still run.
            try
            {
                work();
            }
            catch (Exception ex)
            {
                Debug.LogError("AdOverlay: " + ex.Message);
            }
        }
        // The close waits for the next frame, so that nothing else hears this key press as the game's back key.
        if (m_Modals.Count > 0 && Input.GetKeyDown(KeyCode.Escape) && m_Modals[^1].Back is { } back) m_Work.Enqueue(back);
        // Unscaled time keeps the countdowns running while the game's time scale is zero.
        float dt = HostEngine.Time.unscaledDeltaTime;
        // Iterates over a copy because a tick may open or close a modal, which would break an
        // enumeration of the list itself. Modals below the top one tick too.
        foreach (var modal in m_Modals.ToArray()) modal.Tick?.Invoke(dt);
    }

    protected override void OnDestroy()
    {
        // Gives back the cover of each ad still open, so the game does not stay covered after the
        // overlay is gone. Their callbacks are not run.
        foreach (var modal in m_Modals) Uncover(modal);
        m_Modals.Clear();
    }

    // ---- banners ----

    public void ShowBanner(BannerRequest banner, Action clicked)
    {
        // Takes away the unit's earlier banner first; otherwise the new entry would replace it in
        // m_Banners and the old object would stay on screen with nothing left to remove it.
        HideBanner(banner.AdUnitId);
        var (x, y, w, h) = BannerLayout.Place(banner, Density, Screen.width, Screen.height);
        var image = Box("Banner " + banner.AdUnitId, transform, new Color(0.98f, 0.8f, 0.2f));
        PlaceTopLeft(image.rectTransform, x, y, w, h);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(clicked);
        // About a third of the banner's height, at least 10: a height of 50 gives 16, a height of
        // 20 would give 6 and is raised to 10.
        Label(image.transform, banner.Label, Ink, Math.Max(10, (int)(h * 0.32f)));
        m_Banners[banner.AdUnitId] = image.gameObject;
    }

    public void HideBanner(string adUnitId)
    {
        // An id without a banner is ignored, which lets ShowBanner call this unconditionally.
        if (m_Banners.Remove(adUnitId, out var go)) Destroy(go);
    }

    public void HideAllBanners()
    {
        foreach (var go in m_Banners.Values) Destroy(go);
        m_Banners.Clear();
    }

    // ---- full-window ads ----

    public void ShowInterstitial(string adUnitId, string label, Action closed)
    {
        var modal = OpenModal("Interstitial " + adUnitId, 0.6f, out var card);
        Label(card.transform, label, Ink, 36);
        // Shared with the tick below, which counts it down. Starting from 2, the label reads
        // "Close in 2 s" until 1 second is left, then "Close in 1 s"; at zero or below the button
        // is enabled. A start of 0 enables it from the beginning and the tick does nothing.
        float left = InterstitialCloseSeconds;
        var close = AddButton(card.transform, "Close", left > 0 ? Muted : Accent, new Vector2(0.5f, 0), new Vector2(0, 60), () => CloseModal(modal, closed));
        close.interactable = left <= 0;
        var closeLabel = close.GetComponentInChildren<Text>()!;
        // Follows the button's own state, so the back key cannot skip the wait.
        modal.Back = () =>
        {
            if (close.interactable) CloseModal(modal, closed);
        };
        if (left > 0) closeLabel.text = CloseText(left);
        modal.Tick = dt =>
        {
            if (left <= 0) return;
            left -= dt;
            if (left > 0)
            {
                closeLabel.text = CloseText(left);
                return;
            }
            close.interactable = true;
            ((Image)close.targetGraphic!).color = Accent;
            closeLabel.text = "Close";
        };
    }

    /// <summary>
    /// Can be closed at any moment; what changes with time is the answer, which is true only once
    /// the countdown has run out.
    /// </summary>
    public void ShowRewarded(string adUnitId, string rewardText, float seconds, Action<bool> finished)
    {
        var modal = OpenModal("Rewarded " + adUnitId, 0.75f, out var card);
        Label(card.transform, "TEST REWARDED · " + adUnitId, Ink, 34, new Vector2(0.5f, 0.8f));
        var countdown = Label(card.transform, "", Accent, 48, new Vector2(0.5f, 0.55f));
        Label(card.transform, rewardText, Ink, 28, new Vector2(0.5f, 0.35f));
        var track = Box("Progress", card.transform, new Color(0.85f, 0.85f, 0.88f));
        Anchor(track.rectTransform, new Vector2(0.5f, 0.22f), new Vector2(560, 18));
        var fill = Box("Fill", track.transform, Accent);
        // Anchored along the track's left edge over its full height, so the width in sizeDelta is
        // the bar's length and a height of 0 means as high as the track.
        fill.rectTransform.anchorMin = new Vector2(0, 0);
        fill.rectTransform.anchorMax = new Vector2(0, 1);
        fill.rectTransform.pivot = new Vector2(0, 0.5f);
        fill.rectTransform.sizeDelta = new Vector2(0, 0);
        float elapsed = 0;
        bool done = seconds <= 0;
        // The inner lambda reads done when the ad closes, not when it is built, so it reports the
        // countdown's state at that moment.
        Action back = () => CloseModal(modal, () => finished(done));
        modal.Back = back;
        AddButton(card.transform, "Close", Muted, new Vector2(0.92f, 0.92f), new Vector2(80, 40), back);
        void Show()
        {
            // The test for zero avoids a division by zero, and the clamp stops the last frame's
            // overshoot from drawing past the track. With 5 seconds and 1.2 elapsed the fraction
            // is 0.24, the bar 134.4 of 560 wide and the text "Reward in 4 s". The 560 must match
            // the track's width above.
            float fraction = seconds <= 0 ? 1 : Math.Clamp(elapsed / seconds, 0, 1);
            fill.rectTransform.sizeDelta = new Vector2(560 * fraction, 0);
            countdown.text = done ? "Reward earned" : "Reward in " + Math.Ceiling(seconds - elapsed) + " s";
        }
        Show();
        modal.Tick = dt =>
        {
            if (done) return;
            elapsed += dt;
            if (elapsed >= seconds) done = true;
            Show();
        };
    }

    /// <summary>
    /// Leaves Back unset, so Update ignores the back key while the form is on top, even if another
    /// ad lies below it.
    /// </summary>
    public void ShowConsent(Action<ConsentChoice> chosen)
    {
        var modal = OpenModal("Consent", 0.6f, out var card);
        Label(card.transform, "Consent", Ink, 40, new Vector2(0.5f, 0.78f));
        Label(card.transform, "This test form stores your choice as the IAB TCF values.", Ink, 22, new Vector2(0.5f, 0.6f));
        AddButton(card.transform, "Consent", Accent, new Vector2(0.2f, 0.2f), new Vector2(220, 60), () => CloseModal(modal, () => chosen(ConsentChoice.Consent)));
        AddButton(card.transform, "Do not consent", Muted, new Vector2(0.5f, 0.2f), new Vector2(220, 60), () => CloseModal(modal, () => chosen(ConsentChoice.DoNotConsent)));
        AddButton(card.transform, "Partial", Muted, new Vector2(0.8f, 0.2f), new Vector2(220, 60), () => CloseModal(modal, () => chosen(ConsentChoice.Partial)));
    }

    /// <summary>
    /// A choice reports clicked first and closed second, the order HeadlessAdPresenter keeps too;
    /// the × and the back key report closed alone.
    /// </summary>
    public void ShowCrossPromotionInterstitial(string game, float opacity, Action<int> clicked, Action closed)
    {
        var modal = OpenModal("CrossPromotion", opacity, out var card);
        var icon = Box("Icon", card.transform, new Color(0.3f, 0.75f, 0.45f));
        Anchor(icon.rectTransform, new Vector2(0.5f, 0.68f), new Vector2(140, 140));
        Label(card.transform, game, Ink, 36, new Vector2(0.5f, 0.42f));
        AddButton(card.transform, "Play", Accent, new Vector2(0.33f, 0.18f), new Vector2(220, 64), () => CloseModal(modal, () => { clicked(2); closed(); }));
        AddButton(card.transform, "More games", Muted, new Vector2(0.67f, 0.18f), new Vector2(220, 64), () => CloseModal(modal, () => { clicked(3); closed(); }));
        Action back = () => CloseModal(modal, closed);
        modal.Back = back;
        AddButton(card.transform, "×", Muted, new Vector2(0.95f, 0.93f), new Vector2(48, 48), back);
    }

    /// <summary>
    /// Gives one answer per dialog: true from "Try", false from "Close" or the back key.
    /// </summary>
    public void ShowRewardTask(string game, float opacity, Action<bool> done)
    {
        var modal = OpenModal("RewardTask", opacity, out var card);
        Label(card.transform, "Try " + game + " and earn a reward", Ink, 32, new Vector2(0.5f, 0.6f));
        AddButton(card.transform, "Try", Accent, new Vector2(0.35f, 0.2f), new Vector2(200, 60), () => CloseModal(modal, () => done(true)));
        Action back = () => CloseModal(modal, () => done(false));
        modal.Back = back;
        AddButton(card.transform, "Close", Muted, new Vector2(0.65f, 0.2f), new Vector2(200, 60), back);
    }

    /// <summary>
    /// A click on the page leaves the ad open, so clicked may run several times before closed runs
    /// once.
    /// </summary>
    public void ShowWebAd(string game, float opacity, Action clicked, Action closed)
    {
        var modal = OpenModal("WebAd", opacity, out var card);
        var page = Box("Page", card.transform, new Color(0.9f, 0.93f, 1f));
        Anchor(page.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(640, 300));
        var pageButton = page.gameObject.AddComponent<Button>();
        pageButton.targetGraphic = page;
        pageButton.onClick.AddListener(clicked);
        Label(page.transform, "H5 AD · " + game + " (no browser on this desktop)", Ink, 24);
        Action back = () => CloseModal(modal, closed);
        modal.Back = back;
        AddButton(card.transform, "×", Muted, new Vector2(0.95f, 0.93f), new Vector2(48, 48), back);
    }

    // ---- building blocks ----

    private Modal OpenModal(string name, float opacity, out Image card)
    {
        // The alpha is the caller's opacity, limited to 0 to 1, and not Dim's own. This object is
        // the parent of everything in the ad, so destroying it removes the whole ad.
        var dim = Box(name, transform, new Color(Dim.r, Dim.g, Dim.b, Math.Clamp(opacity, 0, 1)));
        dim.rectTransform.Stretch();
        card = Box("Card", dim.transform, Card);
        // At most 900 by 520, less in a small window: 1280 by 720 gives the full 900 by 520, 800
        // by 480 gives 720 by 408.
        Anchor(card.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(Math.Min(900, Screen.width * 0.9f), Math.Min(520, Screen.height * 0.85f)));
        var modal = new Modal(dim.gameObject);
        m_Modals.Add(modal);
        ActivityCover.Cover(World.Require());
        return modal;
    }

    private void CloseModal(Modal modal, Action then)
    {
        // A modal closes once. If the button is clicked while a back key press still waits in the
        // queue, the second call finds nothing to remove and the callback is not repeated.
        if (!m_Modals.Remove(modal)) return;
        Destroy(modal.Root);
        Uncover(modal);
        // Runs last, so a callback that opens the next ad or reads TopModal no longer finds this
        // one.
        then();
    }

    private static void Uncover(Modal modal)
    {
        // Asks for the current world instead of requiring one, as OnDestroy may run when there is
        // none; then nothing is left to uncover.
        if (World.Current is { } world) ActivityCover.Uncover(world);
    }

    /// <summary>
    /// Rounds up, so 0.3 seconds still shows as 1 and the text never says 0 while the wait lasts.
    /// </summary>
    private static string CloseText(float left) => "Close in " + Math.Ceiling(left) + " s";

    private static Image Box(string name, Transform parent, Color color)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var image = go.AddComponent<Image>();
        image.color = color;
        return image;
    }

    private static Text Label(Transform parent, string text, Color color, int size, Vector2? anchor = null)
    {
        var go = new GameObject("Label", typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var label = go.AddComponent<Text>();
        var rt = (RectTransform)go.transform;
        // Without an anchor the text fills its parent, as on buttons and banners.
        if (anchor is { } a) Anchor(rt, a, new Vector2(860, size * 1.6f));
        else rt.Stretch();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = TextAnchor.MiddleCenter;
        // Lets clicks pass through the text to the button graphic behind it.
        label.raycastTarget = false;
        return label;
    }

    private static Button AddButton(Transform parent, string text, Color color, Vector2 anchor, Vector2 size, Action onClick)
    {
        var image = Box("Button " + text, parent, color);
        Anchor(image.rectTransform, anchor, size);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(onClick);
        Label(image.transform, text, Color.White, Math.Max(14, (int)(size.y * 0.4f)));
        return button;
    }

    private static void Anchor(RectTransform rt, Vector2 anchor, Vector2 size)
    {
        // With both anchors on one point, sizeDelta is the size itself.
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        // On the parent's bottom edge a pivot of -0.5 lifts the element by half its height: one 60
        // high spans 30 to 90 above the edge instead of being half outside.
        rt.pivot = anchor.y == 0 ? new Vector2(0.5f, -0.5f) : new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = Vector2.zero;
    }

    // Pixels from the top left of the window, on a canvas whose origin is the bottom left.
    private static void PlaceTopLeft(RectTransform rt, float x, float y, float w, float h)
    {
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        rt.sizeDelta = new Vector2(w, h);
        // Flips the vertical axis: in a window 720 high, a banner 50 high at y 0 gets 670, and one
        // at y 670 gets 0.
        rt.anchoredPosition = new Vector2(x, Screen.height - y - h);
    }

    private sealed class Modal(GameObject root)
    {
        public GameObject Root { get; } = root;

        /// <summary>
        /// Receives the unscaled seconds since the last frame; null for ads without a countdown.
        /// </summary>
        public Action<float>? Tick { get; set; }

        /// <summary>What the back key does; null when the ad waits for a choice (the consent form).</summary>
        public Action? Back { get; set; }
    }
}
