using System.Reflection;
using Framework.App;
using HostEngine;
using HostEngine.UI;

namespace Framework.UI;

/// <summary>
/// Puts a widget's canvas (or the renderers below an object) at a sorting order. <see cref="Clear"/> takes away
/// only what this component added: a canvas placed in the editor keeps living with its old sorting.
/// </summary>
[LuaExport(Members = [nameof(SetOrder), nameof(Clear), nameof(order), nameof(isUI), nameof(canvas)])]
public class UIDepth : Component
{
    public int order;

    public bool isUI = true;

    public Canvas? canvas;

    public GraphicRaycaster? canvasRaycast;

    private bool m_AddedCanvas;
    private bool m_OldOverride;
    private int m_OldOrder;

    protected override void Start()
    {
        if (isUI)
        {
            canvas = GetComponent<Canvas>();
            if (canvas is null)
            {
                canvas = gameObject.AddComponent<Canvas>();
                m_AddedCanvas = true;
                canvasRaycast = GetComponent<GraphicRaycaster>() is null ? gameObject.AddComponent<GraphicRaycaster>() : null;
            }
            else
            {
                m_OldOverride = canvas.overrideSorting;
                m_OldOrder = canvas.sortingOrder;
            }
            canvas.overrideSorting = true;
            canvas.sortingOrder = order;
            return;
        }
        foreach (var c in gameObject.GetComponentsInChildren<Component>())
        {
            if (c is IDrawable and not Canvas && c.isActiveAndEnabled) SetRendererOrder(c, order);
        }
    }

    public void SetOrder(int newOrder)
    {
        if (!IsAlive(canvas)) return;
        canvas!.overrideSorting = true;
        canvas.sortingOrder = newOrder;
        order = newOrder;
    }

    public void Clear()
    {
        if (IsAlive(canvasRaycast)) Destroy(canvasRaycast);
        if (IsAlive(canvas))
        {
            if (m_AddedCanvas)
            {
                Destroy(canvas);
            }
            else
            {
                canvas!.overrideSorting = m_OldOverride;
                canvas.sortingOrder = m_OldOrder;
            }
        }
        canvasRaycast = null;
        canvas = null;
        Destroy(this);
    }

    // Renderers of every kind carry a settable sorting order of their own.
    private static void SetRendererOrder(Component renderer, int value)
    {
        var prop = renderer.GetType().GetProperty("sortingOrder", BindingFlags.Public | BindingFlags.Instance);
        if (prop is { CanWrite: true } && prop.PropertyType == typeof(int)) prop.SetValue(renderer, value);
    }
}
