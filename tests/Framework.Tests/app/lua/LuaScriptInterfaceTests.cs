/*
 * Compares the Lua binding with a table of promised classes and members, and tries a few patcher
 * members in real use. Classes turns each table entry into a test case by its class name; the test
 * starts a host, publishes sample objects as Lua globals, and lets the Lua function in Checker
 * look for each listed member on the class and then on the object. The names of those globals must
 * match the object expressions in the table. Members that cannot be reached are gathered and
 * reported together.
 */
using Framework.App;
using Framework.Resources;
using Framework.UI;
using Framework.Update;
using HostEngine;

namespace Framework.Tests.App.Lua;

/// <summary>
/// Holds the binding to the script interfaces the framework promises: every class and member named there is
/// reached from Lua. Keep the table current as more of the framework is built.
/// </summary>
public sealed class LuaScriptInterfaceTests : IDisposable
{
    // Per class: the Lua expression of an object for its instance members (null when all are static) and the
    // members. "Name()" is called as a method, "Name=" is read and set, a bare name is read.
    private static readonly (string Class, string? Object, string Members)[] s_Interface =
    [
        ("TimerManager", "TimerManager.Instance", "Instance Init() StartTimer() StartLoopableTimer() StopTimer() IsPaused() SetPaused() Dispose()"),
        ("GlobalGameSet", null, "Init() SetPackageMode() GetPackageMode() GetPackModeStr() isDebugMode= forceDisableLog packageVersionKey= debugMode= releaseMode= releasePreviewMode= defaultMode= versionFileName= resSvnIdFileName= resListFileName= versionId= specEnv= isSandBox="),
        ("GameConstConfig", null, "packageName"),
        ("UserDataUtil", null, "LoadDefaultLanguage() Language="),
        ("Utils", null, "SetDefaultCulture() GetDeviceID() GetUTC0Time() GetUnixSeconds() GetTimeStamp() GetStringMD5() GetMD5() GetSafeUID() GetClientUID() GetMD5WithFilePath() ForceCrash() SafeAppQuit() CheckMultipleInst() isEditorMode= isIOS= isSafeQuit="),
        ("Log", null, "Print() openLog="),
        ("NativeUtility", null, "GetNetworkInfo() GetNetworkData() GetFreeDiskSpace() MakeAnANR() GetAndroidAPILevelInt() GetAdvertisingID() GetIDFV() Convert2IPV6()"),
        ("Dizazo", "Dizazo.Inst", "Inst DizazoAppStatus= hasUnfinishPatchGameOp= resSvnVersion= totalCount= curOrder= downloadFileTimeout= minTimeoutDownloadBytes= debugDownloadByteSize= m_PatchListConfig= ParserPatchListConfig() GetRemoteUrl() GetBackupRemoteUrl() FormatPlatformUrl() GetRemotePlatformUrl() FormatPatchPlatformUrl() GetPatchPlatformUrl() GetBackupPatchPlatformUrl() DizazoGame() WaitDiskFreeEnough() PopupQuickMsgBox() PopNetworkTimeoutMsg() SetDizazoLoadingInfo() SetDizazoLoadingPrgs() SetDizazoLoadingRawInfo() DownloadTextFileCoroutine() DownloadTextFileCoroutineInner() Finish() PopupMustPatchGameMsg() Quit() ClearPatchVersionDownloadAgain()"),
        ("PatchListConfig", "PatchListConfig()", "ver= patch_list="),
        ("UIGameUpdater", "updater", "SetLoadingDesc() OnShow() OnClose() SetPrgs() FillGameInfo() OnClickContactUs() opSlider= opPercent= opAniTran= loadingTxt= m_autoPrgs= txtEngineVer= txtResVer= txtPlayerId= btnContactUs= boxGameInfo= imgBgDynamic= imgBgOri= imgLogo= imgSky= rectTranBoxInner="),
        ("UIGameUpdaterPop", "pop", "ShowTwo() ShowOne() ShowSpecialTwo() AutoLayoutUI() OnClickLeft() OnClickRight() OnClickMiddle() Hide() IsShowing() forceUpdatePanel="),
        ("PathManager", null, "GetLuaFilePath() GetBundlePath() GetBundleEditorPath() RegResSearchPath() GetPlatformFileName() fileListSrcPath= resSerachFinished= resSearchPathList="),
        ("LoadFileUtils", null, "LoadPersistOrStreamingAssetsFile() LoadPersistOrStreamingAssetsFileByte() LoadProtoOrLua() LoadProtoOrLuaByte() LoadPersistOrStreamingAssetsString() LoadPersistOrStreamingAssetsBytes() LoadStreamingAssetsString() LoadStreamingAssetsBytes() LoadStreamingAssetsStringImpl() LoadStreamingAssetsBytesImpl()"),
        ("FileTools", null, "CreateDirectoryIfNotExist() CreateDirectory() IsExistDirectory() DeleteExistDirectory() DeleteDirectory() DeleteExistFile() MoveDirectory() MoveFile() GetFileNames() GetFileList() GetFileSize() GetFileSizeByKB() GetFileSizeByMB() SetFileNoBackup()"),
        ("ResourceManager", "ResourceManager.Instance", "Initialize() LoadSpriteAtlas() LoadAssetAsync() UnloadAsset() useBundleMode="),
        ("AssetOperation", "asset", "MoveNext() Reset() Current assetType= url= asset assets loadState delayOneFrameCallback isDone progress error completed="),
        ("BundleOperation", "bundle", "assetBundle isDone progress dependencies MoveNext() Reset() Current assetType= url= asset assets loadState delayOneFrameCallback error completed="),
        ("BundleAssetOperation", "bundleAsset", "isDone bundle= MoveNext() Reset() Current assetType= url= asset assets loadState delayOneFrameCallback progress error completed="),
        ("LoadState", null, "Init LoadAssetBundle LoadAsset Loaded Unload"),
        ("SpriteManager", "SpriteManager.Instance", "Instance LoadSprites() WarmUpPreloadDepRes() GetSpriteByName() GetSpriteDict()"),
        ("Protocol", "Protocol()", "ConnID= IsGameProtocol() OnSerialize() OnDeserialize() Serialize() Deserialize() CreateProtocol() CreateMetaProtocol() CreateGameProtocol() ParserAllProtocol() TransMeta2LuaTable()"),
        ("MetaProtocol", "MetaProtocol()", "CMD= ConnID= RegAllMetaProtocol()"),
        ("DialProtocol", "DialProtocol()", "CMD= ServerID= Token="),
        ("DialProtocolRe", "DialProtocolRe()", "CMD= ReConnID= ReServerID="),
        ("RefuseProtocolRe", "RefuseProtocolRe()", "CMD= RemoteID="),
        ("CloseProtocolRe", "CloseProtocolRe()", "CMD= ReConnID="),
        ("PingProtocol", "PingProtocol()", "CMD= ConnID="),
        ("GameDataProtocol", "GameDataProtocol()", "ConnID= MsgID= MsgData="),
        ("TCPLayer", "layer", "IsDisconnect() Valid() Update() Handle() CanSend() CanRecv() OnSend() OnRecv() OnError() Send() Close() SetProtocolHandler() SetNotifyHandler() OnDispatch() Destory() Connect() ForceExitConnect() WaitConnectTime= pendingSendList pendingRecvList recvProtocolList sendBuffer recvBuffer"),
        ("LayerNotify", null, "LAYER_NONotify LAYER_DISCONNECT LAYER_CONNECT"),
        ("SocketMgr", "SocketMgr.Inst", "Inst Init() Update() SendProtocol() Connect() AsyncConnect() ConvListProto2LuaTable() StopAllPings() Destory()"),
        ("HTTPHelper", "HTTPHelper.Inst", "Inst SimpleHttpGet() SimpleHttpGetCs() SimpleHttpPost() SimpleHttpPostLua() HttpPostJsonLua() HttpPostUploadFileLua() HttpPostUploadFileImpl() DownloadFileFromURL() WWWTexture() LoadTextureFromURL() GameHttpPostLuaBytes() GameHttpPostLuaString() luaHttpHandle GameHttpHandler="),
        ("ServerConfig", "ServerConfig()", "comment= engineVersion= checkStatus= androidAPKUrl= iosIPAUrl= publishServerItem= checkServerItem= previewServerItem= testServerItem= testServerList="),
        ("ServerItem", "ServerItem()", "metaHost= authHost= serverID= serverName= zorvuEnv="),
        ("ServerManager", "ServerManager.Inst", "Inst Exec() pullServerListFormCDN() GetVersionStr() GetSvnId() GetDecideServer() GetALLTestServer() GetSerConf() GetLastLoginTestServer() SetLastTestServer() cdnUrl= backUpCdnUrl= appUrl= needForceUpdate= isRemoteSerListDowned="),
        ("DBErrorCode", null, "OK UNKNOW CONFLICT DUPLICATE INDEX_CONSTRAINT"),
        ("IBoxDBMgr", "IBoxDBMgr()", "SetDBRoot() CreateDB() EnsureTable() OpenDB() CloseDB() Clear() DeleteDB() DeleteDBSwapFile() CreatePureTransaction() DoTransaction() RestartConsumeTransaction() ConsumeTransaction() Query() LuaQuery() QueryKey() dbId= m_ErrorOccurMaxCnt= dbPath= iBoxDBExceptionCB= iBoxDBSuccessCB= instance="),
        ("IBoxDBTransaction", "IBoxDBTransaction()", "Insert() Replace() Update() Delete() TransactionID() Commit() transactionHandleID m_Actions= m_TransactionHandleID= m_HasFillCommit="),
        ("DBKDItem", "DBKDItem()", "key= data="),
        ("TransactionItem", "TransactionItem(IBoxDBTransaction(), nil)", "boxTransaction= commitCB="),
        ("IPCountryServiceMgr", "IPCountryServiceMgr.Instance", "Instance StartLoadIPInfo() GetCountryCode()"),
        ("ModelAIMgrCS", "ModelAIMgrCS.Instance", "Instance LoadTFModel() LoadTFModelByPath() InvokeData() CloseModel()"),
        ("DownLoadTFModel", null, "DownLoadTFModelRes()"),
        ("RunCardTools", null, "AddContext() StartThread() startFlag="),
        ("PveRunHandle", "pve", "InitDir() WriteRoundData() WriteFailRoundData() WritePerRunResult() WriteAnalysis() WriteAnalysis2() WriteStock() WriteDecisions() EndWrite() outputPath= dirPath="),
        ("PvpRunHandle", "pvp", "InitDir() EndWrite() outputPath= dirPath= fileName="),
        ("PvpRunHandle2", "pvp2", "InitDir() EndWrite() outputPath= dirPath= fileName="),
        ("LocalizeText", "localizeText", "ApplayLanguageSetting() LocalizeFunc= _language= lua_instance"),
        ("TextureUtil", null, "EncryptTexturePath GenEncryptTexturePath() GetMD5() EncryptTextureToLocal() LoadEncryptTextureToLocal() DeleteLocalEncryptTexture() ClearEncryptTexPath() CreateDirectoryIfNotExist() CompareArray()"),
        ("DownLoadMapCfg", null, "curChapterId= curChapterNum= localMapPatchVerInfo= luaFunction= failLuaFunction= resPathTable= isFirstEnterGame= mustWifiLoad= retryFlag= forceUpdateApp= localMapPatchVerFileName= localMapPatchListFileName= remoteMapPatchListConfigDic remoteMapPatchDownloadCfg= serverConfig= tempMapPatchUpdateTime= remoteMapPatchUpdateTime= LocalMapPatchFullDir LocalMapPatchVerFileFullPath FormatPatchPlatformUrl() FormatPatchPlatformBackUpUrl() GetLocalMapPatchListPath() ParserMapPatchListConfig() SaveServerConfig() InitRemoteMapPatchDownloadCfg() SaveMapPatchListConfig() SaveMapPatchDownloadConfig() SaveRemoteMapPatchUpdateTime() InitRemoteMapPatchUpdateTime() CheckRemoteMapPatchListNeedDownload() CheckCanDownLoadMapRes() CheckResIsExist() DownLoadRemoteMapPatchCfg()"),
        ("MapPatchListItem", "MapPatchListItem()", "v= svn_ver= game_ver= ls= size= md5="),
        ("MapPatchVer", "MapPatchVer()", "mapInfos="),
        ("MapInfo", "MapInfo()", "mapId= mapVer="),
        ("MapStatus", null, "NEED_DOWNLOAD CUR_NEWEST_RES TIMEOUT"),
        ("AppStatus", null, "FORCE_UPDATE_APP NEED_HOT_UPDATE CUR_NEWEST_RES TIMEOUT"),
        ("LuaHotFixHandle", null, "TryApplyLz() TryLuaHotFixLogic()"),
        ("HotFixConf", "HotFixConf()", "status= re_ts="),
        ("LocalizeManager", "LocalizeManager.Instance", "Instance SwitchLanguage() RegLanguageSwitchHandler() RemoveLanguageSwitchHandler() OnLanguageSwitchHandler"),
        ("AdLuaInterface", null, "bannerSize= bannerSmart= posTop= posBottom= posCenter= SetEnableLog() Init() AcceptedConsent() SetIsAgeRestrictedUser() EnablePreLoadAd() SetAdvertiserTrackingEnabled() ChangeMaxTestModelChannel() SetKeyWords() CheckAdState() LoadInterstitials() ShowInterstitials() RequestRewardedVideo() ShowRewardedAd() LoadBanner() HiddenBannerView() HiddenAllBannerView() RequestUmpConsentFormWithAge() CheckNeedPopupUMPPrivacyOptions() RePopupUMPForm() ResetUmpConsent() GetUmpPurposeConsentState() GetUmpIABValueForString() GetUmpIABValueForInt() SetInterstitialDidReceiveAction() SetInterstitialDidFailAction() SetInterstitialWillPresentAction() SetInterstitialClickedAction() SetInterstitialFailToPresentAction() SetInterstitialWillDismissAction() SetInterstitialDidDismissAction() SetInterstitialLeaveAppAction() SetInterstitialImpressionAction() SetInterstitialPaidEventAction() SetRewardedDidReceiveAction() SetRewardedFailToReceiveAction() SetRewardedEarnRewardAction() SetRewardedFailToPresentAction() SetRewardedDidPresentAction() SetRewardedDidDismissAction() SetRewardedImpressionAction() SetRewardedPaidEventAction() SetBannerLoadAction() SetBannerFailAction() SetBannerWillPresentAction() SetBannerDidDismissAction() SetBannerLeaveAppAction() SetBannerClickAction() SetBannerPaidEventAction() SetRewardedVideoDidStartAction() SetRewardedVideoDidEndAction() SetRewardedDidClickAction() SetBannerDidExpandAction() SetBannerDidCollapseAction()"),
        ("AdSize", "AdSize(320, 50)", "Banner MediumRectangle IABBanner Leaderboard SmartBanner Width Height AdType Orientation CreateAnchoredAdaptiveAdSize() GetLandscapeAnchoredAdaptiveBannerAdSizeWithWidth() GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth() GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth()"),
        ("AdPosition", null, "Top Bottom Center"),
        ("ZCPManager", "ZCPManager.Instance", "Instance SetEnableLog() Init() LoadInterstitialAdSource() ShowInterstitialAd() CheckCanShowInterstitialAd() LoadRewardAdSource() CheckCanShowRewardAd() StartRewardTask() SetAdDialogBackgroundOpacity() LoadWebAdSource() CheckCanShowWebAd() ShowWebAd()"),
        ("UIPanel", "panel", "BindLua() GetBindTable() UnBindLua()"),
        ("UIDepth", "depth", "SetOrder() Clear() order= isUI= canvas="),
        ("UIExtend", null, "SetImageGray() SetTextGray() SetItemGray()"),
        ("UIEventTrigger", "trigger", "Get() GetComponent() ToggleEventForLua() CancelClickCD() SettingParentScrollRect() OnPointerClick() OnPointerDown() OnPointerEnter() OnPointerExit() OnPointerUp() OnBeginDrag() OnDrag() OnEndDrag() OnDrop() OnScroll() OnUpdateSelected() OnDeselect() OnMove() OnSubmit() OnCancel() OnSelect() onClick= onDown= onEnter= onExit= onUp= onLongPress= onBeginDrag= onDrag= onEndDrag= onDrop= onScroll= onUpdateSelect= onDeselect= onSubmit= onCancel= onSelect= onMove= onToggleEvent= enableClickInterval= clickIntervalTime= eventTriggerSum= eventTriggerNum= lastClickEventTriggerGo= loopScrollRect= scrollRect= osaCommon="),
        ("ScrollRectContentClamp", "clamp", "UpdateMaxMoveY()"),
        ("UIOSACommon", "osa", "TransferLuaListDataToOSA() ChangeItemsCount() Data OnItemsUpdated= onCreateViewHolderCb= onUpdateViewsHolderCb= onBeforeRecycleOrDisableViewsHolderCb= onItemIndexChangedDueInsertOrRemoveCb= collectItemsSizesCb= onDisposeCb= onScrollPositionChangedCb="),
        ("LuaDataWrapper", "wrapper", "luaTbData="),
        ("MyItemViewsHolder", "holder", "CollectViews() root= ItemIndex="),
        ("ItemsDescriptor", "descriptor", "BeginChangingItemsSizes() EndChangingItemsSizes() SetItemSize() GetItemSizeOrDefault() GetCumulativeSize() itemsCount"),
        ("AudioManagerCSharp", "AudioManagerCSharp.Instance", "Instance InitAudioSet() GetAudioClipById() PlayAudio() StopBgAudio() SetAudioVolume() SetAudioEffect() SetAudioBg() PlayClickAudio() musicVolume= bgMusicFadeInDuration= bgMusicFadeOutDuration= musicBgSet= musicEffectSet="),
        ("ScreenCapture", "ScreenCapture.Instance", "Instance Capture() GetCompressQuality() captureTex= loadTex= captureBytes= msgGo= onGetQuality= onCaptureFinished="),

        ("GuideMask", "guideMask", "guideRectTransTarget= guideRectTransTargetList= offsetList= guideTargetCenter= guideTargetSize= guideBlockAllEvent= isForceGuide= roundRectImgGo= SetGuideTargetList() Clear() SetGuideAnchorAndPos()"),
        ("SafeArea", "safeArea", "ForceRefresh() Sim="),
        ("CircleImage", "circleImage", "ClickPointIsVaild() IsYInRange() fillPercent= segementCount="),
        ("UIRimFlowEffect", "rimFlow", "UpdateMat() UpdateRendering()"),
        ("UIRimFlowEffectNineSlice", "rimFlowNineSlice", "UpdateMat() UpdateRendering()"),
        ("UseOutline", "outline", "UpdateMat() UpdateRendering()"),
        ("ParticleMask", "particleMask", "setClip()"),
        ("ParMove", "parMove", "Play() SetTarget() target= speed= parSumNum="),
        ("ParticleMove", "particleMove", "Play() SetTarget() GetMoveSpeed() target= speed= parSumNum="),
        ("ZoomReceiver", null, "OpenZoomEffect() material= pos= size= sizeScale= zoomFactor= edgeFactor= closeEffect="),
        ("AnimatorExtend", null, "Play() AddOverCall() RemoveOverCall()"),
        ("PlayableDirectorListener", "directorListener", "Clear() OpenPanel() ClosePanel() Stop() director uiOnShow= uiOnHide="),
        ("SkeletonGraphicManager", "SkeletonGraphicManager.Instance", "Instance AddComplete() RemoveComplete() AddEvent() RemoveEvent()"),
        ("ZorvuPlatform", "ZorvuPlatform.Inst", "Inst expoZorvuSDKAPI= GameID= GameKey= SdkSettingKey= IsInited= udid= lawRegion= cmpSwitch= loginData= OnWebJSCallListener= OnZorvuWebJSCallListener= InitPlatform() Login() "
            + "ShowUserCenter() ShowUserCenter2LinkChannel() SilenceLinkChannel() CheckThirdTokenIsExpire() GetAgeInfoAndAdMobLawRegion() QueryProductInfo() Pay() RestoreOrder() CommentInApp() "
            + "CreateDeepLinkUrl() CreateDeepLinkUrl2() CreateDeepLinkWithParam() GetFirstInstallDeepLinkData() OpenSchemeUrl() ShareText() ShareUrl() ShareImg() UploadImgToAWS() "
            + "CheckIsInstallMessenger() FBShareLink() FBShareLinkToMessenger() FBShareAppToFriends() GetFBAppRequestIds() GetFBAppRequestInfo() DeleteFBRequestId() QueryFacebookFriends() "
            + "OpenWebView() OpenZorvuWebView() CacheZorvuWebView() CleanZorvuWebCache() CleanAllZorvuWebCache() CallZorvuWebJSFunction() GetWebAuthToke() "
            + "ShowConversation() ShowFAQ() UpdateUserInfoToAIHelp() ShowSpecFAQ() ShowSpecFAQSection() ShowAllFaqSections() SetAIHelpMsgCountAction() OpenAiHelpPush() ContactUs() "
            + "DeviceShakeOnIos() DeviceShakeOnAndroid() InitWordFilter() ReviewContent() ReviewAndReplaceContent()"),
        ("SkeletonMixMatch", "mixMatch", "ClearMixList() SetConfig() AddMixPartData() ApplyPart() RestoreToBaseSkin() baseSkinName= sourceMaterial= repack= runtimeAtlas= runtimeMaterial="),
    ];

