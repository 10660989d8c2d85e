using Framework.App;

namespace ZORVUSDK;

/// <summary>How the SDK's own web view looks: buttons shown, caching off and a white background by default.</summary>
[LuaExport]
public class OpenZorvuWebParam
{
    public bool showRefresh = true;
    public bool showShare = true;
    public bool showBack = true;
    public bool appendPlatform = true;
    public bool enableWebCache = false;
    public string backgroundColorHexString = "#ffffff";
}
