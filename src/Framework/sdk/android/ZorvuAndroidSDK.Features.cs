/*
 * Forwards sharing, web view, customer support, log and games requests to the Java SDK manager,
 * which the other part of this partial class fetches along with the game activity. A typical
 * method turns its C# arguments into Java objects, makes one named call and releases those
 * temporary wrappers as it returns. Answers come back through a proxy made for that call, as a
 * return value, or, for several Facebook shares, through one shared listener. That listener has to
 * be told which delegate to expect before the share starts.
 */
using HostEngine;
using HostEngine.Java;
using Script.Android.Callback;
using Script.Android.Callback.Games;
using Script.Android.Callback.Web;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVU.Scripts.Common.AiHelp;
using ZORVUSDK;
using ZORVUSDK.Common;

namespace Script.Android;

// Sharing, web views, customer support, the log kit and the games services.
public partial class ZorvuAndroidSDK
{
    /// <summary>
    /// The package IsInstallLineApp looks for on the device.
    /// </summary>
    public const string LinePackageName = "jp.naver.line.android";
    /// <summary>
    /// The channel id that QueryFacebookUserPermission turns into a Java channel object.
    /// </summary>
    private const int FacebookChannel = 1;
    private const string LogPrefix = ZorvuSdkProxy.LogPrefix;

    // ---- sharing and Facebook ----

    /// <summary>The SDK takes the text first and the title second.</summary>
    public void ShareText(string? title, string? text) => _zorvuSdkApiManager.Call("shareText", text, title);

    /// <summary>Bytes that hold no picture are not shared (logged).</summary>
    public void ShareImage(string? title, byte[]? imgBytes)
    {
        // A using declaration accepts null, so the early return below needs no special cleanup; a
        // decoded bitmap is released once the share call has returned.
        using var bitmap = DecodeBitmap(imgBytes);
        if (bitmap is null)
        {
            Debug.LogError(LogPrefix + "ShareImage: the bytes hold no picture, nothing shared");
            return;
        }
        _zorvuSdkApiManager.Call("shareImage", bitmap, title);
    }

    /// <summary>Bytes that hold no picture are answered with a failure at once, without asking Facebook.</summary>
    public void ShareImageToFb(byte[]? imgBytes, Action<int>? action)
    {
        using var bitmap = DecodeBitmap(imgBytes);
        if (bitmap is null)
        {
            Debug.LogError(LogPrefix + "ShareImageToFb: the bytes hold no picture, nothing shared");
            // Runs on the calling thread before this method returns. The shared listener has not
            // been touched yet, so a delegate already waiting there stays in place.
            action?.Invoke(ZORVUSDK.Common.ErrorCode.ErrorFailed);
            return;
        }
        // The listener is one object registered with the SDK in the constructor, so the delegate
        // must be in place before the share starts; in the other order a quick answer could miss
        // it.
        _onFacebookShareListener.Expect(OnFacebookShareListener.TypeImage, action);
        _zorvuSdkApiManager.Call("shareImageToFb", _gameMainActivity, bitmap);
    }

    /// <summary>
    /// Returns null for null or empty input without calling Java, and also when BitmapFactory
    /// cannot decode the bytes. The caller owns the result and must dispose it.
    /// </summary>
    private static AndroidJavaObject? DecodeBitmap(byte[]? imgBytes)
    {
        if (imgBytes is null || imgBytes.Length == 0) return null;
        using var factory = new AndroidJavaClass("android.graphics.BitmapFactory");
        // Offset 0 and the full length decode the whole array: 2048 bytes are passed as (bytes, 0,
        // 2048).
        return factory.CallStatic<AndroidJavaObject>("decodeByteArray", imgBytes, 0, imgBytes.Length);
    }

    /// <summary>
    /// The answer comes through a proxy made for this call, so overlapping queries each keep their
    /// own delegate, unlike the Facebook shares.
    /// </summary>
    public void QueryFacebookFriends(int limit, string? pageAfter, Action<Dictionary<string, object>>? action) =>
        _zorvuSdkApiManager.Call("queryFacebookFriends", limit, pageAfter, new SdkQueryFacebookFriendsCallback(action));