    // Present when the class table or the object has it: a method as a function, a value readable, and
    // settable to what it holds (or refused as read-only, which also shows it is there).
    private const string Checker = """
        return function(class, object, name, kind)
          local function check(holder)
            if holder == nil then return false, "no object" end
            if kind == "()" then return type(holder[name]) == "function", "not a function" end
            if type(holder) == "table" and getmetatable(holder) == nil then return rawget(holder, name) ~= nil, "no value" end
            local ok, value = pcall(function() return holder[name] end)
            if not ok then return false, value end
            local set, err = pcall(function() holder[name] = value end)
            if set then return true end
            if kind ~= "=" and tostring(err):find("read%-only") then return true end
            return false, err
          end
          local ok, why = check(class)
          if ok then return true end
          local okObject, whyObject = check(object)
          if okObject then return true end
          return false, tostring(object ~= nil and whyObject or why)
        end
        """;

    /// <summary>
    /// xUnit creates the test class anew for each case, so each class name is checked in its own
    /// world, and globals published for one case are not there in the next.
    /// </summary>
    private readonly LuaHostWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Hands out only the class names, which keeps each test case readable in the runner's list and
    /// leaves the entry type private. The test looks up the rest of the entry by that name. A new
    /// table entry becomes a test case without any change here.
    /// </summary>
    public static TheoryData<string> Classes()
    {
        var data = new TheoryData<string>();
        foreach (var entry in s_Interface) data.Add(entry.Class);
        return data;
    }

