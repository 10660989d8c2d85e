namespace ZORVUSDK.Common;

/// <summary>The code of every successful SDK answer.</summary>
public static class CommonCode
{
    public const int Success = 20000;
}
