using Framework.App;

namespace ZORVUSDK;

/// <summary>How a plain web view shows its tool bar and buttons.</summary>
[LuaExport]
public class OpenWebParam
{
    public bool enableForward = true;
    public bool enableGoback = true;
    public bool enableRefresh = true;
    public bool showToolBar = true;
    public bool disableAndroidBackKeyEvent = false;
}
