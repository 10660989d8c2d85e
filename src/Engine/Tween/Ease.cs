/*
 * Maps a tween's linear progress from 0 to 1 onto an easing curve before Tween.Advance passes it
 * on.
 */
namespace HostEngine.Tweening;

public enum Ease
{
    Linear,
    OutQuad,
    InQuad,
    InOutQuad,
}

internal static class Easing
{
    public static float Apply(Ease ease, float t) => ease switch
    {
        Ease.OutQuad => 1 - (1 - t) * (1 - t),
        Ease.InQuad => t * t,
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
        _ => t,
    };
}
