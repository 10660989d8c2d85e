/*
 * Passes requests for sharing, web views, support, logs and games services on to the Android
 * bridge behind Sdk, keeping no state between calls. Callbacks given to the bridge go through
 * SdkMainThread.ForLua first, so a script function runs on the main thread whichever thread the
 * bridge answers on. Two groups do more than forward. The system shares have no result to wait for
 * and answer through ShareNotReported, and the calls that open or preload a web address ask
 * CheckWeb before they touch the bridge.
 */
using Script.Android;
using ZORVU.Scripts.Common.AiHelp;
using ZORVUSDK.Common;

namespace ZORVUSDK;

// Sharing, Facebook and LINE, web views, customer support, the log kit and the games services.
public partial class ZORVUSDKAPI
{
    /// <summary>
    /// Goes out as msg in the answer of ShareNotReported; a caller that compares msg with it can
    /// tell an unreported share from another error.
    /// </summary>
    public const string ShareNotReportedMsg = "the share result is not reported";

    // ---- sharing ----

    /// <summary>The system share reports no result: the callback hears a failure at once so no caller waits for ever.</summary>
    public void ShareText(string title, string text, Action<Dictionary<string, object>>? action)
    {
        // The share starts before the answer goes out. On the main thread the callback therefore
        // runs after the bridge call has returned but before ShareText itself returns. The false
        // it hears says nothing about what the user did with the share.
        Sdk.ShareText(title, text);
        ShareNotReported(action);
    }

    /// <summary>The link is shared as the text.</summary>
    public void ShareUrl(string title, string url, Action<Dictionary<string, object>>? action)
    {
        Sdk.ShareText(title, url);
        ShareNotReported(action);
    }

    /// <summary>As <see cref="ShareText"/>, the share reports no result.</summary>
    public void ShareImage(string title, byte[]? imgBytes, Action<Dictionary<string, object>>? action)
    {
        // The bytes go to the bridge as they are, null included, and the callback hears the same
        // fixed answer in either case.
        Sdk.ShareImage(title, imgBytes);
        ShareNotReported(action);
    }

    /// <summary>
    /// Unlike ShareImage, this share leaves the answer to the bridge. ForLua gives a null action
    /// back as null, so a caller that needs no result may pass null and the bridge receives null.
    /// </summary>
    public void FbShareImage(byte[]? imgBytes, Action<int>? action) => Sdk.ShareImageToFb(imgBytes, SdkMainThread.ForLua(action));

    /// <summary>
    /// ForLua builds a new wrapper at each call for a script function, so registering the same
    /// function twice gives the bridge two different delegates. Code that compares delegates to
    /// find a listener would not match them.
    /// </summary>
    public void SetBitmojiSelectedListener(Action<Dictionary<string, object>>? action) => Sdk.SetBitmojiSelectedListener(SdkMainThread.ForLua(action));

    public void QueryFacebookFriends(int limit, string after, Action<Dictionary<string, object>>? action) =>
        Sdk.QueryFacebookFriends(limit, after, SdkMainThread.ForLua(action));

    public void FbShareLink(string urlStr, Action<int>? action) => Sdk.ShareLinkToFb(urlStr, SdkMainThread.ForLua(action));

    /// <summary>
    /// The answer's values are declared nullable here, unlike in the neighbouring methods, so a
    /// callback has to check a value before using it.
    /// </summary>
    public void ShareAppToFbFriends(string title, string message, string[]? friendIds, string data, Action<Dictionary<string, object?>>? action) =>
        Sdk.ShareAppToFbFriends(title, message, friendIds, data, SdkMainThread.ForLua(action));

    public void GetFacebookAppRequestIds(Action<string[]>? action) => Sdk.GetFacebookAppRequestIds(SdkMainThread.ForLua(action));

    public void GetFacebookAppRequestInfo(string requestId, Action<Dictionary<string, object>>? action) =>
        Sdk.GetFacebookAppRequestInfo(requestId, SdkMainThread.ForLua(action));

    public void DeleteFacebookRequestId(string requestId, Action<Dictionary<string, object>>? action) =>
        Sdk.DeleteFacebookRequestId(requestId, SdkMainThread.ForLua(action));

    public void QueryFacebookUserPermission(Action<string>? action) => Sdk.QueryFacebookUserPermission(SdkMainThread.ForLua(action));

    public bool CheckIsInstallMessenger() => Sdk.CheckMessengerInstall();

