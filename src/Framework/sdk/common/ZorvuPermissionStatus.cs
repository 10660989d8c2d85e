namespace ZORVUSDK.Common;

/// <summary>The answer of a permission status check.</summary>
public static class ZorvuPermissionStatus
{
    public const int CanShowRequestPermissionUI = 0;
    public const int PermissionGranted = 1;
    public const int PermissionDenied = 2;
}
