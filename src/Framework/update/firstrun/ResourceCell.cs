namespace Framework.Update;

/// <summary>One packaged file of the file list: its path below the platform folder, MD5 and size.</summary>
public sealed class ResourceCell
{
    public string name = "";
    public string md5 = "";
    public long size;

    public ResourceCell Clone() => new() { name = name, md5 = md5, size = size };
}