    /// <summary>
    /// The type constant files the delegate under link shares, apart from the image and Messenger
    /// link expectations on the same listener.
    /// </summary>
    public void ShareLinkToFb(string? url, Action<int>? action)
    {
        _onFacebookShareListener.Expect(OnFacebookShareListener.TypeLink, action);
        _zorvuSdkApiManager.Call("shareLinkToFb", _gameMainActivity, url);
    }

    /// <summary>
    /// Builds a Java game request content object field by field and then hands it over whole. Its
    /// answer is a dictionary and not a result code, so it has its own Expect method on the shared
    /// listener.
    /// </summary>
    public void ShareAppToFbFriends(string? title, string? message, string[]? friendIds, string? data, Action<Dictionary<string, object?>>? action)
    {
        _onFacebookShareListener.ExpectAppRequest(action);
        using var content = new AndroidJavaObject(AndroidClassName.FacebookGameRequestContent);
        content.Call("setTitle", title);
        content.Call("setMessage", message);
        // The friend ids must become a Java list before setRecipients, and the wrapper has to live
        // until the share call is done.
        using var recipients = AndroidClassUtils.TransJavaArrayList(friendIds);
        content.Call("setRecipients", recipients);
        content.Call("setData", data);
        _zorvuSdkApiManager.Call("shareAppToFbFriends", _gameMainActivity, content);
    }

    /// <summary>Answers before it returns, on the calling thread.</summary>
    public void GetFacebookAppRequestIds(Action<string[]>? action)
    {
        // The list is released only after the delegate has run. The delegate gets a plain C#
        // string array, so it may keep it.
        using var list = _zorvuSdkApiManager.Call<AndroidJavaObject>("getFacebookAppRequestIds");
        action?.Invoke(AndroidClassUtils.GetStringArrayByJavaListObject(list));
    }

    public void GetFacebookAppRequestInfo(string? requestId, Action<Dictionary<string, object>>? action) =>
        _zorvuSdkApiManager.Call("getFacebookAppRequestInfo", requestId, new OnQueryFacebookRequestInfoCallback(action));

    /// <summary>
    /// Deletes the one id given, although the Java method has a plural name; the name is looked up
    /// exactly as written.
    /// </summary>
    public void DeleteFacebookRequestId(string? requestId, Action<Dictionary<string, object>>? action) =>
        _zorvuSdkApiManager.Call("deleteFacebookAppRequestIds", requestId, new OnDeleteFacebookRequestIdCallback(action));

    /// <summary>
    /// The Java query works for a channel passed to it; channel 1 narrows it to Facebook here.
    /// </summary>
    public void QueryFacebookUserPermission(Action<string>? action)
    {
        using var channel = Channel(FacebookChannel);
        _zorvuSdkApiManager.Call("queryChannelUserPermission", channel, new OnQueryFacebookUserPermissionCallback(action));
    }

    public bool CheckMessengerInstall() => _zorvuSdkApiManager.Call<bool>("checkMessengerInstall", _gameMainActivity);

    /// <summary>
    /// Follows ShareLinkToFb but files the delegate under the Messenger link type, so a Messenger
    /// result is not taken for an ordinary link share.
    /// </summary>
    public void ShareLinkToFbMessenger(string? url, Action<int>? action)
    {
        _onFacebookShareListener.Expect(OnFacebookShareListener.TypeMessengerLink, action);
        _zorvuSdkApiManager.Call("shareLinkToFbMessenger", _gameMainActivity, url);
    }

    /// <summary>
    /// Takes no delegate and registers no expectation, unlike ShareLinkToFbMessenger, so the caller
    /// learns nothing about the outcome from this method.
    /// </summary>
    public void ShareToFbMessenger(FacebookMessengerShareContent shareContent)
    {
        using var content = AndroidClassUtils.GetAndroidFacebookMessengerShareContent(shareContent);
        _zorvuSdkApiManager.Call("shareToFbMessenger", _gameMainActivity, content);
    }

