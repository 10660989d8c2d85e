using Framework.App;
using NLua;

namespace Framework.UI;

/// <summary>One item of a script-filled list: the scripts' table for it.</summary>
[LuaExport(Members = [nameof(luaTbData)])]
public class LuaDataWrapper
{
    public LuaDataWrapper(LuaTable? luaTbData) => this.luaTbData = luaTbData;

    public LuaTable? luaTbData;
}
