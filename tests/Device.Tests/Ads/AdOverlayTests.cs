/*
 * Plays a headless game with one screen-filling button and puts the ad overlay on top of it. Each
 * test posts an ad to the overlay, steps the session so that the posted work runs, then moves the
 * pointer or presses keys and checks what the ad's callbacks reported. The game's side is watched
 * through a click counter on the button and a component that records focus and pause messages.
 * Nothing happens between steps, so the number of steps decides how far a delay or countdown has
 * come.
 */
using HostDevice.Ads;
using HostEngine;
using HostEngine.Backends;
using HostEngine.EventSystems;
using HostEngine.UI;

namespace HostDevice.Tests.Ads;

/// <summary>The overlay as the player meets it: placement, delayed close, countdown, buttons, blocked input, focus.</summary>
public sealed class AdOverlayTests : IDisposable
{
    /// <summary>
    /// A step is 0.1 s of game time, so 60 steps are 6 s.
    /// </summary>
    private readonly HeadlessSession m_Session = new(0.1f, "ad-overlay");
    private readonly AdOverlay m_Overlay;
    private readonly Notices m_Notices;
    /// <summary>
    /// Clicks that got through to the game; zero after a click on an ad shows that the ad kept the
    /// input to itself.
    /// </summary>
    private int m_GameClicks;

    public AdOverlayTests()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject("Game", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        // The button is stretched over the whole canvas, so a click that the overlay does not take
        // lands on it wherever it falls.
        var under = new GameObject("GameButton", typeof(RectTransform));
        under.transform.SetParent(canvas.transform, false);
        ((RectTransform)under.transform).Stretch();
        var image = under.AddComponent<Image>();
        var button = under.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(() => m_GameClicks++);
        // The recorder has to be in the scene before an ad is shown, or it would miss the first
        // focus and pause messages.
        m_Notices = canvas.gameObject.AddComponent<Notices>();
        m_Overlay = new OverlayAdPresenter(() => new AdStandInConfig { Density = 2f }).Overlay;
        m_Session.Step();
    }

    public void Dispose() => m_Session.Dispose();

