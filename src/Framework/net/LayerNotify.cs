using Framework.App;

namespace Tevrin.Engine;

/// <summary>Connection notices handed to the scripts; only <see cref="LAYER_DISCONNECT"/> is ever raised.</summary>
[LuaExport]
public enum LayerNotify
{
    LAYER_NONotify = -1,
    LAYER_DISCONNECT = 0,
    LAYER_CONNECT = 1,
}
