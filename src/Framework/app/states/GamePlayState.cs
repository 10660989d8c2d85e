using Framework.Core;
using Framework.Resources;
using Framework.Update;
using HostEngine;

namespace Framework.App;

/// <summary>
/// Play: load the resource manifest and the must-have atlases, then create the Lua VM and run the entry module.
/// The state is never left.
/// </summary>
public class GamePlayState : GameBaseState
{
    public override void OnEnter()
    {
        Dizazo.SetDizazoLoadingPrgs(0f, 0f);
        Dizazo.SetDizazoLoadingInfo("LAUNCH_PATCH_ERTERING_GAME", 0.8f, 2.0f);
        GameStateManager.GamePlayStateLog("GamePlayState", "ResourceManager init start");
        var resources = ResourceManager.Instance;
        if (resources is null)
        {
            Debug.LogError("GamePlayState: the resource manager is gone; the scripts are not started");
            return;
        }
        resources.Initialize(ResourceManager.manifestFileName);
        SpriteManager.Instance.LoadSprites(OnMustHaveAtlasesLoaded);
    }

    private static void OnMustHaveAtlasesLoaded()
    {
        GameStateManager.GamePlayStateLog("GamePlayState", "ResourceManager init end");
        LuaHotFixHandle.TryApplyLz();
        XLuaManager.Instance.CreateLuaEnv();
        XLuaManager.Instance.Init(luaEnv =>
        {
            luaEnv.AddLoader(CustomLoader);
            Dizazo.SetDizazoLoadingInfo("LAUNCH_PATCH_ERTERING_GAME", 1.0f, 0.5f);
        });
        SpriteManager.Instance.WarmUpPreloadDepRes();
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
        var bytes = LoadFileUtils.LoadProtoOrLuaByte(path);
        // An empty file would load as a module that defines nothing, and the game would wait without a word.
        if (bytes is { Length: 0 }) throw new LuaBindingException("empty luascript! filename=" + filepath);
        return bytes;
    }
}