    /// <summary>
    /// Walks one table entry from text to verdict. The class name and the object expression are
    /// evaluated in Lua, the member list is split into tokens, and Checker judges each token.
    /// Methods are only looked up and compared with the type "function", not called, so listing
    /// ForceCrash(), Quit() or SafeAppQuit() is harmless. Values are read and written back, which
    /// does run the getters and setters of properties.
    /// </summary>
    [Theory]
    [MemberData(nameof(Classes))]
    public void Scripts_reach_every_member_the_script_interface_names(string className)
    {
        // Single throws when a name occurs twice, so a class may have only one entry; members
        // added later belong in the existing entry, not in a second one for the same class.
        var (_, objectExpression, members) = s_Interface.Single(e => e.Class == className);
        // The script has no work to do here. It only gives the host a GameMain to start with, so
        // anything found in m_World.Errors at the end comes from the objects and the member
        // checks.
        LuaHostWorld.WriteCompiled(m_World.PatchLua, "GameMain", "GameMain = {}");
        m_World.StartLua();
        var env = m_World.Env;
        // No global is published for this one, because its table entry reaches it through
        // Dizazo.Inst. The component therefore has to exist before the object expression is
        // evaluated further down.
        new GameObject("Dizazo").AddComponent<Dizazo>();
        // From here on, objects that a script cannot simply construct or fetch from a singleton
        // are published under the names used in the table, such as "updater" for UIGameUpdater.
        // All of them are created for each case, although a case evaluates just one expression. If
        // a name here and in the table drift apart, the expression gives nil, and instance members
        // of that class are then reported missing with "no object".
        env.SetGlobal("updater", new GameObject("updater").AddComponent<UIGameUpdater>());
        env.SetGlobal("pop", new GameObject("pop").AddComponent<UIGameUpdaterPop>());
        env.SetGlobal("localizeText", new GameObject("text").AddComponent<LocalizeText>());
        env.SetGlobal("asset", new AssetOperation());
        env.SetGlobal("bundle", new BundleOperation());
        env.SetGlobal("bundleAsset", new BundleAssetOperation());
        env.SetGlobal("layer", new Tevrin.Engine.TCPLayer());
        env.SetGlobal("pve", new GameObject("pve").AddComponent<Framework.AI.PveRunHandle>());
        env.SetGlobal("pvp", new GameObject("pvp").AddComponent<Framework.AI.PvpRunHandle>());
        env.SetGlobal("pvp2", new GameObject("pvp2").AddComponent<Framework.AI.PvpRunHandle2>());
        // The interface components below share this object. It is created with a RectTransform
        // because the holder further down casts its transform to that type; with a plain transform
        // the cast would throw.
        var ui = new GameObject("ui", typeof(RectTransform));
        env.SetGlobal("panel", ui.AddComponent<UIPanel>());
        env.SetGlobal("depth", ui.AddComponent<UIDepth>());
        // Obtained through the class's own Get, the way a script gets one, and not by adding the
        // component directly.
        env.SetGlobal("trigger", UIEventTrigger.Get(ui));
        env.SetGlobal("clamp", ui.AddComponent<ScrollRectContentClamp>());
        var osa = ui.AddComponent<UIOSACommon>();
        env.SetGlobal("osa", osa);
        // Without a Lua table inside, luaTbData may read as nil. Checker accepts that for a
        // wrapped object: it asks only that reading and writing back raise no error, not that
        // there is a value.
        env.SetGlobal("wrapper", new LuaDataWrapper(null));
        env.SetGlobal("holder", new MyItemViewsHolder { root = (RectTransform)ui.transform });
        env.SetGlobal("descriptor", new HostEngine.UI.ItemsDescriptor(100));

        env.SetGlobal("guideMask", new GameObject("guide", typeof(RectTransform)).AddComponent<GuideMask>());
        env.SetGlobal("safeArea", new GameObject("safe", typeof(RectTransform)).AddComponent<SafeArea>());
        env.SetGlobal("circleImage", new GameObject("circle", typeof(RectTransform)).AddComponent<CircleImage>());
        // One material serves the three effects below. It goes in through Woken because they need
        // commonMat by the time they wake.
        var effectMaterial = new Material(new Shader("effect"));
        env.SetGlobal("rimFlow", Woken<UIRimFlowEffect>(c => c.commonMat = effectMaterial));
        env.SetGlobal("rimFlowNineSlice", Woken<UIRimFlowEffectNineSlice>(c => c.commonMat = effectMaterial));
        env.SetGlobal("outline", Woken<UseOutline>(c => c.commonMat = effectMaterial));
        env.SetGlobal("particleMask", new GameObject("pmask").AddComponent<ParticleMask>());
        env.SetGlobal("parMove", new GameObject("parmove").AddComponent<ParMove>());
        env.SetGlobal("particleMove", new GameObject("pmove").AddComponent<ParticleMove>());
        env.SetGlobal("directorListener", new GameObject("director").AddComponent<PlayableDirectorListener>());
        env.SetGlobal("mixMatch", new GameObject("mix").AddComponent<SkeletonMixMatch>());
        // The chunk returns a function, so it is compiled once and then called for each member. It
        // tries the class table first and the object second, and a member fails only when both do.
        // A plain table without a metatable, as a set of constants may be, must hold the name
        // itself. Exported classes report their hidden metatable as false, which is not nil, so
        // they go on to the test of reading and writing back.
        var check = (NLua.LuaFunction)env.DoString(Checker)[0];
        // An unknown global is nil in Lua and arrives as null. Stopping here tells a class that is
        // not exported at all apart from one that merely lacks some members.
        var cls = env.DoString($"return {className}")[0];
        Assert.NotNull(cls);
        // Evaluated once, so an expression that constructs something, such as "ServerConfig()",
        // gives one object for all members of the entry. For a purely static class the object
        // stays null; Checker then has only the class to look at and reports the reason found
        // there.
        var obj = objectExpression is null ? null : env.DoString($"return {objectExpression}")[0];

        // Failures are collected instead of asserted one at a time, so a single run names all the
        // members the class is missing.
        var missing = new List<string>();
        // Dropping empty entries lets an entry be put together from several strings, as the one
        // for ZorvuPlatform is, without a doubled space turning into a member with an empty name.
        foreach (var token in members.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The suffix decides how strict the check is. "Init()" must be a function, "ver=" must
            // be readable and settable, and a bare "packageName" must be readable, where a refusal
            // to write that mentions "read-only" still counts as present. The same refusal fails a
            // name marked with "=".
            var kind = token.EndsWith("()") ? "()" : token.EndsWith('=') ? "=" : "";
            // Cuts off as many characters as the suffix has: "Init()" loses two, "ver=" loses one,
            // and a bare name loses none, since ^0 is the end of the string.
            var name = token[..^kind.Length];
            var result = check.Call(cls, obj, name, kind);
            // Success returns true alone and failure returns false with a reason, so the second
            // result may be absent. ElementAtOrDefault covers that, and a first result other than
            // true counts as missing.
            if (result[0] is not true) missing.Add($"{className}.{name}: {result.ElementAtOrDefault(1)}");
        }
        Assert.Empty(missing);
        // Getters and setters have run by now. One that logged an error without throwing would
        // pass the member check, but it is caught here.
        Assert.Empty(m_World.Errors);
    }