    /// <summary>
    /// Asks a static Java utility class and not the SDK manager, and returns its answer
    /// synchronously.
    /// </summary>
    public bool IsInstallLineApp()
    {
        using var utils = new AndroidJavaClass(AndroidClassName.AppUtils);
        return utils.CallStatic<bool>("checkAppInstalled", _gameMainActivity, LinePackageName);
    }

    /// <summary>Shares even without a delegate; a delegate hears the result before this returns.</summary>
    public void ShareTextToLine(string? text, Action<bool>? action)
    {
        // The call stays in its own statement on purpose: inside action?.Invoke(...) it would not
        // be evaluated for a null delegate, and nothing would be shared.
        bool shared = _zorvuSdkApiManager.Call<bool>("shareTextToLine", _gameMainActivity, text);
        action?.Invoke(shared);
    }

    /// <summary>
    /// Has no delegate of its own; a selection is reported to the listener from
    /// SetBitmojiSelectedListener, so set that before opening the picker.
    /// </summary>
    public void OpenBitmojiStickerPickerView(bool showSearchBar, bool showSearchPills, string? searchText, int viewHeightPx) =>
        _zorvuSdkApiManager.Call("openBitmojiStickerPickerView", _gameMainActivity, showSearchBar, showSearchPills, searchText, viewHeightPx);

    /// <summary>
    /// A null action still registers a new proxy with Java, which replaces the delegate but does
    /// not unregister listening.
    /// </summary>
    public void SetBitmojiSelectedListener(Action<Dictionary<string, object>>? action) =>
        _zorvuSdkApiManager.Call("setBitmojiSelectedListener", new OnBitmojiSelectedListener(action));

    // ---- web views ----

    /// <summary>The view keeps the JS-bridge delegate set when it opens; a later change reaches only later views.</summary>
    public void OpenWeb(string? url, bool hideBottomBar, Action? closeWebAction) =>
        _zorvuSdkApiManager.Call("openWeb", _gameMainActivity, url, hideBottomBar, new OnOpenWebListener(closeWebAction, _jsBridgeCallAction));

    /// <summary>
    /// The overload for a full set of view options; it captures the close and JS-bridge delegates
    /// exactly as the shorter one does.
    /// </summary>
    public void OpenWeb(OpenWebParam param, string? url, Action? closeWebAction)
    {
        using var options = AndroidClassUtils.GetAndroidWebOptions(param);
        _zorvuSdkApiManager.Call("openWeb", _gameMainActivity, url, options, new OnOpenWebListener(closeWebAction, _jsBridgeCallAction));
    }

    /// <summary>
    /// Both the address and the options are derived from param, which must not be null. The stored
    /// JS-bridge delegate is not passed here, unlike in OpenWeb; calls from these pages go to the
    /// listener set with SetZorvuWebJsCallListener.
    /// </summary>
    public void OpenZorvuWeb(string? webUrl, OpenZorvuWebParam param, Action? closeWebAction)
    {
        using var url = AndroidClassUtils.GetZorvuUrl(webUrl, param.enableWebCache, param.appendPlatform);
        using var options = AndroidClassUtils.GetZorvuWebOptions(param);
        _zorvuSdkApiManager.Call("openZorvuWeb", _gameMainActivity, url, options, new OnWebCloseCallback(closeWebAction));
    }

    /// <summary>Web type 1 opens a payment page, any other a plain one.</summary>
    public void OpenZorvuWeb(string? webUrl, OpenZorvuWebParam param, int webType, Action? closeWebAction)
    {
        using var url = AndroidClassUtils.GetZorvuUrl(webUrl, param.enableWebCache, param.appendPlatform);
        // The web type enters only through the options; the address is built just as in the
        // overload without a type.
        using var options = AndroidClassUtils.GetZorvuWebOptions(param, webType);
        _zorvuSdkApiManager.Call("openZorvuWeb", _gameMainActivity, url, options, new OnWebCloseCallback(closeWebAction));
    }

