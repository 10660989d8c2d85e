namespace HostEngine;

/// <summary>The view: the colour the screen is cleared with before drawing.</summary>
public sealed class Camera : Component
{
    public Color backgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f);

    public static Camera? main => FindObjectOfType<Camera>();
}
