using HostEngine;
using HostEngine.EventSystems;
using HostEngine.UI;

namespace Framework.Tests.UI;

/// <summary>
/// A headless world (1280 x 720) with a screen-space canvas, its raycaster and an event system, and helpers
/// to place rectangles in screen pixels and to ask what a touch hits.
/// </summary>
public sealed class UiScene : IDisposable
{
    public UiScene(float frameSeconds = 0.02f)
    {
        W = new FrameworkWorld(frameSeconds);
        Canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        Canvas.gameObject.AddComponent<GraphicRaycaster>();
        EventSystem = new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    public FrameworkWorld W { get; }
    public Canvas Canvas { get; }
    public EventSystem EventSystem { get; }

    public HostEngine.Backends.RecordingRenderer Renderer => W.Backend.Renderer;

    /// <summary>A rect transform under a parent, anchored at its bottom-left corner, covering the given rectangle of it.</summary>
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

    public void Step(int frames = 1) => W.Step(frames);

    /// <summary>The object a touch at the screen point reaches first, if any.</summary>
    public GameObject? Hit(float x, float y)
    {
        var data = new PointerEventData(EventSystem) { position = new Vector2(x, y) };
        var results = new List<RaycastResult>();
        EventSystem.RaycastAll(data, results);
        return results.Count > 0 ? results[0].gameObject : null;
    }

    public void Dispose() => W.Dispose();
}
