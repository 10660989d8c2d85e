/*
 * Holds the account's identity and token beside a numeric code; texts may be null.
 */
namespace ZORVUSDKIOS;

/// <summary>A login answer.</summary>
public sealed class LoginInfo
{
    public string? aid;
    public string? token;
    public string? uname;
    public string? gid;
    public int adultState;
    public int channel;
    public bool success;
    public int code;
    public string? extra;
}
