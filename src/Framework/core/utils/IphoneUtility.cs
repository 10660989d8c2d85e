namespace Framework.Core;

/// <summary>The iOS counterpart of the device helpers; the Android build never reaches it.</summary>
public static class IphoneUtility
{
    public static long GetFreeDiskSpace() => 0;
}
