namespace HostEngine;

/// <summary>
/// Something that sets a rect transform's size, world position and world scale from outside (a root
/// screen-space canvas fills the screen). Asked each time the values are read, so a screen resize takes
/// effect at once.
/// </summary>
internal interface IRectDriver
{
    bool TryDrive(RectTransform rect, out Vector2 size, out Vector3 position, out Vector3 scale);
}
