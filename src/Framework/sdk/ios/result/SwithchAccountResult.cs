namespace ZORVUSDKIOS;

/// <summary>The channel the player switched to.</summary>
public sealed class SwithchAccountResult
{
    public int targetChannel;
}
