/*
 * Integer constants 60001 to 60005, one for each reason a log upload can fail, for comparing with
 * a reported code.
 */
namespace ZORVUSDK.Common;

/// <summary>Why a log-file upload failed.</summary>
public static class UploadLoganFailedCode
{
    public const int ErrorLogFileEmpty = 60001;
    public const int ErrorNetwork = 60002;
    public const int ErrorInvalidRecentDays = 60003;
    public const int ErrorNotInit = 60004;
    public const int ErrorUploading = 60005;
}
