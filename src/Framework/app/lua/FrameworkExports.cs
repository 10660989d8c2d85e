using Framework.App;
using Framework.Core;
using Framework.Resources;
using HostEngine;

// Framework classes exported to the scripts whose files carry no attribute of their own, and the engine's
// preference store. See LuaExportAttribute for the rules.
[assembly: LuaExport(typeof(Utils), Hide = [nameof(Utils.dummyuuid)])]
[assembly: LuaExport(typeof(Log))]
[assembly: LuaExport(typeof(NativeUtility))]
[assembly: LuaExport(typeof(EnumNetworkType))]
[assembly: LuaExport(typeof(GlobalGameSet), Hide = [nameof(GlobalGameSet.IsReleaseBuild)])]
[assembly: LuaExport(typeof(GameConstConfig))]
[assembly: LuaExport(typeof(UserDataUtil), Members = [nameof(UserDataUtil.LoadDefaultLanguage), nameof(UserDataUtil.Language)])]
[assembly: LuaExport(typeof(PlayerPrefs))]
[assembly: LuaExport(typeof(TimerManager))]
[assembly: LuaExport(typeof(PathManager), Members =
[
    nameof(PathManager.GetLuaFilePath), nameof(PathManager.GetBundlePath), nameof(PathManager.GetBundleEditorPath),
    nameof(PathManager.RegResSearchPath), nameof(PathManager.GetPlatformFileName), nameof(PathManager.fileListSrcPath),
    nameof(PathManager.resSerachFinished), nameof(PathManager.resSearchPathList),
])]
[assembly: LuaExport(typeof(LoadFileUtils))]
[assembly: LuaExport(typeof(FileTools))]
