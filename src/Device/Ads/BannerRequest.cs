namespace HostDevice.Ads;

/// <summary>
/// A banner to draw: its size in dp (-1 wide: the full width; -2 high: the smart banner's height for the screen)
/// and either a position (0 top, 1 bottom, 6 centre, each centred across) or pixel coordinates from the top left.
/// </summary>
public sealed record BannerRequest(string AdUnitId, string Label, int WidthDp, int HeightDp, int? Position, int X, int Y);
