using ZORVUSDK;

namespace ZORVU.Scripts.Common;

/// <summary>The content type and file pattern an upload of a picture type is sent with.</summary>
public static class ZorvuCommonTool
{
    public static string GetFileContentType(ZorvuFileType fileType) => fileType switch
    {
        ZorvuFileType.JPG or ZorvuFileType.JPEG => "image/jpeg",
        ZorvuFileType.PNG => "image/png",
        _ => "multipart/form-data",
    };

    public static string GetFilePattern(ZorvuFileType fileType) => fileType switch
    {
        ZorvuFileType.JPG => "jpg",
        ZorvuFileType.JPEG => "jpeg",
        ZorvuFileType.PNG => "png",
        _ => "",
    };
}
