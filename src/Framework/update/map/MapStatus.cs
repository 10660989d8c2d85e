using Framework.App;

namespace Framework.Update;

/// <summary>Whether a chapter's content is installed at its list's version.</summary>
[LuaExport]
public enum MapStatus
{
    NEED_DOWNLOAD = 1,
    CUR_NEWEST_RES = 2,
    TIMEOUT = 3,
}
