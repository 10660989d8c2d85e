/*
 * Carries a link's URL and id beside its outcome; texts may be null.
 */
namespace ZORVUSDKIOS;

/// <summary>A deep-link creation answer.</summary>
public sealed class DeepLinkCreate
{
    public string? msg;
    public bool success;
    public string? url;
    public string? linkID;
    public int code;
}