    /// <summary>
    /// Sends data to the page, and the page's reply comes back as a string through a proxy made for
    /// this call.
    /// </summary>
    public void CallZorvuWebJsFunction(string? data, Action<string>? action) =>
        _zorvuSdkApiManager.Call("callZorvuWebJsFunction", data, new OnCallJsCallback(action));

    public void PreloadZorvuWebResource(string? configUrl, Action<bool>? action) =>
        _zorvuSdkApiManager.Call("preloadZorvuWebResource", _gameMainActivity, configUrl, new OnPreloadWebCallback(action));

    /// <summary>
    /// The final false limits the clearing to the given url; ClearAllWebViewCache passes null and
    /// true to the same Java method.
    /// </summary>
    public void ClearWebViewCache(string? url) => _zorvuSdkApiManager.Call("clearWebViewResource", _gameMainActivity, url, false);

    /// <summary>
    /// Takes two calls, because the stored web resources and the WebView's own cache are cleared by
    /// separate Java methods.
    /// </summary>
    public void ClearAllWebViewCache()
    {
        _zorvuSdkApiManager.Call("clearWebViewResource", _gameMainActivity, null, true);
        _zorvuSdkApiManager.Call("clearWebViewCache", _gameMainActivity);
    }

    // ---- customer support ----

    public void ShowFAQs(string? playerName, string? playerId, string[]? tags, Dictionary<string, object>? customMetadata)
    {
        // The list and map wrappers have to stay alive until the Java call returns; the using
        // declarations then release them in reverse order.
        using var tagList = AndroidClassUtils.TransJavaArrayList(tags);
        using var metaMap = AndroidClassUtils.TransJavaHashMap(customMetadata);
        _zorvuSdkApiManager.Call("showFAQs", playerName, playerId, tagList, metaMap);
    }

    /// <summary>
    /// Java overloads are matched by the arguments passed: these five reach a different
    /// showConversation than the single bean of the other overload. Adding, dropping or retyping an
    /// argument selects another method or none.
    /// </summary>
    public void ShowConversation(string? playerName, string? playerId, string? playerServerId, string[]? tags, Dictionary<string, object>? customMetadata)
    {
        using var tagList = AndroidClassUtils.TransJavaArrayList(tags);
        using var metaMap = AndroidClassUtils.TransJavaHashMap(customMetadata);
        _zorvuSdkApiManager.Call("showConversation", playerName, playerId, playerServerId, tagList, metaMap);
    }

    /// <summary>
    /// Sends the same identity, tags and data as ShowConversation, plus a flag that is passed on
    /// unchanged.
    /// </summary>
    public void ShowElva(string? playerName, string? playerId, string? playerServerId, string[]? tags, Dictionary<string, object>? customData, bool showConversationFlag)
    {
        using var tagList = AndroidClassUtils.TransJavaArrayList(tags);
        using var dataMap = AndroidClassUtils.TransJavaHashMap(customData);
        _zorvuSdkApiManager.Call("showElva", playerName, playerId, playerServerId, tagList, dataMap, showConversationFlag);
    }

    public void UpdateAiHelpUserInfo(AiHelpUserInfo aiHelpUserInfo)
    {
        using var bean = AndroidClassUtils.GetAiHelpUserInfo(aiHelpUserInfo);
        _zorvuSdkApiManager.Call("updateAIHelpUserInfo", bean);
    }

    public void ShowConversation(AiHelpConversationParam param)
    {
        using var bean = AndroidClassUtils.GetAiHelpConversationParam(param);
        _zorvuSdkApiManager.Call("showConversation", bean);
    }

    /// <summary>
    /// The moment crosses as its plain number, so the enum's values must stay equal to those the
    /// Java side expects; renumbering it would change behaviour without a compile error.
    /// ShowFaqSection and ShowSingleFaq rely on the same numbers.
    /// </summary>
    public void ShowAllFaqSections(AiHelpShowConversationMoment moment, AiHelpConversationParam param)
    {
        using var bean = AndroidClassUtils.GetAiHelpConversationParam(param);
        _zorvuSdkApiManager.Call("showAllFAQSections", (int)moment, bean);
    }

