namespace HostEngine;

/// <summary>
/// A full-screen pass on the camera's object: when one is enabled the frame is drawn into an offscreen picture,
/// which is then copied to the screen through the material this returns (null copies it unchanged).
/// </summary>
public interface ICameraImageEffect
{
    Material? OnRenderImage();
}
