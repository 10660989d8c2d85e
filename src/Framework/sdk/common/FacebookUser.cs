using Framework.App;

namespace ZORVUSDK;

/// <summary>One Facebook friend, as the bridge reads it from the Java friends list.</summary>
[LuaExport]
public class FacebookUser
{
    public string? FBid;
    public string? FBName;
    public string? FBFirstName;
    public string? FBLastName;
    public string? FBUrl;
}
