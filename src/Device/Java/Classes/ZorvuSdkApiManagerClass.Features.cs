/*
 * Registers the feature half of the SDK manager's Java methods, each under its name and JVM
 * signature, with a handler that plays the SDK's part. RegisterFeatureCalls has to run before
 * these methods can be reached. Calls with a callback go through Answer, which is given the
 * listener, the success calls and the name of the failure callback; Facebook shares go through
 * Share to one common listener. Keep stores listeners that are needed after the call has returned.
 * The only data carried from one call to another are those listeners and the saved games text.
 */
using HostDevice.Java.Sdk;
using HostEngine.Java;

namespace HostDevice.Java.Classes;

// Sharing, web views, support, the log kit and the games services. A web view opens its http(s) address in the
// desktop's browser (the headless host only logs it); other views open nothing here. Their listeners are kept (by
// method name) so a test can raise the page's calls and the close, see ZorvuSdkApiManagerClass.Web.cs.
public sealed partial class ZorvuSdkApiManagerClass
{
    /// <summary>The stand-in's value of the SDK's login-failure code for the games services.</summary>
    public const int LoginFail = 10011;

    private const string List = "Ljava/util/ArrayList;";
    private const string Map = "Ljava/util/HashMap;";
    /// <summary>
    /// Bean and SavedGames are only the start of a type descriptor, so a class name and a semicolon
    /// must follow: $"{Bean}WebOptions;" becomes "Lcom/corvane/wyrsdk/bean/WebOptions;". List and
    /// Map are complete as they stand.
    /// </summary>
    private const string Bean = "Lcom/corvane/wyrsdk/bean/";
    private const string SavedGames = "Lcom/corvane/wyrsdk/savedgames/listener/";
    /// <summary>
    /// Null until a save has succeeded. Held in memory only, so it lasts no longer than this
    /// object.
    /// </summary>
    private string? m_SavedGamesData;

    /// <summary>The games data last saved, as the cloud would keep it.</summary>
    public string? SavedGamesData => m_SavedGamesData;