    /// <summary>
    /// Clicks the centre of the target through the real input path. Move, press and release each
    /// get their own step, so a click also costs 0.3 s of any running countdown.
    /// </summary>
    private void Click(GameObject target)
    {
        var r = ((RectTransform)target.transform).worldRect;
        var input = m_Session.World.Input;
        input.MovePointer(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
        m_Session.Step();
        input.Press(KeyCode.Mouse0);
        m_Session.Step();
        input.Release(KeyCode.Mouse0);
        m_Session.Step();
    }

    /// <summary>
    /// Fails with the missing name, so a renamed button shows up as a clear message and not as a
    /// null reference.
    /// </summary>
    private GameObject Find(string name) =>
        FindUnder(m_Overlay.transform, name) ?? throw new Xunit.Sdk.XunitException("no " + name + " on the overlay");

    /// <summary>
    /// Searches depth first, the object itself before its children, and returns the first match;
    /// null means that no object in the subtree has the name.
    /// </summary>
    private static GameObject? FindUnder(Transform t, string name)
    {
        if (t.gameObject.name == name) return t.gameObject;
        for (int i = 0; i < t.childCount; i++)
        {
            if (FindUnder(t.GetChild(i), name) is { } found) return found;
        }
        return null;
    }

    [Fact]
    public void An_interstitial_covers_the_game_and_closes_only_after_its_delay()
    {
        int closed = 0;
        m_Overlay.Post(() => m_Overlay.ShowInterstitial("in-1", "TEST INTERSTITIAL · in-1", () => closed++));
        m_Session.Step();
        Assert.NotNull(m_Overlay.TopModal);
        // The game loses focus before it is paused; closing the ad undoes this in reverse order,
        // as the later check shows.
        Assert.Equal(new[] { "focus False", "pause True" }, m_Notices.Seen);
        // The close button is there from the start but only shows the remaining time, so this
        // click must change nothing.
        Click(Find("Button Close"));
        Assert.Equal(0, closed);
        Assert.Contains("Close in", Find("Button Close").GetComponentInChildren<Text>()!.text);
        // Twenty steps add 2 s, enough for the delay to run out.
        m_Session.Step(20);
        Click(Find("Button Close"));
        Assert.Equal(1, closed);
        Assert.Null(m_Overlay.TopModal);
        Assert.Equal(new[] { "focus False", "pause True", "pause False", "focus True" }, m_Notices.Seen);
        Assert.Equal(0, m_GameClicks);
    }

    /// <summary>
    /// With 0 extra frames the ad is closed right after it appears, with 5 s still to go. With 60
    /// it has had about 6 s, so the 5 s countdown is over and the same button yields the reward.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(60, true)]
    public void A_rewarded_ad_rewards_only_when_its_countdown_completes(int framesBeforeClose, bool rewarded)
    {
        bool? result = null;
        m_Overlay.Post(() => m_Overlay.ShowRewarded("rw-1", "Reward: coins × 10", 5f, r => result = r));
        m_Session.Step(1 + framesBeforeClose);
        // Starts from the card's label and goes up to its parent, so that the texts of the label's
        // siblings are collected too.
        var countdown = FindUnder(Find("Card").transform, "Label")!.transform.parent!.GetComponentsInChildren<Text>().Select(t => t.text).ToArray();
        Assert.Contains(rewarded ? "Reward earned" : "Reward in 5 s", countdown);
        Click(Find("Button Close"));
        Assert.Equal(rewarded, result);
        Assert.Equal(0, m_GameClicks);
    }

    [Theory]
    [InlineData("Button Consent", ConsentChoice.Consent)]
    [InlineData("Button Do not consent", ConsentChoice.DoNotConsent)]
    [InlineData("Button Partial", ConsentChoice.Partial)]
    public void The_consent_form_reports_the_button_pressed(string button, ConsentChoice expected)
    {
        ConsentChoice? chosen = null;
        m_Overlay.Post(() => m_Overlay.ShowConsent(c => chosen = c));
        m_Session.Step();
        Click(Find(button));
        Assert.Equal(expected, chosen);
        // Answering the form must also remove it, leaving the game uncovered.
        Assert.False(ActivityCover.IsCovered(m_Session.World));
    }

    /// <summary>
    /// Each button has to close the card exactly once, whatever click type it reports; the ×
    /// expects 0, the value the variable starts with.
    /// </summary>
    [Theory]
    [InlineData("Button Play", 2)]
    [InlineData("Button More games", 3)]
    [InlineData("Button ×", 0)]
    public void The_cross_promotion_card_reports_its_click_type_then_closes(string button, int expected)
    {
        int click = 0, closed = 0;
        m_Overlay.Post(() => m_Overlay.ShowCrossPromotionInterstitial("Solitaire Quest", 0.5f, c => click = c, () => closed++));
        m_Session.Step();
        Click(Find(button));
        Assert.Equal((expected, 1), (click, closed));
    }

    /// <summary>
    /// The back key reaches the game as Escape; press and release get a step each so that both are
    /// seen.
    /// </summary>
    private void Back()
    {
        var input = m_Session.World.Input;
        input.Press(KeyCode.Escape);
        m_Session.Step();
        input.Release(KeyCode.Escape);
        m_Session.Step();
    }

    /// <summary>
    /// The frame counts choose the state in which the key is pressed: an interstitial is still
    /// locked after 1 frame (0.1 s) but can be closed after 25 (2.5 s), and a 5 s reward is
    /// complete after 60. The consent form has no closing answer, so it stays.
    /// </summary>
    public static TheoryData<string, int, string?> BackKeyCases => new()
    {
        // ad, frames it has been on show, what its owner hears (null: it stays)
        { "interstitial", 1, null },
        { "interstitial", 25, "closed" },
        { "rewarded early", 1, "finished False" },
        { "rewarded done", 60, "finished True" },
        { "consent", 1, null },
        { "cross promotion", 1, "closed" },
        { "reward task", 1, "done False" },
        { "web ad", 1, "closed" },
    };

    [Theory]
    [MemberData(nameof(BackKeyCases))]
    public void The_back_key_closes_the_ad_on_top_as_its_close_button_would(string ad, int frames, string? heard)
    {
        // All callbacks write to one list, so an unexpected extra one, such as a click, fails the
        // comparison as well.
        var seen = new List<string>();
        m_Overlay.Post(() =>
        {
            switch (ad)
            {
                case "interstitial": m_Overlay.ShowInterstitial("in-1", "TEST", () => seen.Add("closed")); break;
                case "rewarded early" or "rewarded done": m_Overlay.ShowRewarded("rw-1", "coins", 5f, r => seen.Add("finished " + r)); break;
                case "consent": m_Overlay.ShowConsent(c => seen.Add("chose " + c)); break;
                case "cross promotion": m_Overlay.ShowCrossPromotionInterstitial("Quest", 0.5f, _ => seen.Add("clicked"), () => seen.Add("closed")); break;
                case "reward task": m_Overlay.ShowRewardTask("Quest", 0.5f, d => seen.Add("done " + d)); break;
                case "web ad": m_Overlay.ShowWebAd("Quest", 0.5f, () => seen.Add("clicked"), () => seen.Add("closed")); break;
            }
        });
        m_Session.Step(frames);

        Back();

        // A null expectation means that no callback ran and the ad still covers the game;
        // otherwise exactly one was heard and the cover is gone.
        Assert.Equal(heard is null ? [] : [heard], seen);
        Assert.Equal(heard is null, ActivityCover.IsCovered(m_Session.World));
    }

    [Fact]
    public void A_banner_sits_at_the_bottom_in_dp_takes_its_own_clicks_and_leaves_the_rest_to_the_game()
    {
        int clicks = 0;
        // Density is set in the same posted action, ahead of the banner, so that the banner is
        // placed with it.
        m_Overlay.Post(() => { m_Overlay.Density = 2f; m_Overlay.ShowBanner(new BannerRequest("ba-1", "TEST BANNER", 320, 50, 1, 0, 0), () => clicks++); });
        m_Session.Step();
        var rect = ((RectTransform)m_Overlay.Banners["ba-1"].transform).worldRect;
        // At density 2 the 320 x 50 dp banner becomes 640 x 100 pixels, and on a screen 1280 wide
        // it starts at (1280 - 640) / 2 = 320. World y counts from the bottom, hence 0.
        Assert.Equal((320f, 0f, 640f, 100f), (rect.x, rect.y, rect.width, rect.height));
        Click(m_Overlay.Banners["ba-1"]);
        Assert.Equal(1, clicks);
        var input = m_Session.World.Input;
        // This point is left of the banner and above it, so the click must fall through to the
        // game's button.
        input.MovePointer(new Vector2(100, 600));
        m_Session.Step();
        input.Press(KeyCode.Mouse0);
        m_Session.Step();
        input.Release(KeyCode.Mouse0);
        m_Session.Step();
        Assert.Equal(1, m_GameClicks);
        // Unlike the full-screen ads, a banner does not count as covering the game.
        Assert.False(ActivityCover.IsCovered(m_Session.World));
        m_Overlay.Post(() => m_Overlay.HideBanner("ba-1"));
        m_Session.Step();
        Assert.Empty(m_Overlay.Banners);
    }

    /// <summary>
    /// Keeps focus and pause messages in one list, because the tests check their order relative to
    /// each other.
    /// </summary>
    private sealed class Notices : Component
    {
        public List<string> Seen { get; } = new();

        protected override void OnApplicationFocus(bool hasFocus) => Seen.Add("focus " + hasFocus);

        protected override void OnApplicationPause(bool pauseStatus) => Seen.Add("pause " + pauseStatus);
    }
}
