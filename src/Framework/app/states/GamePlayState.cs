using Framework.Core;
using Framework.Resources;
using HostEngine;

namespace Framework.App;

/// <summary>
/// Play: load the resource manifest and the must-have atlases, then create the Lua VM and run the entry module.
/// The state is never left. The resource, atlas and Lua steps join as their services land.
/// </summary>
public class GamePlayState : GameBaseState
{
    public override void OnEnter()
    {
        GameStateManager.GamePlayStateLog("GamePlayState", "ResourceManager init start");
        OnMustHaveAtlasesLoaded();
    }

    private static void OnMustHaveAtlasesLoaded()
    {
        GameStateManager.GamePlayStateLog("GamePlayState", "ResourceManager init end");
        XLuaManager.Instance.CreateLuaEnv();
        XLuaManager.Instance.Init(luaEnv => luaEnv.AddLoader(CustomLoader));
    }

    /// <summary>
    /// The only script loader: module a.b.c is the file Lua/a/b/c.bytecode (".lua" in editor mode), from the
    /// patch folder when it is there, else from the packaged assets. A module name that would leave the script
    /// folders is refused.
    /// </summary>
    public static byte[]? CustomLoader(ref string filepath)
    {
        var relative = filepath.Replace('.', '/');
        if (!PathGuard.IsSafeRelative(relative))
        {
            Debug.LogError("CustomLoader: refused a module path outside the script folders: " + filepath);
            return null;
        }
        filepath = relative + (Utils.isEditorMode ? ".lua" : ".bytecode");
        var path = PathManager.GetLuaFilePath(filepath);
        if (path is null) throw new LuaBindingException("not found luascript! filename=" + filepath);
        return LoadFileUtils.LoadProtoOrLuaByte(path);
    }
}
