/*
 * Runs the game for seven frames in one window, with a handler after each render that acts as a
 * script keyed on the frame number: post an ad, let it be drawn, ask for a screenshot. The checks
 * start after the run has ended, when both PNG files are loaded and compared with the colours that
 * the scene and the overlay are expected to show. Pixel rows count from the bottom, so low y
 * values fall on the banner.
 */
using HostDevice.Ads;
using HostEngine;
using HostEngine.Backends.Raylib;
using HostEngine.UI;

namespace HostDevice.Tests.Ads;

/// <summary>
/// Draws the ad overlay over a game screen in a real window and reads the screenshots back: a banner at the
/// bottom, then the rewarded ad with its countdown over the dimmed game. Needs a display (CI runs it under
/// xvfb-run); without one it returns at once.
/// </summary>
public sealed class AdOverlayScreenshotTests : IDisposable
{
    /// <summary>
    /// The pixel positions tested below are worked out for this window size, so they must change
    /// with it.
    /// </summary>
    private const int W = 640;
    private const int H = 360;
    private static readonly Color GameBlue = new(0.2f, 0.4f, 0.85f);
    private static readonly Color BannerYellow = new(0.98f, 0.8f, 0.2f);
    private static readonly Color CardWhite = new(0.96f, 0.96f, 0.98f);

    /// <summary>
    /// A fresh name for each test instance keeps parallel runs from overwriting each other's
    /// pictures.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "ad-shot-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cleanup is best effort: the folder does not exist when the test returned early, and the
        // resulting DirectoryNotFoundException is an IOException.
        try { Directory.Delete(m_Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void A_banner_at_the_bottom_and_then_a_rewarded_countdown_are_drawn_over_the_game()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        using var world = new World(new EngineOptions
        {
            PersistentDataPath = Path.Combine(m_Dir, "persist"),
            TemporaryCachePath = Path.Combine(m_Dir, "tmp"),
            ScreenWidth = W,
            ScreenHeight = H,
        });
        // The camera clears to black, so blue in a picture can only come from the board and not
        // from the background.
        new GameObject("Camera").AddComponent<Camera>().backgroundColor = Color.Black;
        var canvas = new GameObject("Game", typeof(RectTransform)).AddComponent<Canvas>();
        var game = new GameObject("Board", typeof(RectTransform));
        game.transform.SetParent(canvas.transform, false);
        ((RectTransform)game.transform).Stretch();
        game.AddComponent<Image>().color = GameBlue;

        var overlay = new OverlayAdPresenter(() => new AdStandInConfig()).Overlay;
        var bannerShot = Path.Combine(m_Dir, "banner.png");
        var rewardedShot = Path.Combine(m_Dir, "rewarded.png");
        bool? finished = null;
        // Frame 1 posts the banner, frame 3 captures it and then posts the rewarded ad, and frame
        // 6 captures that. The gaps give posted work time to run and be drawn.
        world.AfterRender += _ =>
        {
            switch (world.Time.frameCount)
            {
                case 1:
                    overlay.Post(() => overlay.ShowBanner(new BannerRequest("ba-1", "TEST BANNER · ba-1", 320, 50, 1, 0, 0), () => { }));
                    break;
                case 3:
                    ScreenCapture.CaptureScreenshot(bannerShot);
                    overlay.Post(() => overlay.ShowRewarded("rw-1", "Reward: coins × 10", 5f, r => finished = r));
                    break;
                case 6:
                    ScreenCapture.CaptureScreenshot(rewardedShot);
                    break;
            }
        };
        // The limit must stay above 6, the last frame number the handler acts on.
        new RaylibBackend(world, "ad overlay test").Run(maxFrames: 7);
        // Copying comes before the checks, so the pictures are kept even when a check fails. The
        // folder named by the variable must already exist, because File.Copy does not create it.
        if (Environment.GetEnvironmentVariable("AD_SHOT_KEEP") is { Length: > 0 } keep)
        {
            File.Copy(bannerShot, Path.Combine(keep, "banner.png"), true);
            File.Copy(rewardedShot, Path.Combine(keep, "rewarded.png"), true);
        }

        var banner = RaylibImageFile.Load(bannerShot);
        Assert.NotNull(banner);
        // The banner fills 320 x 50 at the bottom centre; the game shows beside and above it.
        Near(BannerYellow, banner, 170, 3);
        // The banner spans x from (640 - 320) / 2 = 160 to 480 and y from 0 to 50, so this point
        // and the one before lie just inside opposite corners.
        Near(BannerYellow, banner, 470, 46);
        Near(GameBlue, banner, 100, 25);
        Near(GameBlue, banner, 320, 60);
        Near(GameBlue, banner, 320, 300);

        var rewarded = RaylibImageFile.Load(rewardedShot);
        Assert.NotNull(rewarded);
        // The card covers the middle; the game is dimmed around it; the countdown's label and bar are on the card.
        Near(CardWhite, rewarded, 50, 50);
        var dimmed = rewarded.GetPixel(3, 180);
        // The board's blue is about 217, so the dimmed value must be below about 157 yet above 10:
        // darker, but not blacked out.
        Assert.True(dimmed.B8 < GameBlue.B8 - 60 && dimmed.B8 > 10, $"the game around the ad is not dimmed: {dimmed.R8},{dimmed.G8},{dimmed.B8}");
        int accent = CountNear(rewarded, new Color(0.16f, 0.45f, 0.9f), 0, 0, W, H);
        int track = CountNear(rewarded, new Color(0.85f, 0.85f, 0.88f), 0, 0, W, H);
        Assert.True(track > 1000, $"no progress bar: {track} track pixels");
        // The text check is left out when the default font has a FixedPitchFace; the bar check
        // above applies with either font.
        if (Font.Default.face is not FixedPitchFace) Assert.True(accent > 50, $"no countdown text: {accent} accent pixels");
        // The ad was neither closed nor counted down to its end, so its result callback must not
        // have run.
        Assert.Null(finished);
    }

    private static void Near(Color expected, Texture2D picture, int x, int y)
    {
        var got = picture.GetPixel(x, y);
        bool close = Math.Abs(got.R8 - expected.R8) <= 10 && Math.Abs(got.G8 - expected.G8) <= 10 && Math.Abs(got.B8 - expected.B8) <= 10;
        Assert.True(close, $"pixel ({x},{y}) is {got.R8},{got.G8},{got.B8}, expected {expected.R8},{expected.G8},{expected.B8}");
    }

    /// <summary>
    /// Counts the pixels within 12 steps of the colour on each 0 to 255 channel; the right and top
    /// edges of the area are exclusive.
    /// </summary>
    private static int CountNear(Texture2D picture, Color c, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
        for (int x = x0; x < x0 + w; x++)
        {
            var p = picture.GetPixel(x, y);
            if (Math.Abs(p.R8 - c.R8) <= 12 && Math.Abs(p.G8 - c.G8) <= 12 && Math.Abs(p.B8 - c.B8) <= 12) n++;
        }
        return n;
    }
}
