using Framework.App;

namespace ZORVUSDK;

/// <summary>The landing page of a deep link to create.</summary>
[LuaExport]
public class DeepLinkPageParam
{
    public string? Title;
    public string? Desc;
    public int TemplateID = 0;
    public string? ShareImage;
}