    public void ShareLinkToMessenger(string link, Action<int>? action) => Sdk.ShareLinkToFbMessenger(link, SdkMainThread.ForLua(action));

    public void ShareToMessengerOnAndroid(FacebookMessengerShareContent shareContent) => Sdk.ShareToFbMessenger(shareContent);

    public void ShareMessageToLine(string message, Action<bool>? action) => Sdk.ShareTextToLine(message, SdkMainThread.ForLua(action));

    public bool DidInstallLine() => Sdk.IsInstallLineApp();

    public void OpenBitmojiStickerPickerView(bool showSearchBar, bool showSearchPills, string searchText, int viewHeightPx) =>
        Sdk.OpenBitmojiStickerPickerView(showSearchBar, showSearchPills, searchText, viewHeightPx);

    // ---- web views ----

    /// <summary>Only http(s) addresses are opened; another is refused and the close callback hears it at once.</summary>
    public void OpenWebview(string urlStr, bool hideToolBar, Action? closeWebAction)
    {
        // Wrapped before the check so that both ways out use the same delegate. A script function
        // then runs on the main thread even when the address is refused, while a C# one runs on
        // the calling thread in that case.
        var close = SdkMainThread.ForLua(closeWebAction);
        if (!CheckWeb("OpenWebview", urlStr))
        {
            close?.Invoke();
            return;
        }
        Sdk.OpenWeb(urlStr, hideToolBar, close);
    }

    /// <summary>As the other form.</summary>
    public void OpenWebview(OpenWebParam param, string urlStr, Action? closeWebAction)
    {
        // Same order as in the form above: wrap, check, then open. The param is not inspected here
        // and reaches the bridge only along with an accepted address.
        var close = SdkMainThread.ForLua(closeWebAction);
        if (!CheckWeb("OpenWebview", urlStr))
        {
            close?.Invoke();
            return;
        }
        Sdk.OpenWeb(param, urlStr, close);
    }

    /// <summary>Only http(s) addresses are opened; another is refused and the close callback hears it at once.</summary>
    public void OpenZorvuWebview(string urlStr, OpenZorvuWebParam param, Action? closeWebAction)
    {
        var close = SdkMainThread.ForLua(closeWebAction);
        // The name given here is what CheckWeb writes to the log, since the address itself is left
        // out. It must match the method, or the log line points to the wrong caller.
        if (!CheckWeb("OpenZorvuWebview", urlStr))
        {
            close?.Invoke();
            return;
        }
        Sdk.OpenZorvuWeb(urlStr, param, close);
    }

    /// <summary>Only http(s) addresses are preloaded; another is answered false.</summary>
    public void CacheZorvuWebview(string configUrl, Action<bool>? action)
    {
        var answer = SdkMainThread.ForLua(action);
        if (!CheckWeb("CacheZorvuWebview", configUrl))
        {
            // The return after this answer matters: without it the refused address would still
            // reach the bridge, and the callback could be answered twice.
            answer?.Invoke(false);
            return;
        }
        Sdk.PreloadZorvuWebResource(configUrl, answer);
    }

    public void CleanZorvuWebCache(string urlStr) => Sdk.ClearWebViewCache(urlStr);

    public void CleanAllZorvuWebCache() => Sdk.ClearAllWebViewCache();

    public void CallZorvuWebJSFunction(string data, Action<string>? action) => Sdk.CallZorvuWebJsFunction(data, SdkMainThread.ForLua(action));

    // ---- customer support ----

    public void ShowConversation(string playerName, string playerId, string playerServerId, string[]? tags, Dictionary<string, object>? extra) =>
        Sdk.ShowConversation(playerName, playerId, playerServerId, tags, extra);

    public void ShowConversation(AiHelpConversationParam param) => Sdk.ShowConversation(param);

    public void ShowFaq(string playerName, string playerId, string[]? tags, Dictionary<string, object>? customMetadata) =>
        Sdk.ShowFAQs(playerName, playerId, tags, customMetadata);

    public void ShowElva(string playerName, string playerId, string playerServerId, string[]? tags, Dictionary<string, object>? extra, bool showConversationFlag) =>
        Sdk.ShowElva(playerName, playerId, playerServerId, tags, extra, showConversationFlag);

    public void UpdateAiHelpUserInfo(AiHelpUserInfo userInfo) => Sdk.UpdateAiHelpUserInfo(userInfo);

