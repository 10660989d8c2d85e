/*
 * Builds the map download panel in code: a full-size root, a BG node under it, and two boxes that
 * start hidden. UIDownLoadPanel.InitOnBoot calls Build when the scene has no panel and then runs
 * InitPanel, which finds the parts by path and component type, so the node names here must match
 * those lookups. Node makes an object, Picture and Label add a graphic to one, and Stretch or
 * Place sets its rectangle. Click handlers are not attached here; the panel adds them.
 */
using HostEngine;
using HostEngine.UI;

namespace Framework.Update;

/// <summary>The map download panel's objects: "BG/Download1" (title, close button, bar, percent) and "BG/Download2" (title, close button, question, download button).</summary>
internal static class UIDownLoadPanelLayout
{
    private static readonly Color Box = new(0.13f, 0.2f, 0.37f, 0.95f);
    private static readonly Color Gold = new(0.98f, 0.8f, 0.36f);
    private static readonly Color Pale = new(0.88f, 0.91f, 0.97f);

    public static UIDownLoadPanel Build(Transform parent)
    {
        var go = Node(nameof(UIDownLoadPanel), parent);
        Stretch(go);
        var bg = Node("BG", go.transform);
        Stretch(bg);

        var progress = Picture("Download1", bg.transform, Box, raycast: true);
        // Offsets inside the box count from its centre, which has 100 units above and below it:
        // the title takes 35..85, the bar -20..10 and the percent line -82..-38.
        Place(progress.gameObject, new Vector2(0, -380), new Vector2(900, 200));
        Label("TxtCnt", progress.transform, 36, Gold, new Vector2(0, 60), new Vector2(760, 50));
        CloseButton(progress.transform);
        var bar = Node("ImgProgress", progress.transform);
        Place(bar, new Vector2(0, -5), new Vector2(780, 30));
        var track = Picture("Background", bar.transform, new Color(0.03f, 0.05f, 0.1f, 0.85f));
        Stretch(track.gameObject);
        var fillArea = Node("Fill Area", bar.transform);
        Stretch(fillArea);
        var fill = Picture("Fill", fillArea.transform, Gold);
        Stretch(fill.gameObject);
        // The slider only displays: it takes no input, and its 0..1 range matches the fraction
        // that UIDownLoadPanel writes through CurPrgs. A value of 0.25 fills a quarter of the bar.
        var slider = bar.AddComponent<Slider>();
        slider.interactable = false;
        slider.transition = Selectable.Transition.None;
        slider.fillRect = fill.rectTransform;
        slider.minValue = 0;
        slider.maxValue = 1;
        Label("Content", progress.transform, 30, Pale, new Vector2(0, -60), new Vector2(760, 44));

        var tips = Picture("Download2", bg.transform, Box, raycast: true);
        Place(tips.gameObject, Vector2.Zero, new Vector2(837, 520));
        Label("TxtCnt", tips.transform, 44, Gold, new Vector2(0, 200), new Vector2(700, 70));
        CloseButton(tips.transform);
        var question = Label("Content", tips.transform, 34, Pale, new Vector2(0, 40), new Vector2(700, 220));
        // The caller supplies the question, so its length is not known here; wrapping keeps it
        // within the 700 units of its label.
        question.horizontalOverflow = HorizontalWrapMode.Wrap;
        var download = Picture("middleBtn", tips.transform, new Color(0.9f, 0.62f, 0.16f), raycast: true);
        Place(download.gameObject, new Vector2(0, -170), new Vector2(320, 104));
        download.gameObject.AddComponent<Button>().targetGraphic = download;
        Label("Txt", download.transform, 38, Color.White, Vector2.Zero, new Vector2(300, 90)).text = "OK";

        // Opening a box activates the root and that box alone, so both must be off beforehand or
        // the other would appear with it.
        progress.gameObject.SetActive(false);
        tips.gameObject.SetActive(false);
        return go.AddComponent<UIDownLoadPanel>();
    }

    private static void CloseButton(Transform box)
    {
        var close = Picture("BtnClose", box, new Color(0.36f, 0.44f, 0.6f), raycast: true);
        var rt = close.rectTransform;
        // Anchor and pivot share the top right corner, so the offset holds for a box of any size:
        // the button sits 12 units in from both edges.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(1, 1);
        rt.sizeDelta = new Vector2(64, 64);
        rt.anchoredPosition = new Vector2(-12, -12);
        close.gameObject.AddComponent<Button>().targetGraphic = close;
        Label("Txt", close.transform, 36, Color.White, Vector2.Zero, new Vector2(64, 64)).text = "X";
    }

    private static GameObject Node(string name, Transform parent)
    {
        // Created with a RectTransform because Stretch and Place cast the transform to one, and a
        // plain node such as BG has no graphic.
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        return go;
    }

    private static void Stretch(GameObject go)
    {
        var rt = (RectTransform)go.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
    }

    private static void Place(GameObject go, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
    }

    private static Image Picture(string name, Transform parent, Color colour, bool raycast = false)
    {
        var image = Node(name, parent).AddComponent<Image>();
        image.color = colour;
        image.raycastTarget = raycast;
        return image;
    }

    private static Text Label(string name, Transform parent, int size, Color colour, Vector2 position, Vector2 box)
    {
        var t = Node(name, parent).AddComponent<Text>();
        t.fontSize = size;
        t.color = colour;
        t.alignment = TextAnchor.MiddleCenter;
        // Clicks are left to the picture behind the text, such as the button under its caption.
        t.raycastTarget = false;
        Place(t.gameObject, position, box);
        return t;
    }
}
