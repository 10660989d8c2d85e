namespace ZORVUSDK.Common;

/// <summary>Input the SDK refused.</summary>
public static class InputParamErrorCode
{
    public const int ErrorInvalidEmail = 70001;
    public const int ErrorContentEmpty = 70002;
}