    // A component whose fields are set before it wakes, as a prefab sets them.
    private static T Woken<T>(Action<T> setup) where T : Component, new()
    {
        var go = new GameObject(typeof(T).Name);
        // The object is switched off before the component is added. On an active object
        // AddComponent would wake the component at once, before setup had given it its fields.
        go.SetActive(false);
        var c = go.AddComponent<T>();
        setup(c);
        // Activating the object is what wakes the component, now with its fields filled, so it is
        // ready to use when it is returned.
        go.SetActive(true);
        return c;
    }

    /// <summary>
    /// The values are pieces of Lua source pasted into the script below, so strings bring their own
    /// quotes: true is a boolean, '12345' a string. The two values of a row must differ, or the
    /// second comparison would hold even if the write on the class had been lost.
    /// </summary>
    [Theory]
    [InlineData("hasUnfinishPatchGameOp", "true", "false")]
    [InlineData("resSvnVersion", "'12345'", "'23456'")]
    public void A_patcher_static_is_read_and_set_both_on_the_class_and_through_Inst(string name, string first, string second)
    {
        LuaHostWorld.WriteCompiled(m_World.PatchLua, "GameMain", "GameMain = {}");
        m_World.StartLua();
        new GameObject("Dizazo").AddComponent<Dizazo>();

        // Writes the first value through Inst and reads it on the class, then writes the second on
        // the class and reads it through Inst. Both directions must agree, which shows that the
        // two spellings share one value and that neither side keeps a copy of its own. The
        // wrapping function lets these statements run as a single expression for Eval.
        Assert.True(m_World.Eval<bool>($"(function() Dizazo.Inst.{name} = {first} local a = Dizazo.{name} == {first} Dizazo.{name} = {second} return a and Dizazo.Inst.{name} == {second} end)()"));
    }

    [Fact]
    public void A_parsed_patch_list_reads_its_version_and_items()
    {
        LuaHostWorld.WriteCompiled(m_World.PatchLua, "GameMain", "GameMain = {}");
        m_World.StartLua();
        new GameObject("Dizazo").AddComponent<Dizazo>();

        // The parsed config is stored in m_PatchListConfig and fetched again, so the .NET object
        // has to survive the way into Lua and back. The list is read with Lua's counting:
        // patch_list[1] is the first and only item, with svn_ver 9. Calling Find(3) on the config
        // must lead to that item's md5 as well; Find is a method the interface table does not list
        // for PatchListConfig, so it is exercised here.
        Assert.True(m_World.Eval<bool>("""
            (function()
              local config = Dizazo.Inst:ParserPatchListConfig('{"ver":3,"patch_list":[{"v":3,"svn_ver":9,"ls":["a"],"size":[1],"md5":"x"}]}')
              Dizazo.Inst.m_PatchListConfig = config
              local item = Dizazo.Inst.m_PatchListConfig.patch_list[1]
              return config.ver == 3 and item.svn_ver == 9 and config:Find(3).md5 == 'x'
            end)()
            """));
    }
}
