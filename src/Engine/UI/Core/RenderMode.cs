namespace HostEngine.UI;

public enum RenderMode
{
    /// <summary>Drawn over the screen; the canvas fills it.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>Treated like an overlay: there is no perspective camera.</summary>
    ScreenSpaceCamera = 1,

    /// <summary>Placed by its own rect transform; world units are screen pixels.</summary>
    WorldSpace = 2,
}
