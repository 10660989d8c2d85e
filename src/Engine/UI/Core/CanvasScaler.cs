namespace HostEngine.UI;

/// <summary>Sets a root canvas's scale factor: fixed, or from the screen size against a reference resolution.</summary>
public sealed class CanvasScaler : Component
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }

    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    /// <summary>The factor in constant-pixel-size mode.</summary>
    public float scaleFactor { get; set; } = 1f;

    public Vector2 referenceResolution { get; set; } = new(800, 600);

    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, between them a logarithmic blend.</summary>
    public float matchWidthOrHeight { get; set; }

    public float referencePixelsPerUnit { get; set; } = 100f;

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (uiScaleMode != ScaleMode.ScaleWithScreenSize || referenceResolution.x <= 0 || referenceResolution.y <= 0 || screenWidth <= 0 || screenHeight <= 0)
            return scaleFactor > 0 ? scaleFactor : 1f;
        var sx = screenWidth / referenceResolution.x;
        var sy = screenHeight / referenceResolution.y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, Mathf.Lerp(MathF.Log2(sx), MathF.Log2(sy), matchWidthOrHeight)),
        };
    }
}
