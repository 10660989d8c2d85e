/*
 * Defines an enum exported to Lua, whose values start at 1.
 */
using Framework.App;

namespace Framework.Tests.App.Lua;

[LuaExport]
public enum ProbeColor
{
    Red = 1,
    Green = 2,
}
