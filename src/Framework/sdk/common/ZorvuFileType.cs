namespace ZORVUSDK;

/// <summary>Picture types of an upload.</summary>
public enum ZorvuFileType
{
    JPG = 0,
    JPEG = 1,
    PNG = 2,
}
