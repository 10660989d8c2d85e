using HostEngine;
using HostEngine.EventSystems;
using HostEngine.UI;

namespace Framework.Tests.UI;

/// <summary>
/// A headless framework world (1280 x 720) with a canvas, its raycaster and an event system, and helpers that
/// place rectangles in screen pixels and drive the one pointer.
/// </summary>
public sealed class UiScene : IDisposable
{
    public UiScene(float frameSeconds = 0.02f)
    {
        World = new FrameworkWorld(frameSeconds);
        Canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        Canvas.gameObject.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    public FrameworkWorld World { get; }

    public Canvas Canvas { get; }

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

    public void Step(int frames = 1) => World.Step(frames);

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
