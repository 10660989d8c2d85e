using Framework.App;

namespace Velbrook.IBOXDB;

/// <summary>Result of a commit. Commits produce only OK, UNKNOW and CONFLICT; the others are kept for the scripts.</summary>
[LuaExport]
public enum DBErrorCode
{
    OK = 0,
    UNKNOW = 1,
    CONFLICT = 10,
    DUPLICATE = 11,
    INDEX_CONSTRAINT = 12,
}
