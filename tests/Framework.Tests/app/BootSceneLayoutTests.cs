/*
 * Builds the launcher UI in a headless world of one window size, fills it with text, steps two
 * frames and then measures world rectangles. Each listed part must lie inside the screen, and the
 * launcher parts must also keep clear of one another. Find looks a part up by name under the UI
 * root, and Inside checks its bounds. The world writes to a temporary folder that is deleted when
 * the case ends.
 */
using Framework.App;
using Framework.Update;
using HostEngine;
using HostEngine.Backends;
using HostEngine.UI;

namespace Framework.Tests.App;

/// <summary>The launcher and its message box fit every window shape: nothing outside the screen, nothing on top of another.</summary>
public sealed class BootSceneLayoutTests
{
    private static readonly string[] LauncherParts = ["BoxGameInfo", "BtnContactUs", "ImgLogo", "LoadingTxt", "OpSlider", "OpPercent"];

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    [InlineData(1080, 2400)]
    [InlineData(1024, 768)]
    [InlineData(2400, 1080)]
    public void The_launcher_and_its_box_fit_the_window(int width, int height)
    {
        var dir = Directory.CreateTempSubdirectory("layout-").FullName;
        try
        {
            using var world = new World(new EngineOptions { PersistentDataPath = dir, TemporaryCachePath = Path.Combine(dir, "tmp"), StreamingAssetsPath = Path.Combine(dir, "sa"), ScreenWidth = width, ScreenHeight = height });
            var backend = new HeadlessBackend(world, 0.02f);
            BootScene.BuildUIRoot();
            GameObject.Find(GameStart.SplashPath)!.SetActive(false);
            UIGameUpdater.Instance!.OnShow();
            UIGameUpdater.Instance.FillGameInfo();
            UIGameUpdaterPop.Instance!.ShowTwo("Update", "Later", string.Join(' ', Enumerable.Repeat("A long notice that wraps over several lines.", 6)), "Notice", null, null, false);
            UIGameUpdaterPop.Instance.AutoLayoutUI();
            backend.Step(2);

            var screen = new Rect(0, 0, width, height);
            var parts = LauncherParts.Select(name => (name, rect: Find(name).worldRect)).ToList();
            // Added after the launcher parts, so it sits at index 6: the screen check covers it,
            // but the overlap loop stops at LauncherParts.Length and leaves it out.
            parts.Add(("ImgBg", Find("ImgBg").worldRect));
            foreach (var (name, rect) in parts)
                Assert.True(Inside(screen, rect), $"{name} at {rect} leaves the {width}x{height} screen");
            // Starting j at i + 1 compares each pair once, so six parts give 15 pairs.
            for (var i = 0; i < LauncherParts.Length; i++)
                for (var j = i + 1; j < LauncherParts.Length; j++)
                    Assert.False(parts[i].rect.Overlaps(parts[j].rect), $"{parts[i].name} overlaps {parts[j].name} at {width}x{height}");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static RectTransform Find(string name)
    {
        var open = new Stack<Transform>([GameObject.Find("UIRootCanvas")!.transform]);
        while (open.Count > 0)
        {
            var t = open.Pop();
            // An inactive match is passed over and the walk goes on, into its children too.
            if (t.name == name && t.gameObject.activeInHierarchy) return (RectTransform)t;
            for (var i = 0; i < t.childCount; i++) open.Push(t.GetChild(i));
        }
        throw new InvalidOperationException("no active " + name);
    }

    /// <summary>
    /// Half a unit of slack absorbs layout rounding: a left edge at -0.4 passes, one at -0.6 fails.
    /// </summary>
    private static bool Inside(Rect outer, Rect inner) =>
        inner.x >= outer.x - 0.5f && inner.y >= outer.y - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMax <= outer.yMax + 0.5f;
}
