/*
 * Assembles the boot scene's object tree in code. BuildUIRoot loads the art once and hands the
 * same tuple to the launcher, message box and splash builders, and a null picture in it selects a
 * fallback where it is used. The builders share no mutable state; they combine the helpers at the
 * end of the class, where Node creates a child with a RectTransform, Picture and Label put a
 * graphic on it, and Stretch, Place and Corner set its anchors. Node names and creation order both
 * matter, because GameStart finds the splash by its path and expects the UI to exist when it
 * awakes.
 */
using Framework.Core;
using Framework.Resources;
using Framework.UI;
using Framework.Update;
using HostEngine;
using HostEngine.Assets;
using HostEngine.EventSystems;
using HostEngine.UI;
using Art = (HostEngine.Sprite? Background, HostEngine.Sprite? Logo, HostEngine.Sprite? Panel, HostEngine.Sprite? Button, HostEngine.Sprite? Bar);

namespace Framework.App;

/// <summary>
/// Builds the first scene of the game: the camera, the event system, the UI root with the launcher screen, the
/// launcher's message box and the splash above them, the task host, the Lua host, the patcher and last the boot
/// object, whose creation starts everything. The launcher's pictures come from the packaged bundle
/// "launcher.bundle" when it is there; without it the screens are drawn in plain colours.
/// </summary>
public static class BootScene
{
    public const string ArtBundleFile = "launcher.bundle";
    /// <summary>
    /// The key under which an already loaded bundle is looked up; the file name above is used for
    /// the path on disk.
    /// </summary>
    public const string ArtBundleKey = "Assets/ResourcesAb/Launcher";

    /// <summary>The canvas size the layout is made for; the screen scales it by its height.</summary>
    public static readonly Vector2 ReferenceResolution = new(1920, 1080);

    /// <summary>
    /// Shared by the launcher's sky and the splash background, so both screens start from the same
    /// base colour.
    /// </summary>
    private static readonly Color Night = new(0.055f, 0.09f, 0.17f);
    private static readonly Color Gold = new(0.98f, 0.8f, 0.36f);
    private static readonly Color Pale = new(0.88f, 0.91f, 0.97f);

    public static GameStart Build(World world)
    {
        _ = world;
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.backgroundColor = new Color(0.08f, 0.09f, 0.12f);
        BuildUIRoot();
        new GameObject("CoroutineStarter").AddComponent<CoroutineStarter>();
        new GameObject(nameof(XLuaManager)).AddComponent<XLuaManager>();
        new GameObject(nameof(Dizazo)).AddComponent<Dizazo>();
        // GameStart comes last because its Awake looks up the splash node by path and shows the
        // launcher through UIGameUpdater.Instance, and its later steps use XLuaManager and the
        // timers. Created earlier, it would log a missing splash node and skip the launcher.
        return new GameObject("GameStart").AddComponent<GameStart>();
    }

    /// <summary>
    /// The event system and the UI root: the launcher screen ("FirstCanvas"), a canvas for the framework's other
    /// panels ("SecondCanvas"), the message box ("ThirdCanvas") and the splash ("FourthCanvas", drawn on top).
    /// </summary>
    public static GameObject BuildUIRoot()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var art = LoadArt();
        var root = new GameObject("UIRootCanvas", typeof(RectTransform));
        var rootCanvas = root.AddComponent<Canvas>();
        // The root keeps order 0, below the nested canvases, which take 1 to 4.
        rootCanvas.sortingOrder = 0;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = ReferenceResolution;
        // The reference area always fits inside the screen, turned with it, so nothing is cut off in any window.
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        // Must follow the CanvasScaler: its Awake fetches the scaler once and does nothing
        // afterwards if there was none. While the window is taller than wide it swaps the
        // reference set above to 1080 x 1920.
        root.AddComponent<OrientationReference>();
        root.AddComponent<GraphicRaycaster>();

