namespace HostEngine.UI;

/// <summary>Conversions between screen points and rect transforms. Screen space is world space here (no camera projection).</summary>
public static class RectTransformUtility
{
    /// <summary>Whether a screen point lies inside the rectangle (edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.rect.ContainsInclusive(local);

    /// <summary>The screen point in the rectangle's local space (origin at the pivot). False only for a degenerate scale.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        var s = rect.lossyScale;
        if (s.x == 0 || s.y == 0)
        {
            localPoint = Vector2.Zero;
            return false;
        }
        var local = rect.InverseTransformPoint(new Vector3(screenPoint.x, screenPoint.y, 0));
        localPoint = new Vector2(local.x, local.y);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        worldPoint = new Vector3(screenPoint.x, screenPoint.y, rect.position.z);
        return true;
    }

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint) => new(worldPoint.x, worldPoint.y);

    public static Vector2 PixelAdjustPoint(Vector2 point, Transform elementTransform, Canvas? canvas) =>
        canvas is { pixelPerfect: true } ? new Vector2(MathF.Round(point.x), MathF.Round(point.y)) : point;
}