    private void RegisterFeatureCalls()
    {
        // sharing and Facebook
        Void("shareText", $"({S}{S})V");
        Void("shareImage", $"(Landroid/graphics/Bitmap;{S})V");
        // The number is handed back to the listener as the share's kind: 0 here, 2 for a link, 3
        // for a friend request, 4 for Messenger. With one listener for them all, it tells the
        // answers apart.
        Method("shareImageToFb", $"({A}Landroid/graphics/Bitmap;)V", (_, _) => Share("shareImageToFb", 0, null));
        Method("queryFacebookFriends", $"(I{S}Lcom/corvane/wyrsdk/callback/SdkQueryFacebookFriendsCallback;)V", (_, a) =>
            Answer("queryFacebookFriends", a[2], p => Call(p, "onResult", m_Classes.ArrayList.New([]), "", false), "onFailure"));
        Method("shareLinkToFb", $"({A}{S})V", (_, _) => Share("shareLinkToFb", 2, null));
        Method("shareAppToFbFriends", $"({A}{Bean}FacebookGameRequestContent;)V", (_, a) =>
        {
            var content = (a[1] as SdkBean)?.Values ?? new Dictionary<string, object?>();
            // Bean values are keyed by setter name, hence "setRecipients". The recipients entry is
            // put in even when the argument is no bean or the setter was not called; its value is
            // then null.
            var data = m_Classes.HashMap.New();
            data.Put("request_id", Text("shareAppToFbFriends", "request_id", "desktop-request"));
            data.Put("request_recipients", content.TryGetValue("setRecipients", out var r) ? r : null);
            return Share("shareAppToFbFriends", 3, data);
        });
        Method("getFacebookAppRequestIds", "()Ljava/util/List;", (_, _) => m_Classes.ArrayList.New([]));
        Method("getFacebookAppRequestInfo", $"({S}{OnSdk})V", (_, a) =>
            Answer("getFacebookAppRequestInfo", a[1], p => Call(p, "onSuccess", Text("getFacebookAppRequestInfo", "data", "{}")), "onFailed"));
        // The cast passes null as one argument. A bare null could be taken for the whole argument
        // array, and onSuccess needs its single parameter.
        Method("deleteFacebookAppRequestIds", $"({S}{OnSdk})V", (_, a) => Answer("deleteFacebookAppRequestIds", a[1], p => Call(p, "onSuccess", (object?)null), "onFailed"));
        Method("queryChannelUserPermission", $"({CT}{OnSdk})V", (_, a) =>
            Answer("queryChannelUserPermission", a[1], p => Call(p, "onSuccess", Text("queryChannelUserPermission", "permissions", "[\"public_profile\"]")), "onFailed"));
        Method("checkMessengerInstall", $"({A})Z", (_, _) => ReturnBool("checkMessengerInstall"));
        Method("shareLinkToFbMessenger", $"({A}{S})V", (_, _) => Share("shareLinkToFbMessenger", 4, null));
        Void("shareToFbMessenger", $"({A}{Bean}FacebookMessengerShareContent;)V");
        Method("shareTextToLine", $"({A}{S})Z", (_, _) => ReturnBool("shareTextToLine"));
        Void("openBitmojiStickerPickerView", $"({A}ZZ{S}I)V");
        Listen("setBitmojiSelectedListener", "Lcom/corvane/wyrsdk/callback/OnBitmojiSelectedListener;");

        // web views
        Method("openWeb", $"({A}{S}ZLcom/corvane/wyrsdk/callback/OnOpenWebListener;)V", (_, a) => OpenWebView("openWeb", a[1] as string, a[3]));
        // Shares its name with the overload above and differs in the third parameter, so the
        // signature tells them apart. Both pass "openWeb" on, and the listener is a[3] in either.
        Method("openWeb", $"({A}{S}{Bean}WebOptions;Lcom/corvane/wyrsdk/callback/OnOpenWebListener;)V", (_, a) => OpenWebView("openWeb", a[1] as string, a[3]));
        // The address is read from the URL object's values under "<init>0". It comes out null when
        // the argument is no bean, has no such value or holds something other than text.
        Method("openZorvuWeb", $"({A}Lcom/corvane/wyrsdk/web/ZorvuUrl;Lcom/corvane/wyrsdk/web/ZorvuWebOptions;{OnSingle})V", (_, a) =>
            OpenWebView("openZorvuWeb", (a[1] as SdkBean)?.Values.GetValueOrDefault("<init>0") as string, a[3]));
        Method("callZorvuWebJsFunction", $"({S}{OnSdk})V", (_, a) =>
            Answer("callZorvuWebJsFunction", a[1], p => Call(p, "onSuccess", Text("callZorvuWebJsFunction", "result", "")), "onFailed"));
        Method("preloadZorvuWebResource", $"({A}{S}{OnSdk})V", (_, a) => Answer("preloadZorvuWebResource", a[2], p => Call(p, "onSuccess", (object?)null), "onFailed"));
        Void("clearWebViewResource", $"({A}{S}Z)V");
        Void("clearWebViewCache", $"({A})V");

        // customer support
        Void("showFAQs", $"({S}{S}{List}{Map})V");
        Void("showConversation", $"({S}{S}{S}{List}{Map})V");
        Void("showConversation", $"({Bean}AIHelpConversationParam;)V");
        Void("showElva", $"({S}{S}{S}{List}{Map}Z)V");
        Void("updateAIHelpUserInfo", $"({Bean}AIHelpUserInfo;)V");
        Void("showAllFAQSections", $"(I{Bean}AIHelpConversationParam;)V");
        Void("showFAQSection", $"({S}I{Bean}AIHelpConversationParam;)V");
        Void("showSingleFAQ", $"({S}I{Bean}AIHelpConversationParam;)V");
        Void("initAIHelpPushNotification", "()V");
        Listen("setAIHelpUnreadMessageCountListener", OnSdk);
        Method("sendGameContactUsMail", $"({Bean}GameContactUsParam;{OnSdk})V", (_, a) => Answer("sendGameContactUsMail", a[1], p => Call(p, "onSuccess", (object?)null), "onFailed"));

        // log kit
        Void("initLogan", $"({A}I)V");
        Void("writeLogan", $"({S}I)V");
        Void("addLoganCommonValue", $"({S}{S})V");
        Void("showLoganUploadView", $"({A})V");
        // A successful upload reports half (512 of 1024), then all of it, then success, in that
        // order. The L suffix matters: without it the numbers would be boxed as int.
        Method("uploadLogan", "(ILcom/corvane/wyrsdk/callback/OnUploadLogListener;)V", (_, a) => Answer("uploadLogan", a[1], p =>
        {
            Call(p, "onUpdateProgress", 512L, 1024L);
            Call(p, "onUpdateProgress", 1024L, 1024L);
            Call(p, "onUploadSuccess");
        }, "onUploadFailed"));

        // games services
        Method("saveGamesData", $"({S}{SavedGames}OnSaveDataListener;)V", (_, a) => Answer("saveGamesData", a[1], p =>
        {
            // Stored inside the success action, so a save scripted to fail keeps the earlier data:
            // after "A" succeeds and "B" fails, loadGamesData still gives "A".
            m_SavedGamesData = (string?)a[0];
            Call(p, "onSuccess");
        }, "onFailure"));
        // Before the first save the listener gets empty text, not null, and so cannot tell that
        // from a saved empty string.
        Method("loadGamesData", $"({SavedGames}OnLoadDataListener;)V", (_, a) => Answer("loadGamesData", a[0], p => Call(p, "onLoaded", m_SavedGamesData ?? ""), "onFailure"));
        Listen("setSavedGamesDataConflictListener", $"{SavedGames}OnConflictListener;");
        Method("handleGamesDataConflict", $"({S}Lcom/corvane/wyrsdk/savedgames/bean/Snapshot;{SavedGames}OnHandleConflictListener;)V", (_, a) =>
            Answer("handleGamesDataConflict", a[2], p => Call(p, "onSuccess"), null));
        Method("setAchievementSteps", $"({A}{S}I{OnSdk})V", (_, a) => Answer("setAchievementSteps", a[3], p => Call(p, "onSuccess", (object?)null), "onFailed"));
        Method("unlockAchievement", $"({A}{S}{OnSdk})V", (_, a) => Answer("unlockAchievement", a[2], p => Call(p, "onSuccess", (object?)null), "onFailed"));
        Method("queryAchievementInfo", $"({A}{S}{OnSdk})V", (_, a) =>
            Answer("queryAchievementInfo", a[2], p => Call(p, "onSuccess", Text("queryAchievementInfo", "data", "[]")), "onFailed"));
        Method("showAchievement", $"({A}{OnSdk}{OnSingle})V", (_, a) =>
        {
            // Kept before Answer starts, so the second listener is already in place when onSuccess
            // arrives.
            Keep("showAchievement", a[2]);
            return Answer("showAchievement", a[1], p => Call(p, "onSuccess", true), "onFailed");
        });
        Method("submitLeaderBoard", $"({A}{S}J{OnSdk})V", (_, a) => Answer("submitLeaderBoard", a[3], p => Call(p, "onSuccess", (object?)null), "onFailed"));
        Method("showLeaderBoard", $"({A}{S}II{OnSdk}{OnSingle})V", (_, a) =>
        {
            Keep("showLeaderBoard", a[5]);
            return Answer("showLeaderBoard", a[4], p => Call(p, "onSuccess", true), "onFailed");
        });
    }