    /// <summary>
    /// Same bean and moment as ShowAllFaqSections, with a section id placed first, as the Java
    /// method takes it.
    /// </summary>
    public void ShowFaqSection(string? sectionId, AiHelpShowConversationMoment moment, AiHelpConversationParam param)
    {
        using var bean = AndroidClassUtils.GetAiHelpConversationParam(param);
        _zorvuSdkApiManager.Call("showFAQSection", sectionId, (int)moment, bean);
    }

    public void ShowSingleFaq(string? faqId, AiHelpShowConversationMoment moment, AiHelpConversationParam param)
    {
        using var bean = AndroidClassUtils.GetAiHelpConversationParam(param);
        _zorvuSdkApiManager.Call("showSingleFAQ", faqId, (int)moment, bean);
    }

    /// <summary>
    /// Starts push support on the Java side and opens no view; messages go to the delegate set with
    /// SetAiHelpPushMessageListener.
    /// </summary>
    public void OpenAIHelpPush() => _zorvuSdkApiManager.Call("initAIHelpPushNotification");

    public void SetAiHelpUnreadMessageCountPollingListener(Action<int>? action) =>
        _zorvuSdkApiManager.Call("setAIHelpUnreadMessageCountListener", new OnAIHelpUnreadMessageCountPollingListener(action));

    /// <summary>
    /// The three texts travel in one Java parameter object, released once the call returns; only
    /// the callback proxy outlives it.
    /// </summary>
    public void SendGameContactUsEmail(string? mail, string? content, string? extInfo, Action<Dictionary<string, object>>? action)
    {
        using var param = AndroidClassUtils.GetGameContactUsParam(mail, content, extInfo);
        _zorvuSdkApiManager.Call("sendGameContactUsMail", param, new OnSendGameContactUsEmailCallback(action));
    }

    // ---- log kit ----

    public void InitLoganKit(int maxFileSize) => _zorvuSdkApiManager.Call("initLogan", _gameMainActivity, maxFileSize);

    /// <summary>
    /// Safe from any thread. A thread this call attached is detached again after it; one that was attached
    /// already (the main thread, the analytics worker) stays attached.
    /// </summary>
    public void WriteLogan(string? log, int type)
    {
        // True only when this call did the attaching; 0 is the JNI success code. On the main
        // thread the first test fails, AttachCurrentThread is skipped and nothing is detached
        // later. On a fresh pool thread the attach returns 0, so the finally block detaches it.
        bool attached = !AndroidJNI.IsCurrentThreadAttached() && AndroidJNI.AttachCurrentThread() == 0;
        try
        {
            _zorvuSdkApiManager.Call("writeLogan", log, type);
        }
        finally
        {
            // In a finally block because a Java failure passes straight through this method, and a
            // thread attached through JNI must be detached before it ends.
            if (attached) AndroidJNI.DetachCurrentThread();
        }
    }

    /// <summary>
    /// Does no attaching of its own, unlike WriteLogan, so the calling thread must already be
    /// attached to the Java VM.
    /// </summary>
    public void AddLoganCommonValue(string? key, string? value) => _zorvuSdkApiManager.Call("addLoganCommonValue", key, value);

    public void ShowLoganUploadView() => _zorvuSdkApiManager.Call("showLoganUploadView", _gameMainActivity);

    /// <summary>
    /// One listener carries both delegates: progress arrives as two numbers, the final result as a
    /// dictionary. Either may be null.
    /// </summary>
    public void UploadLogan(int days, Action<long, long>? progressAction, Action<Dictionary<string, object>>? completeAction) =>
        _zorvuSdkApiManager.Call("uploadLogan", days, new OnUploadLogListener(progressAction, completeAction));

    // ---- games services ----

    public void SaveGamesData(string? gamesDataJson, Action<int>? action) =>
        _zorvuSdkApiManager.Call("saveGamesData", gamesDataJson, new OnSaveDataListener(action));

    public void LoadGamesData(Action<int, string>? action) => _zorvuSdkApiManager.Call("loadGamesData", new OnLoadDataListener(action));

