using Framework.App;

namespace Framework.Update;

/// <summary>Whether the app and the launch content are new enough for a chapter's newest patch.</summary>
[LuaExport]
public enum AppStatus
{
    FORCE_UPDATE_APP = 4,
    NEED_HOT_UPDATE = 5,
    CUR_NEWEST_RES = 6,
    TIMEOUT = 7,
}
