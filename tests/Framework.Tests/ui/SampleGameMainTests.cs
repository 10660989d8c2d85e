/*
 * Runs the game's real Lua entry script against its real panel prefab in a headless world. The
 * prefab is served from a bundle, the canvases the panel opens on are built by hand, and the
 * script is then run and left to open the panel over several frames. From there the test acts as a
 * player, moving, pressing and scrolling the pointer, and reads the outcome from the script's log
 * lines and the panel's texts.
 */
using Framework.App;
using Framework.Tests.Resources.Bundles;
using HostEngine;
using HostEngine.Assets;
using HostEngine.EventSystems;
using HostEngine.UI;

namespace Framework.Tests.UI;

/// <summary>The game's sample entry script on its packaged panel: it opens, binds, and answers a tap and a scroll.</summary>
public sealed class SampleGameMainTests : IDisposable
{
    private readonly BundleWorld m_Bundles = new();

    public void Dispose() => m_Bundles.Dispose();

    /// <summary>
    /// Looks for the file in each folder from the test binaries upwards, and throws with the
    /// relative path if the root is reached without a match.
    /// </summary>
    private static string GameFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine([dir.FullName, "src", "Game", .. parts]);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException(string.Join("/", parts));
    }

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so their midpoint is the centre. The result is used
    /// directly as a pointer position.
    /// </summary>
    private static Vector2 Centre(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return new Vector2((corners[0].x + corners[2].x) / 2, (corners[0].y + corners[2].y) / 2);
    }

    [Fact]
    public void GameMain_opens_the_sample_panel_and_answers_a_tap_and_a_list_scroll()
    {
        var prefab = File.ReadAllBytes(GameFile("Content", "UIPrefab", "UISampleListPanel.prefab"));
        // The bundle entry is added before Init and before the script that asks for the panel.
        m_Bundles.Add("UIPrefab/UISampleListPanel.prefab", null, new BundleEntry("UISampleListPanel.prefab", BundleEntryKind.Prefab, prefab));
        m_Bundles.Init();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var root = new GameObject("UIRootCanvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var second = new GameObject("SecondCanvas", typeof(RectTransform));
        second.transform.SetParent(root.transform, false);
        ((RectTransform)second.transform).Stretch();
        // Capturing starts before the script runs, so none of its messages are missed.
        using var log = new LogCapture();
        var lua = XLuaManager.Instance.CreateLuaEnv();

        lua.DoString(File.ReadAllText(GameFile("Lua", "GameMain.lua")), "GameMain");
        // Opening is not finished when DoString returns, so frames are stepped until the script
        // reports it; on failure the whole log becomes the message.
        Assert.True(m_Bundles.StepUntil(() => log.Contains("GameMain: sample panel open with 1000 items")), string.Join("\n", log.Lines.Select(l => l.Text)));
        m_Bundles.Step(2);

        var panel = second.transform.GetChild(0);
        var button = (RectTransform)panel.Find("OkButton")!;
        var input = m_Bundles.World.World.Input;
        var centre = Centre(button);
        // Move, press and release each get their own frame, so that the event system sees them as
        // separate states of a tap.
        input.MovePointer(centre);
        m_Bundles.Step();
        input.Press(KeyCode.Mouse0);
        m_Bundles.Step();
        input.Release(KeyCode.Mouse0);
        m_Bundles.Step();
        Assert.True(log.Contains("GameMain: button tapped 1"));
        Assert.Equal("Tapped 1", button.GetChild(0).GetComponent<Text>()!.text);

        var list = (RectTransform)panel.Find("List")!;
        input.MovePointer(Centre(list));
        m_Bundles.Step();
        input.Scroll(new Vector2(0, -40));
        m_Bundles.Step(3);
        Assert.True(log.Contains("GameMain: list scrolled"));
        Assert.StartsWith("1000 items, ", panel.Find("Title")!.GetComponent<Text>()!.text);
        // Inactive children are left out. Between 5 and 12 live rows for 1000 items shows that
        // rows exist only around the visible part.
        var rows = list.Find("Content")!.Children.Where(c => c.gameObject.activeSelf).ToList();
        Assert.InRange(rows.Count, 5, 12);
        // The scroll is small enough that item 2 must still have a row.
        Assert.Contains(rows, r => r.GetChild(0).GetComponent<Text>()!.text == "Item 2");
    }
}