    /// <summary>
    /// The delegate gets the conflict id and the two competing views. Hand the id and the chosen
    /// view to HandleSavedGamesConflict unchanged, because it needs the snapshot object inside the
    /// view.
    /// </summary>
    public void SetSavedGamesConflictListener(Action<string, Dictionary<string, object>, Dictionary<string, object>>? action) =>
        _zorvuSdkApiManager.Call("setSavedGamesDataConflictListener", new OnConflictListener(action));

    /// <summary>Settles a conflict with the side whose view (from the conflict listener) is given; a view without its snapshot is refused.</summary>
    public void HandleSavedGamesConflict(string? conflictId, Dictionary<string, object>? dictionary, Action<bool>? action)
    {
        // One test covers a null view, a missing "snapshot" key, a null value and a value of
        // another type; past it, snapshot is a usable Java object.
        if (dictionary is null || !dictionary.TryGetValue("snapshot", out var value) || value is not AndroidJavaObject snapshot)
        {
            Debug.LogError(LogPrefix + "HandleSavedGamesConflict: the view has no snapshot, conflict left open");
            action?.Invoke(false);
            return;
        }
        // The snapshot is not disposed here, because it belongs to the caller's view and was not
        // created by this method.
        _zorvuSdkApiManager.Call("handleGamesDataConflict", conflictId, snapshot, new OnHandleConflictListener(action));
    }

    /// <summary>
    /// Shares its callback class with UnlockAchievement, so both report in the same string form.
    /// </summary>
    public void SetAchievementSteps(string? achievementId, int numSteps, Action<string>? action) =>
        _zorvuSdkApiManager.Call("setAchievementSteps", _gameMainActivity, achievementId, numSteps, new OnUnlockAchievementCallback(action));

    public void UnlockAchievement(string? achievementId, Action<string>? action) =>
        _zorvuSdkApiManager.Call("unlockAchievement", _gameMainActivity, achievementId, new OnUnlockAchievementCallback(action));

    public void QueryAchievementInfo(string? achievementId, Action<string>? action) =>
        _zorvuSdkApiManager.Call("queryAchievementInfo", _gameMainActivity, achievementId, new OnQueryAchievementCallback(action));

    /// <summary>
    /// Opening and closing are answered by two separate proxies, in that argument order.
    /// </summary>
    public void ShowAchievement(Action<string>? openAction, Action? closeAction) =>
        _zorvuSdkApiManager.Call("showAchievement", _gameMainActivity, new OnOpenGamesViewCallback(openAction), new OnCloseGamesViewCallback(closeAction));

    public void SubmitLeaderBoardScore(string? leaderBoardId, long score, Action<string>? action) =>
        _zorvuSdkApiManager.Call("submitLeaderBoard", _gameMainActivity, leaderBoardId, score, new OnSubmitLeaderBoardCallback(action));

    /// <summary>
    /// The enums are translated by the two methods below and not cast, so their own numbering does
    /// not matter. A weekly board among friends is sent as 1 and 3.
    /// </summary>
    public void ShowLeaderBoard(string? leaderBoardId, LeaderBoardTimeSpan timeSpan, LeaderBoardPlayerScope playerScope, Action<string>? openAction, Action? closeAction) =>
        _zorvuSdkApiManager.Call("showLeaderBoard", _gameMainActivity, leaderBoardId, LeaderBoardSpanCode(timeSpan), LeaderBoardScopeCode(playerScope),
            new OnOpenGamesViewCallback(openAction), new OnCloseGamesViewCallback(closeAction));

    /// <summary>Daily 0, weekly 1, anything else all time (2).</summary>
    public static int LeaderBoardSpanCode(LeaderBoardTimeSpan timeSpan) => timeSpan switch
    {
        LeaderBoardTimeSpan.TimeSpanDaily => 0,
        LeaderBoardTimeSpan.TimeSpanWeekly => 1,
        _ => 2,
    };

    /// <summary>Friends 3, anything else public (0).</summary>
    public static int LeaderBoardScopeCode(LeaderBoardPlayerScope playerScope) => playerScope == LeaderBoardPlayerScope.CollectionFriends ? 3 : 0;
}
