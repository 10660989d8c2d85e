using CVAdvertise;
using Framework.App;

// The banner sizes and positions scripts read from AdLuaInterface and hand back to it.
[assembly: LuaExport(typeof(AdSize), Hide = ["Equals", "GetHashCode", "ToString"])]
[assembly: LuaExport(typeof(AdPosition))]
[assembly: LuaExport(typeof(Orientation))]