    private object? Keep(string method, object? listener)
    {
        // One listener per method name: a later call replaces the earlier one, and passing null
        // clears it.
        lock (m_Listeners) m_Listeners[method] = listener;
        return null;
    }

    // A share answers through the one share listener, with its kind: success, or cancel for a scripted failure
    // with code 10009, else an error carrying the message.
    private object? Share(string method, int type, object? data)
    {
        // The listener is looked up when the share is requested, so replacing it during the delay
        // does not redirect this answer. Without one, the share ends silently.
        if (Listener("setFacebookShareListener") is not AndroidJavaProxy proxy) return null;
        var outcome = Outcomes.Get(method);
        // Throw is treated like None here: the caller gets no exception and the listener no call.
        if (outcome.Answer is SdkAnswer.None or SdkAnswer.Throw) return null;
        // Each share has its own thread, so the delay does not hold up the caller. Answers are not
        // queued: a share delayed by 500 ms is overtaken by a later one without delay.
        Vm.StartThread("ZorvuSdk-" + method, () =>
        {
            if (outcome.DelayMs > 0) Thread.Sleep(outcome.DelayMs);
            // Only success carries the data. For shareLinkToFb a failure with code 10009 becomes
            // onCancel(2), and one with another code onError(2, message).
            if (outcome.Answer == SdkAnswer.Success) Vm.InvokeProxy(proxy, "onSuccess", type, data);
            else if (outcome.Code == 10009) Vm.InvokeProxy(proxy, "onCancel", type);
            else Vm.InvokeProxy(proxy, "onError", type, outcome.Msg);
        });
        return null;
    }
}
