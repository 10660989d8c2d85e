using HostEngine.Backends;
using HostEngine.EventSystems;
using HostEngine.UI;

namespace HostEngine.Tests.UI;

/// <summary>
/// A headless world (1280 x 720) with a screen-space canvas, its raycaster and an event system, plus helpers
/// to place rectangles in screen pixels and to drive the one pointer.
/// </summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        T = new TestWorld(frameSeconds: 0.02f);
        Canvas = NewCanvas("Canvas", 0);
        EventSystem = new GameObject("EventSystem").AddComponent<EventSystem>();
        Font = Font.CreateFixedPitch();
    }

    public TestWorld T { get; }
    public Canvas Canvas { get; }
    public EventSystem EventSystem { get; }

    /// <summary>Half an em per narrow character, one em per wide one, one em per line.</summary>
    public Font Font { get; }

    public InputState Input => T.World.Input;
    public RecordingRenderer Renderer => T.Backend.Renderer;

    public Canvas NewCanvas(string name, int sortingOrder)
    {
        var canvas = new GameObject(name, typeof(RectTransform)).AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A rect transform under a parent, anchored at the parent's bottom-left corner, covering the given rectangle of it.</summary>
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

    public T Add<T>(string name, Rect r, Transform? parent = null) where T : Component, new()
    {
        var go = new GameObject(name, typeof(RectTransform));
        Place(go, parent ?? Canvas.transform, r);
        return go.AddComponent<T>();
    }

    public Image Image(string name, Rect r, Transform? parent = null) => Add<Image>(name, r, parent);

    public void Step(int frames = 1) => T.Step(frames);

    public void MoveTo(float x, float y)
    {
        Input.MovePointer(new Vector2(x, y));
        Step();
    }

    public void Down()
    {
        Input.Press(KeyCode.Mouse0);
        Step();
    }

    public void Up()
    {
        Input.Release(KeyCode.Mouse0);
        Step();
    }

    public void Click(float x, float y)
    {
        MoveTo(x, y);
        Down();
        Up();
    }

    /// <summary>Presses at one point, moves to another in steps (one frame each), releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        MoveTo(from.x, from.y);
        Down();
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            MoveTo(p.x, p.y);
        }
        Up();
    }

    public GameObject? Hit(float x, float y)
    {
        var data = new PointerEventData(EventSystem) { position = new Vector2(x, y) };
        var results = new List<RaycastResult>();
        EventSystem.RaycastAll(data, results);
        return results.Count > 0 ? results[0].gameObject : null;
    }

    public void Dispose() => T.Dispose();
}
