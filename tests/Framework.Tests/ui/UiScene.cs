using HostEngine;
using HostEngine.EventSystems;
using HostEngine.UI;

namespace Framework.Tests.UI;

/// <summary>
/// A headless framework world (1280 x 720) with a canvas, its raycaster and an event system, and helpers that
/// place rectangles in screen pixels, drive the one pointer and ask what a touch hits.
/// </summary>
public sealed class UiScene : IDisposable
{
    public UiScene(float frameSeconds = 0.02f)
    {
        World = new FrameworkWorld(frameSeconds);
        Canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        Canvas.gameObject.AddComponent<GraphicRaycaster>();
        EventSystem = new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    public FrameworkWorld World { get; }

    public Canvas Canvas { get; }

    public EventSystem EventSystem { get; }

    public HostEngine.Backends.RecordingRenderer Renderer => World.Backend.Renderer;

    public InputState Input => World.World.Input;

    /// <summary>A UI object under a parent covering the rectangle of it, measured from its bottom-left corner.</summary>
    public static RectTransform Place(GameObject go, Transform parent, Rect r)
    {
        var rt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(r.width, r.height);
        rt.anchoredPosition = new Vector2(r.x, r.y);
        return rt;
    }

    public GameObject Node(string name, Rect r, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        Place(go, parent ?? Canvas.transform, r);
        return go;
    }

    public T Add<T>(string name, Rect r, Transform? parent = null) where T : Component, new() =>
        Node(name, r, parent).AddComponent<T>();

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>The object a touch at the screen point reaches first, if any.</summary>
    public GameObject? Hit(float x, float y)
    {
        var data = new PointerEventData(EventSystem) { position = new Vector2(x, y) };
        var results = new List<RaycastResult>();
        EventSystem.RaycastAll(data, results);
        return results.Count > 0 ? results[0].gameObject : null;
    }

    public void MoveTo(Vector2 p)
    {
        Input.MovePointer(p);
        Step();
    }

    public void Tap(Vector2 p)
    {
        MoveTo(p);
        Input.Press(KeyCode.Mouse0);
        Step();
        Input.Release(KeyCode.Mouse0);
        Step();
    }

    /// <summary>Presses at one point, moves to another in steps (one frame each), releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        MoveTo(from);
        Input.Press(KeyCode.Mouse0);
        Step();
        for (var i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Input.Release(KeyCode.Mouse0);
        Step();
    }

    public void Dispose() => World.Dispose();
}