        BuildLauncher(SubCanvas(root.transform, "FirstCanvas", 1), art);
        // Room for the framework's other panels (the map download panel).
        SubCanvas(root.transform, "SecondCanvas", 2);
        BuildMessageBox(SubCanvas(root.transform, "ThirdCanvas", 3), art);
        BuildSplash(SubCanvas(root.transform, "FourthCanvas", 4), art);
        BuildFrameCounter(root.transform);
        return root;
    }

    /// <summary>
    /// A full-size nested canvas. overrideSorting makes its own order count instead of the
    /// parent's, so a higher number is drawn above a lower one whatever the sibling order; its own
    /// raycaster lets the graphics on it receive input.
    /// </summary>
    private static Transform SubCanvas(Transform parent, string name, int order)
    {
        var go = Node(name, parent);
        Stretch(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = order;
        go.AddComponent<GraphicRaycaster>();
        return go.transform;
    }

    // ---- launcher screen ----

    private static void BuildLauncher(Transform parent, Art art)
    {
        // The screen component is created first and its public fields are then filled one by one,
        // so a renamed or removed node here also needs its field assignment changed. Siblings are
        // drawn in creation order: sky, background, dynamic picture, then the inner box and the
        // corner elements.
        var go = Node(nameof(UIGameUpdater), parent);
        Stretch(go);
        var screen = go.AddComponent<UIGameUpdater>();

        screen.imgSky = Picture("ImgSky", go.transform, null, Night);
        Stretch(screen.imgSky.gameObject);
        // The colour multiplies the sprite, so white shows the picture unchanged; without a sprite
        // the colour itself fills the area.
        screen.imgBgOri = Picture("ImgBgOri", go.transform, art.Background, art.Background is null ? new Color(0.1f, 0.16f, 0.3f) : Color.White);
        Stretch(screen.imgBgOri.gameObject);
        screen.imgBgDynamic = Picture("ImgBgDynamic", go.transform, null, Color.White);
        Stretch(screen.imgBgDynamic.gameObject);
        // Starts hidden: with no sprite and a white tint it would cover the background with a
        // white rectangle.
        screen.imgBgDynamic.gameObject.SetActive(false);

        // The inner box keeps the portrait width of the layout; the rule of the screen moves it on wider boxes.
        var inner = Node("BoxInner", go.transform);
        var innerRt = Rt(inner);
        // The anchors meet at x 0.5 but span y from 0 to 1, so sizeDelta means an absolute width
        // of 1080 and a height equal to the parent's plus 0.
        innerRt.anchorMin = new Vector2(0.5f, 0);
        innerRt.anchorMax = new Vector2(0.5f, 1);
        innerRt.sizeDelta = new Vector2(1080, 0);
        screen.rectTranBoxInner = innerRt;

        // Without a logo the image stays as a transparent holder, so the field is still set and
        // the text title has a parent of the right size.
        screen.imgLogo = Picture("ImgLogo", inner.transform, art.Logo, art.Logo is null ? Color.Clear : Color.White);
        Place(screen.imgLogo.gameObject, new Vector2(0, 170), art.Logo is null ? new Vector2(720, 144) : LogoSize(art.Logo, 720));
        if (art.Logo is null) Label("Title", screen.imgLogo.transform, "DRAXLE", 120, Gold, stretch: true).fontStyle = FontStyle.Bold;

        screen.loadingTxt = Label("LoadingTxt", inner.transform, "", 34, Pale);
        Place(screen.loadingTxt.gameObject, new Vector2(0, -300), new Vector2(1000, 56));

        var bar = Node("OpSlider", inner.transform);
        Place(bar, new Vector2(0, -370), new Vector2(900, 40));
        var track = Picture("Background", bar.transform, art.Bar, new Color(0.03f, 0.05f, 0.1f, 0.85f), sliced: true);
        Stretch(track.gameObject);
        // The slider sizes its fill relative to the fill's parent, so the fill gets a stretched
        // area of its own, created after the track to be drawn over it.
        var fillArea = Node("Fill Area", bar.transform);
        Stretch(fillArea);
        var fill = Picture("Fill", fillArea.transform, art.Bar, Gold, sliced: true);
        Stretch(fill.gameObject);
        var slider = bar.AddComponent<Slider>();
        // The bar displays progress and takes no input, hence no interaction and no colour
        // transition. Its value runs from 0 to 1, not to 100.
        slider.interactable = false;
        slider.transition = Selectable.Transition.None;
        slider.fillRect = fill.rectTransform;
        slider.minValue = 0;
        slider.maxValue = 1;
        screen.opSlider = slider;
        // AutoProgress and the screen are given the same slider, so both act on one bar.
        var progress = bar.AddComponent<AutoProgress>();
        progress.m_Slider = slider;
        screen.m_autoPrgs = progress;

        screen.opPercent = Label("OpPercent", inner.transform, "", 30, Pale);
        Place(screen.opPercent.gameObject, new Vector2(0, -425), new Vector2(400, 44));
        screen.opAniTran = Node("OpAniTran", inner.transform).transform;
        Place(screen.opAniTran.gameObject, new Vector2(0, -300), new Vector2(40, 40));

        // Version box at the top left, contact button at the top right.
        var box = Picture("BoxGameInfo", go.transform, art.Panel, art.Panel is null ? new Color(0, 0, 0, 0.45f) : new Color(1, 1, 1, 0.85f), sliced: true);
        Corner(box.gameObject, new Vector2(0, 1), new Vector2(30, -30), new Vector2(560, 150));
        screen.boxGameInfo = box.gameObject;
        screen.txtEngineVer = InfoLine("TxtEngineVer", box.transform, 0);
        screen.txtResVer = InfoLine("TxtResVer", box.transform, 1);
        screen.txtPlayerId = InfoLine("TxtPlayerId", box.transform, 2);

        // Raycasts are switched on here because Picture leaves them off by default; the button
        // needs its image to catch clicks. The "?" label does not catch them, so a click on the
        // text reaches the image.
        var contact = Picture("BtnContactUs", go.transform, art.Button, new Color(0.25f, 0.42f, 0.8f), sliced: true, raycast: true);
        Corner(contact.gameObject, new Vector2(1, 1), new Vector2(-30, -30), new Vector2(96, 96));
        var contactButton = contact.gameObject.AddComponent<Button>();
        contactButton.targetGraphic = contact;
        screen.btnContactUs = contactButton;
        Label("Txt", contact.transform, "?", 56, Color.White, stretch: true).fontStyle = FontStyle.Bold;
    }

    private static Text InfoLine(string name, Transform box, int line)
    {
        var t = Label(name, box, "", 28, Pale);
        t.alignment = TextAnchor.MiddleLeft;
        var rt = t.rectTransform;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(-48, 40);
        rt.anchoredPosition = new Vector2(0, -15 - line * 40);
        return t;
    }

    // ---- message box ----

    private static void BuildMessageBox(Transform parent, Art art)
    {
        // Unlike the launcher, no fields are assigned here, so the child names are the handle by
        // which the nodes can be reached; keep them in step with UIGameUpdaterPop.
        var go = Node(nameof(UIGameUpdaterPop), parent);
        Stretch(go);
        // The mask covers the whole canvas and catches raycasts, so while it is active clicks
        // beside the box do not reach the launcher. Mask and box both start hidden, while their
        // parent stays active.
        var mask = Picture("Mask", go.transform, null, new Color(0, 0, 0, 0.6f), raycast: true);
        Stretch(mask.gameObject);
        mask.gameObject.SetActive(false);

        var box = Picture("ImgBg", go.transform, art.Panel, art.Panel is null ? new Color(0.13f, 0.2f, 0.37f) : Color.White, sliced: true, raycast: true);
        Place(box.gameObject, Vector2.Zero, new Vector2(UIGameUpdaterPop.BoxWidth, 650));
        box.gameObject.SetActive(false);

        var title = Label("title", box.transform, "", 46, Gold);
        title.fontStyle = FontStyle.Bold;
        var tr = title.rectTransform;
        tr.anchorMin = new Vector2(0, 1);
        tr.anchorMax = new Vector2(1, 1);
        tr.pivot = new Vector2(0.5f, 1);
        // The title is 80 high and starts 40 below the top edge, so it ends at 120, 20 above the
        // content.
        tr.sizeDelta = new Vector2(-80, 80);
        tr.anchoredPosition = new Vector2(0, -40);

        // The content fills the box between the title and the buttons: 140 from the top, 200 from the bottom.
        var content = Label("content", box.transform, "", 36, Pale);
        content.horizontalOverflow = HorizontalWrapMode.Wrap;
        content.verticalOverflow = VerticalWrapMode.Overflow;
        content.lineSpacing = 1.1f;
        var cr = content.rectTransform;
        cr.anchorMin = Vector2.Zero;
        cr.anchorMax = Vector2.One;
        // The buttons reach up to 56 + 104 = 160, so a bottom margin of 200 leaves a gap of 40. In
        // a box 650 high the content gets 650 - 200 - 140 = 310.
        cr.offsetMin = new Vector2(60, 200);
        cr.offsetMax = new Vector2(-60, -140);

        // Buttons are 320 wide, so the left slot spans -350 to -30 and the right one 30 to 350.
        // Variants of a side lie on the same spot, and the middle button (-160 to 160) overlaps
        // both sides; show one per side, or the middle one alone.
        BoxButton("leftBtn", box.transform, -190, art, new Color(0.36f, 0.44f, 0.6f));
        BoxButton("leftBtnRed", box.transform, -190, art, new Color(0.82f, 0.24f, 0.22f));
        BoxButton("rightBtn", box.transform, 190, art, new Color(0.9f, 0.62f, 0.16f));
        BoxButton("middleBtn", box.transform, 0, art, new Color(0.9f, 0.62f, 0.16f));
        BoxButton("leftBtnGreen", box.transform, -190, art, new Color(0.22f, 0.64f, 0.32f));
        BoxButton("rightBtnBlue", box.transform, 190, art, new Color(0.2f, 0.44f, 0.85f));
        // Added last, so that the whole subtree already exists when the component is created.
        go.AddComponent<UIGameUpdaterPop>();
    }

    /// <summary>
    /// Anchored and pivoted at the bottom centre, so x is the distance of the button's middle from
    /// the box's middle and 56 the gap below it. The button starts hidden with an empty label,
    /// which has to be set before it is shown.
    /// </summary>
    private static void BoxButton(string name, Transform box, float x, Art art, Color colour)
    {
        var image = Picture(name, box, art.Button, colour, sliced: true, raycast: true);
        var rt = image.rectTransform;
        rt.anchorMin = new Vector2(0.5f, 0);
        rt.anchorMax = new Vector2(0.5f, 0);
        rt.pivot = new Vector2(0.5f, 0);
        rt.sizeDelta = new Vector2(320, 104);
        rt.anchoredPosition = new Vector2(x, 56);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        Label("Txt", image.transform, "", 38, Color.White, stretch: true);
        image.gameObject.SetActive(false);
    }

    // ---- splash ----

    private static void BuildSplash(Transform parent, Art art)
    {
        // This name is the last step of GameStart.SplashPath; GameStart attaches the SurfaceScreen
        // component to the node if it has none. Renaming the node or its parents breaks that
        // lookup.
        var go = Node("UISurfaceScreen", parent);
        Stretch(go);
        // Catches raycasts so that clicks do not reach the launcher while the splash covers it.
        var bg = Picture("Bg", go.transform, null, Night, raycast: true);
        Stretch(bg.gameObject);
        if (art.Logo is not null)
        {
            var logo = Picture("Logo", go.transform, art.Logo, Color.White);
            Place(logo.gameObject, new Vector2(0, 40), LogoSize(art.Logo, 900));
        }
        else
        {
            var logo = Label("Logo", go.transform, "DRAXLE", 160, Color.White);
            logo.fontStyle = FontStyle.Bold;
            Place(logo.gameObject, new Vector2(0, 40), new Vector2(1200, 240));
        }
    }

    /// <summary>
    /// Hangs directly on the root canvas, so it sorts with order 0, not with the nested canvases.
    /// </summary>
    private static void BuildFrameCounter(Transform root)
    {
        var text = Label("ShowFPS", root, "", 28, Color.Green);
        text.alignment = TextAnchor.UpperLeft;
        Corner(text.gameObject, new Vector2(0, 1), new Vector2(10, -10), new Vector2(240, 40));
        var counter = text.gameObject.AddComponent<ShowFPS>();
        counter.fpsText = text;
        text.text = "";
    }

    // ---- building blocks ----

    private static GameObject Node(string name, Transform parent)
    {
        // The RectTransform is requested at creation because Rt casts to it. Parenting with false
        // keeps the local values, so the layout set afterwards is relative to the parent.
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        return go;
    }

    private static RectTransform Rt(GameObject go) => (RectTransform)go.transform;

    /// <summary>
    /// Anchors at the parent's opposite corners with zero size difference and offset make the
    /// rectangle follow the parent at any size.
    /// </summary>
    private static void Stretch(GameObject go)
    {
        var rt = Rt(go);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
    }

    /// <summary>Centred in its parent at an offset.</summary>
    private static void Place(GameObject go, Vector2 position, Vector2 size)
    {
        // The pivot is left as it is; a new RectTransform has it in the centre, which makes the
        // position the offset between the two centres.
        var rt = Rt(go);
        rt.anchorMin = new Vector2(0.5f, 0.5f);
        rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
    }

    /// <summary>Anchored and pivoted at a corner of its parent.</summary>
    private static void Corner(GameObject go, Vector2 corner, Vector2 position, Vector2 size)
    {
        var rt = Rt(go);
        rt.anchorMin = corner;
        rt.anchorMax = corner;
        // Using one vector for both anchors and pivot measures the offset from corner to corner:
        // at the top right (1, 1), an offset of (-30, -30) moves the element inwards by 30 on both
        // axes.
        rt.pivot = corner;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
    }

    private static Image Picture(string name, Transform parent, Sprite? sprite, Color colour, bool sliced = false, bool raycast = false)
    {
        var image = Node(name, parent).AddComponent<Image>();
        image.sprite = sprite;
        image.color = colour;
        // Slicing stretches the middle of a sprite and keeps its borders; without a sprite the
        // image stays a plain filled rectangle.
        if (sliced && sprite is not null) image.type = Image.Type.Sliced;
        image.raycastTarget = raycast;
        return image;
    }

    /// <summary>
    /// Centred text that lets clicks through. Unless stretch is set the label has no layout yet,
    /// and the caller must place it.
    /// </summary>
    private static Text Label(string name, Transform parent, string text, int size, Color colour, bool stretch = false)
    {
        var t = Node(name, parent).AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = colour;
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        if (stretch) Stretch(t.gameObject);
        return t;
    }

    /// <summary>
    /// Scales the height with the width to keep the picture's proportions: a 1000 x 200 logo at
    /// width 720 becomes 720 x 144. The sprite's width must not be zero.
    /// </summary>
    private static Vector2 LogoSize(Sprite logo, float width) => new(width, width * logo.rect.height / logo.rect.width);

    /// <summary>The launcher's packaged pictures; each is null when the bundle or the picture is missing.</summary>
    private static Art LoadArt()
    {
        // Read straight from the package: the boot shows these before the resource manifest is read.
        var path = Path.Combine(PathManager.fileListSrcPath, PathManager.GetPlatformFileName(), ArtBundleFile);
        // The default tuple holds five nulls, which the builders answer with plain colours and a
        // text title.
        if (!File.Exists(path)) return default;
        // A bundle already in memory is reused, since the same bundle should not be loaded from
        // its file twice.
        var bundle = AssetBundle.FindLoaded(ArtBundleKey) ?? AssetBundle.LoadFromFile(path);
        if (bundle is null) return default;
        // The values fill the Art tuple by position and all have the same type, so a changed order
        // would compile and put pictures in the wrong places.
        return (bundle.LoadAsset<Sprite>("launcher_bg"), bundle.LoadAsset<Sprite>("launcher_logo"), bundle.LoadAsset<Sprite>("launcher_panel"),
            bundle.LoadAsset<Sprite>("launcher_button"), bundle.LoadAsset<Sprite>("launcher_bar"));
    }
}
