namespace ZORVUSDKIOS;

/// <summary>The sticker the player chose.</summary>
public sealed class BitmijiSelectResult
{
    public string? iconUrl;
    public string? iconBytes;
}
