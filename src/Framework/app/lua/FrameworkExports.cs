using Framework.App;
using Framework.Core;
using Framework.Resources;
using Framework.Update;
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

// Asset loading: the operations show what a caller waits on and reads, not their loading steps.
[assembly: LuaExport(typeof(ResourceManager), Members =
[
    nameof(ResourceManager.Instance), nameof(ResourceManager.Initialize), nameof(ResourceManager.LoadSpriteAtlas),
    nameof(ResourceManager.LoadAssetAsync), nameof(ResourceManager.UnloadAsset), nameof(ResourceManager.useBundleMode),
])]
[assembly: LuaExport(typeof(AssetOperation), Members =
[
    nameof(AssetOperation.MoveNext), nameof(AssetOperation.Reset), nameof(AssetOperation.Current), nameof(AssetOperation.assetType),
    nameof(AssetOperation.url), nameof(AssetOperation.asset), nameof(AssetOperation.assets), nameof(AssetOperation.loadState),
    nameof(AssetOperation.delayOneFrameCallback), nameof(AssetOperation.isDone), nameof(AssetOperation.progress),
    nameof(AssetOperation.error), nameof(AssetOperation.completed),
])]
[assembly: LuaExport(typeof(BundleOperation), Members =
[
    nameof(AssetOperation.MoveNext), nameof(AssetOperation.Reset), nameof(AssetOperation.Current), nameof(AssetOperation.assetType),
    nameof(AssetOperation.url), nameof(AssetOperation.asset), nameof(AssetOperation.assets), nameof(AssetOperation.loadState),
    nameof(AssetOperation.delayOneFrameCallback), nameof(AssetOperation.isDone), nameof(AssetOperation.progress),
    nameof(AssetOperation.error), nameof(AssetOperation.completed),
    nameof(BundleOperation.assetBundle), nameof(BundleOperation.dependencies),
])]
[assembly: LuaExport(typeof(BundleAssetOperation), Members =
[
    nameof(AssetOperation.MoveNext), nameof(AssetOperation.Reset), nameof(AssetOperation.Current), nameof(AssetOperation.assetType),
    nameof(AssetOperation.url), nameof(AssetOperation.asset), nameof(AssetOperation.assets), nameof(AssetOperation.loadState),
    nameof(AssetOperation.delayOneFrameCallback), nameof(AssetOperation.isDone), nameof(AssetOperation.progress),
    nameof(AssetOperation.error), nameof(AssetOperation.completed),
    nameof(BundleAssetOperation.bundle),
])]
[assembly: LuaExport(typeof(LoadState))]
[assembly: LuaExport(typeof(SpriteManager), Members =
[
    nameof(SpriteManager.Instance), nameof(SpriteManager.LoadSprites), nameof(SpriteManager.WarmUpPreloadDepRes),
    nameof(SpriteManager.GetSpriteByName), nameof(SpriteManager.GetSpriteDict),
])]
[assembly: LuaExport(typeof(PatchListConfig))]
[assembly: LuaExport(typeof(PatchListItem))]
