using Framework.App;

namespace Velbrook.SDK;

/// <summary>The load steps the "deviceload" analytics events report.</summary>
[LuaExport]
public enum LoadTypeEnum
{
    start_device = 1001,
    start_loading = 1002,
    obbdownload = 1003,
    initgame = 1004,
    appupdate = 1005,
    dizazolog = 1006,
    enter_tutorial = 1007,
    pick_tutorial = 1008,
    end_letter = 1009,
    enter_game = 1010,
    real_available = 1011,
}