    public void ShowAllFaqSections(AiHelpShowConversationMoment moment, AiHelpConversationParam param) => Sdk.ShowAllFaqSections(moment, param);

    public void ShowFaqSection(string sectionId, AiHelpShowConversationMoment moment, AiHelpConversationParam param) => Sdk.ShowFaqSection(sectionId, moment, param);

    public void ShowSingleFaq(string faqId, AiHelpShowConversationMoment moment, AiHelpConversationParam param) => Sdk.ShowSingleFaq(faqId, moment, param);

    /// <summary>
    /// The wrapper can be called again and again: each count is captured and posted on its own, so
    /// a queued count is not changed by a later one.
    /// </summary>
    public void SetAiHelpUnreadMessageCountPollingListener(Action<int>? action) => Sdk.SetAiHelpUnreadMessageCountPollingListener(SdkMainThread.ForLua(action));

    public void OpenAiHelpPush() => Sdk.OpenAIHelpPush();

    public void GameContectUs(string email, string content, string extra, Action<Dictionary<string, object>>? completeAction) =>
        Sdk.SendGameContactUsEmail(email, content, extra, SdkMainThread.ForLua(completeAction));

    // ---- log kit ----

    public void InitLogKit(int fileMaxSize) => Sdk.InitLoganKit(fileMaxSize);

    public void AppendLogExtraInfo(string key, string value) => Sdk.AddLoganCommonValue(key, value);

    public void WriteLog(string log, int type) => Sdk.WriteLogan(log, type);

    public void StartToUploadLog() => Sdk.ShowLoganUploadView();

    /// <summary>
    /// The two callbacks are wrapped separately, by the two-argument and the one-argument form of
    /// ForLua, and either may be null. Off the main thread each progress report becomes its own
    /// queued action with its two numbers captured.
    /// </summary>
    public void UploadLogan(int days, Action<long, long>? progressAction, Action<Dictionary<string, object>>? completeAction) =>
        Sdk.UploadLogan(days, SdkMainThread.ForLua(progressAction), SdkMainThread.ForLua(completeAction));

    // ---- games services ----

    public void SaveGamesData(string gamesDataJson, Action<int>? action) => Sdk.SaveGamesData(gamesDataJson, SdkMainThread.ForLua(action));

    /// <summary>
    /// ForLua has forms for zero, one and two parameters, and this callback uses the last. One with
    /// three parameters would need a new form there.
    /// </summary>
    public void LoadGamesData(Action<int, string>? action) => Sdk.LoadGamesData(SdkMainThread.ForLua(action));

    public void UploadLeaderBoardScore(string identifier, long score, Action<string>? action) =>
        Sdk.SubmitLeaderBoardScore(identifier, score, SdkMainThread.ForLua(action));

    public void ShowLeaderBoard(string identifier, LeaderBoardTimeSpan timeScope, LeaderBoardPlayerScope playerScope, Action<string>? openAction, Action? closeAction) =>
        Sdk.ShowLeaderBoard(identifier, timeScope, playerScope, SdkMainThread.ForLua(openAction), SdkMainThread.ForLua(closeAction));

    public void UploadAchievement(string identifier, int process, Action<string>? action) =>
        Sdk.SetAchievementSteps(identifier, process, SdkMainThread.ForLua(action));

    public void UnlockAchievement(string identifier, Action<string>? action) => Sdk.UnlockAchievement(identifier, SdkMainThread.ForLua(action));

    public void ShowAchievementBoard(Action<string>? openAction, Action? closeAction) =>
        Sdk.ShowAchievement(SdkMainThread.ForLua(openAction), SdkMainThread.ForLua(closeAction));

    public void QueryAchievementInfo(string identifier, Action<string>? action) => Sdk.QueryAchievementInfo(identifier, SdkMainThread.ForLua(action));

    /// <summary>
    /// Gives the fixed failure answer for the shares that report nothing; a null action needs no
    /// answer and ends the method early.
    /// </summary>
    private static void ShareNotReported(Action<Dictionary<string, object>>? action)
    {
        if (action is null) return;
        var answer = new Dictionary<string, object> { ["success"] = false, ["code"] = ErrorCode.ErrorFailed, ["msg"] = ShareNotReportedMsg };
        // Post makes the hop itself, so the action is not passed through ForLua, and a C# callback
        // is moved to the main thread too. On that thread it runs at once; elsewhere it is queued,
        // or dropped with a log line when no queue is alive.
        SdkMainThread.Post(() => action(answer));
    }
}
