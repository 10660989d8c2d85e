/*
 * Checks that each public call on the ZorvuAndroidSDK bridge turns into the right Java call, and
 * that Java's answers come back to the right C# delegate. SdkWorld supplies the simulated Java
 * side: Vm.Journal records the calls that arrive, Outcomes decides how the SDK answers, and Errors
 * collects what went wrong. One table-driven test covers the plain forwarding: a string key picks
 * a lambda from s_Calls, and the row of Calls with that key holds the expected method, signature
 * and values. The remaining tests cover behaviour a single row can't show, such as replaced
 * callbacks, thread attachment and order of calls. Where an answer arrives on another thread, a
 * test must call Vm.WaitForThreads before it reads the result.
 */
using HostDevice.Java;
using HostDevice.Java.Classes;
using HostDevice.Java.Sdk;
using HostEngine.Java;
using Script.Android;
using ZORVU.Scripts.Common.AiHelp;
using ZORVUSDK;
using ZORVUSDK.Common;

namespace Framework.Tests.Sdk.Android;

public sealed class ZorvuAndroidSDKFeatureTests : IDisposable
{
    /// <summary>
    /// JNI type descriptors, written as L, the slash-separated class name and a semicolon. They are
    /// spliced into the expected signatures below, so a single changed character here fails each
    /// row that uses it.
    /// </summary>
    private const string A = "Landroid/app/Activity;";
    private const string S = "Ljava/lang/String;";
    private const string OnSdk = "Lcom/corvane/wyrsdk/callback/OnSdkCallback;";
    private const string OnSingle = "Lcom/corvane/wyrsdk/callback/OnSdkSingleCallback;";
    private const string Conv = "Lcom/corvane/wyrsdk/bean/AIHelpConversationParam;";

    /// <summary>
    /// ShareImage receives these decoded bytes, while the Java method takes a Bitmap, so that row
    /// covers the conversion as well as the call.
    /// </summary>
    private const string OnePixelPng = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own world
    /// and journal. The tests that expect a Single journal entry depend on that.
    /// </summary>
    private readonly SdkWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Maps a case name to the bridge call it makes. Each name in the first column of Calls must be
    /// a key here, or the lookup throws. The key is not the Java name: OpenWeb and
    /// OpenWebWithOptions both end in openWeb, and only the signature tells them apart. Most
    /// delegates are null on purpose of the case: the bridge has to forward the call even when
    /// nobody listens.
    /// </summary>
    private static readonly Dictionary<string, Action<ZorvuAndroidSDK>> s_Calls = new()
    {
        ["ShareText"] = s => s.ShareText("T", "X"),
        ["ShareImage"] = s => s.ShareImage("T", Convert.FromBase64String(OnePixelPng)),
        ["SetBitmojiSelectedListener"] = s => s.SetBitmojiSelectedListener(null),
        ["QueryFacebookFriends"] = s => s.QueryFacebookFriends(25, "after", null),
        ["ShareLinkToFb"] = s => s.ShareLinkToFb("https://a.invalid", null),
        ["GetFacebookAppRequestInfo"] = s => s.GetFacebookAppRequestInfo("r1", null),
        ["DeleteFacebookRequestId"] = s => s.DeleteFacebookRequestId("r1", null),
        ["QueryFacebookUserPermission"] = s => s.QueryFacebookUserPermission(null),
        ["CheckMessengerInstall"] = s => s.CheckMessengerInstall(),
        ["ShareLinkToFbMessenger"] = s => s.ShareLinkToFbMessenger("https://m.invalid", null),
        ["ShareToFbMessenger"] = s => s.ShareToFbMessenger(new FacebookMessengerShareContent()),
        ["ShareTextToLine"] = s => s.ShareTextToLine("hi", null),
        ["OpenBitmojiStickerPickerView"] = s => s.OpenBitmojiStickerPickerView(true, false, "cat", 300),
        ["OpenWeb"] = s => s.OpenWeb("https://w.invalid", true, null),
        ["OpenWebWithOptions"] = s => s.OpenWeb(new OpenWebParam(), "https://w.invalid", null),
        ["OpenZorvuWeb"] = s => s.OpenZorvuWeb("https://z.invalid", new OpenZorvuWebParam(), null),
        ["CallZorvuWebJsFunction"] = s => s.CallZorvuWebJsFunction("{}", null),
        ["PreloadZorvuWebResource"] = s => s.PreloadZorvuWebResource("https://c.invalid", null),
        ["ClearWebViewCache"] = s => s.ClearWebViewCache("https://c.invalid"),
        ["ShowFAQs"] = s => s.ShowFAQs("p", "1", [], null),
        ["ShowConversation"] = s => s.ShowConversation("p", "1", "s1", null, null),
        ["ShowElva"] = s => s.ShowElva("p", "1", "s1", null, null, true),
        ["UpdateAiHelpUserInfo"] = s => s.UpdateAiHelpUserInfo(new AiHelpUserInfo()),
        ["ShowConversationParam"] = s => s.ShowConversation(new AiHelpConversationParam()),
        ["ShowAllFaqSections"] = s => s.ShowAllFaqSections((AiHelpShowConversationMoment)2, new AiHelpConversationParam()),
        ["ShowFaqSection"] = s => s.ShowFaqSection("sec", (AiHelpShowConversationMoment)3, new AiHelpConversationParam()),
        ["ShowSingleFaq"] = s => s.ShowSingleFaq("faq", (AiHelpShowConversationMoment)1, new AiHelpConversationParam()),
        ["OpenAIHelpPush"] = s => s.OpenAIHelpPush(),
        ["SetAiHelpUnreadMessageCountPollingListener"] = s => s.SetAiHelpUnreadMessageCountPollingListener(null),
        ["SendGameContactUsEmail"] = s => s.SendGameContactUsEmail("a@b.invalid", "c", "e", null),
        ["InitLoganKit"] = s => s.InitLoganKit(4096),
        ["WriteLogan"] = s => s.WriteLogan("line", 3),
        ["AddLoganCommonValue"] = s => s.AddLoganCommonValue("k", "v"),
        ["ShowLoganUploadView"] = s => s.ShowLoganUploadView(),
        ["UploadLogan"] = s => s.UploadLogan(7, null, null),
        ["SaveGamesData"] = s => s.SaveGamesData("{\"a\":1}", null),
        ["LoadGamesData"] = s => s.LoadGamesData(null),
        ["SetAchievementSteps"] = s => s.SetAchievementSteps("ach", 4, null),
        ["UnlockAchievement"] = s => s.UnlockAchievement("ach", null),
        ["QueryAchievementInfo"] = s => s.QueryAchievementInfo("ach", null),
        ["ShowAchievement"] = s => s.ShowAchievement(null, null),
        ["SubmitLeaderBoardScore"] = s => s.SubmitLeaderBoardScore("lb", 5_000_000_000L, null),
        ["ShowLeaderBoard"] = s => s.ShowLeaderBoard("lb", LeaderBoardTimeSpan.TimeSpanWeekly, LeaderBoardPlayerScope.CollectionFriends, null, null),
    };

    /// <summary>A bridge call, and the Java method, resolved signature and plain argument values (proxies, the activity and beans left out) the device must see.</summary>
    public static TheoryData<string, string, string, object?[]> Calls => new()
    {
        { "ShareText", "shareText", $"({S}{S})V", ["X", "T"] },
        { "ShareImage", "shareImage", $"(Landroid/graphics/Bitmap;{S})V", ["T"] },
        { "SetBitmojiSelectedListener", "setBitmojiSelectedListener", "(Lcom/corvane/wyrsdk/callback/OnBitmojiSelectedListener;)V", [] },
        { "QueryFacebookFriends", "queryFacebookFriends", $"(I{S}Lcom/corvane/wyrsdk/callback/SdkQueryFacebookFriendsCallback;)V", [25, "after"] },
        { "ShareLinkToFb", "shareLinkToFb", $"({A}{S})V", ["https://a.invalid"] },
        { "GetFacebookAppRequestInfo", "getFacebookAppRequestInfo", $"({S}{OnSdk})V", ["r1"] },
        { "DeleteFacebookRequestId", "deleteFacebookAppRequestIds", $"({S}{OnSdk})V", ["r1"] },
        { "QueryFacebookUserPermission", "queryChannelUserPermission", $"(Lcom/corvane/wyrsdk/channel/ChannelType;{OnSdk})V", [] },
        { "CheckMessengerInstall", "checkMessengerInstall", $"({A})Z", [] },
        { "ShareLinkToFbMessenger", "shareLinkToFbMessenger", $"({A}{S})V", ["https://m.invalid"] },
        { "ShareToFbMessenger", "shareToFbMessenger", $"({A}Lcom/corvane/wyrsdk/bean/FacebookMessengerShareContent;)V", [] },
        { "ShareTextToLine", "shareTextToLine", $"({A}{S})Z", ["hi"] },
        { "OpenBitmojiStickerPickerView", "openBitmojiStickerPickerView", $"({A}ZZ{S}I)V", [true, false, "cat", 300] },
        { "OpenWeb", "openWeb", $"({A}{S}ZLcom/corvane/wyrsdk/callback/OnOpenWebListener;)V", ["https://w.invalid", true] },
        { "OpenWebWithOptions", "openWeb", $"({A}{S}Lcom/corvane/wyrsdk/bean/WebOptions;Lcom/corvane/wyrsdk/callback/OnOpenWebListener;)V", ["https://w.invalid"] },
        { "OpenZorvuWeb", "openZorvuWeb", $"({A}Lcom/corvane/wyrsdk/web/ZorvuUrl;Lcom/corvane/wyrsdk/web/ZorvuWebOptions;{OnSingle})V", [] },
        { "CallZorvuWebJsFunction", "callZorvuWebJsFunction", $"({S}{OnSdk})V", ["{}"] },
        { "PreloadZorvuWebResource", "preloadZorvuWebResource", $"({A}{S}{OnSdk})V", ["https://c.invalid"] },
        { "ClearWebViewCache", "clearWebViewResource", $"({A}{S}Z)V", ["https://c.invalid", false] },
        { "ShowFAQs", "showFAQs", $"({S}{S}Ljava/util/ArrayList;Ljava/util/HashMap;)V", ["p", "1", null, null] },
        { "ShowConversation", "showConversation", $"({S}{S}{S}Ljava/util/ArrayList;Ljava/util/HashMap;)V", ["p", "1", "s1", null, null] },
        { "ShowElva", "showElva", $"({S}{S}{S}Ljava/util/ArrayList;Ljava/util/HashMap;Z)V", ["p", "1", "s1", null, null, true] },
        { "UpdateAiHelpUserInfo", "updateAIHelpUserInfo", "(Lcom/corvane/wyrsdk/bean/AIHelpUserInfo;)V", [] },
        { "ShowConversationParam", "showConversation", $"({Conv})V", [] },
        { "ShowAllFaqSections", "showAllFAQSections", $"(I{Conv})V", [2] },
        { "ShowFaqSection", "showFAQSection", $"({S}I{Conv})V", ["sec", 3] },
        { "ShowSingleFaq", "showSingleFAQ", $"({S}I{Conv})V", ["faq", 1] },
        { "OpenAIHelpPush", "initAIHelpPushNotification", "()V", [] },
        { "SetAiHelpUnreadMessageCountPollingListener", "setAIHelpUnreadMessageCountListener", $"({OnSdk})V", [] },
        { "SendGameContactUsEmail", "sendGameContactUsMail", $"(Lcom/corvane/wyrsdk/bean/GameContactUsParam;{OnSdk})V", [] },
        { "InitLoganKit", "initLogan", $"({A}I)V", [4096] },
        { "WriteLogan", "writeLogan", $"({S}I)V", ["line", 3] },
        { "AddLoganCommonValue", "addLoganCommonValue", $"({S}{S})V", ["k", "v"] },
        { "ShowLoganUploadView", "showLoganUploadView", $"({A})V", [] },
        { "UploadLogan", "uploadLogan", "(ILcom/corvane/wyrsdk/callback/OnUploadLogListener;)V", [7] },
        { "SaveGamesData", "saveGamesData", $"({S}Lcom/corvane/wyrsdk/savedgames/listener/OnSaveDataListener;)V", ["{\"a\":1}"] },
        { "LoadGamesData", "loadGamesData", "(Lcom/corvane/wyrsdk/savedgames/listener/OnLoadDataListener;)V", [] },
        { "SetAchievementSteps", "setAchievementSteps", $"({A}{S}I{OnSdk})V", ["ach", 4] },
        { "UnlockAchievement", "unlockAchievement", $"({A}{S}{OnSdk})V", ["ach"] },
        { "QueryAchievementInfo", "queryAchievementInfo", $"({A}{S}{OnSdk})V", ["ach"] },
        { "ShowAchievement", "showAchievement", $"({A}{OnSdk}{OnSingle})V", [] },
        { "SubmitLeaderBoardScore", "submitLeaderBoard", $"({A}{S}J{OnSdk})V", ["lb", 5_000_000_000L] },
        { "ShowLeaderBoard", "showLeaderBoard", $"({A}{S}II{OnSdk}{OnSingle})V", ["lb", 1, 3] },
    };

    /// <summary>
    /// Runs one row of Calls. The argument order is part of the check: ShareText("T", "X") must
    /// reach Java as "X", "T", because shareText takes the text before the title.
    /// </summary>
    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_call_reaches_the_SDK_with_its_Java_method_argument_order_and_types(string call, string method, string signature, object?[] values)
    {
        s_Calls[call](ZorvuAndroidSDK.GetInstance());
        // Last throws when the method was never called, so a call that goes missing fails here. It
        // also picks the newest entry if the same method was called more than once.
        var entry = m_World.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, method).Last();
        // The whole resolved signature is compared, which pins overloads and number widths.
        // SubmitLeaderBoardScore sends 5,000,000,000, too large for a Java int, so its signature
        // must carry J.
        Assert.Equal(signature, entry.Resolved);
        // Only proxies and Java objects are filtered out; a plain null passes both tests and
        // stays. QueryFacebookFriends(25, "after", null) must leave just 25 and "after", so the
        // bridge has to send a proxy even for a null delegate. ShowFAQs, in contrast, must leave
        // two nulls, for its empty list and its missing map.
        Assert.Equal(values, entry.ArgValues.Where(v => v is not AndroidJavaProxy && v is not JavaInstance).ToArray());
        Assert.Empty(m_World.Errors);
    }

    /// <summary>
    /// The last row casts numbers that the two enums are not expected to map. They must come out as
    /// 2 and 0, the same codes as all-time and public, so an unknown value falls back instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData(LeaderBoardTimeSpan.TimeSpanDaily, LeaderBoardPlayerScope.CollectionPublic, 0, 0)]
    [InlineData(LeaderBoardTimeSpan.TimeSpanWeekly, LeaderBoardPlayerScope.CollectionFriends, 1, 3)]
    [InlineData(LeaderBoardTimeSpan.TimeSpanAllTime, LeaderBoardPlayerScope.CollectionPublic, 2, 0)]
    [InlineData((LeaderBoardTimeSpan)9, (LeaderBoardPlayerScope)7, 2, 0)]
    public void Leaderboard_spans_and_scopes_become_the_SDKs_codes(LeaderBoardTimeSpan span, LeaderBoardPlayerScope scope, int spanCode, int scopeCode)
    {
        ZorvuAndroidSDK.GetInstance().ShowLeaderBoard("lb", span, scope, null, null);
        // The arguments are the activity, the leaderboard id, the span code and the scope code,
        // followed by the two listeners. Skipping two and taking two leaves just the codes.
        var args = m_World.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, "showLeaderBoard").Single().ArgValues;
        Assert.Equal(new object?[] { spanCode, scopeCode }, args.Skip(2).Take(2));
    }

    /// <summary>
    /// Clearing everything takes two Java calls, and their order is checked. The filter on the
    /// clearWeb prefix keeps other manager calls out of the comparison.
    /// </summary>
    [Fact]
    public void Clearing_every_web_cache_clears_the_resources_without_a_url_then_the_cache()
    {
        ZorvuAndroidSDK.GetInstance().ClearAllWebViewCache();
        Assert.Equal(["clearWebViewResource", "clearWebViewCache"], m_World.ManagerCalls().Where(c => c.StartsWith("clearWeb", StringComparison.Ordinal)));
        var resource = m_World.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, "clearWebViewResource").Single();
        // After the activity come a null url and true. Clearing one url through ClearWebViewCache
        // sends that url with false instead, so the flag and the null belong together.
        Assert.Equal(new object?[] { null, true }, resource.ArgValues.Skip(1));
    }

    /// <summary>
    /// An empty friends array must become a null recipients value and not an empty Java list.
    /// setRecipients is still called in that case, so the number and order of setters stay the same
    /// for both rows.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "f1", "f2" }, true)]
    public void An_app_request_to_no_friends_sets_null_recipients_and_each_setter_is_called_in_order(string[] friends, bool hasList)
    {
        ZorvuAndroidSDK.GetInstance().ShareAppToFbFriends("t", "m", friends, "d", null);
        // Keeping only instance calls leaves the constructor out, so the array holds just the
        // setters and index 2 is setRecipients.
        var setters = m_World.Vm.Journal.For("com.corvane.wyrsdk.bean.FacebookGameRequestContent").Where(c => c.Kind == JavaCallKind.Instance).ToArray();
        Assert.Equal(["setTitle", "setMessage", "setRecipients", "setData"], setters.Select(c => c.Member));
        Assert.Equal(hasList, setters[2].ArgValues[0] is not null);
        Assert.Single(m_World.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, "shareAppToFbFriends"));
    }

    /// <summary>
    /// Link shares share one pending delegate per kind, since shareLinkToFb carries no callback of
    /// its own in its Java signature. A new Facebook share replaces the waiting one, which is told
    /// 10000 at once, while the Messenger share keeps a separate delegate.
    /// </summary>
    [Fact]
    public void A_second_link_share_takes_the_answer_the_first_hears_a_failure_and_other_kinds_keep_their_own()
    {
        var heard = new List<string>();
        var sdk = ZorvuAndroidSDK.GetInstance();
        // The delay keeps the first share unanswered while the second one is registered. Without
        // it the first could get its own 20000 and nothing would be replaced.
        m_World.Outcomes.Set("shareLinkToFb", SdkOutcome.Succeed(delayMs: 50));
        sdk.ShareLinkToFbMessenger("m", c => { lock (heard) heard.Add("messenger " + c); });
        // Lets the Messenger answer arrive before the Facebook shares start, which fixes its place
        // at the head of the list.
        m_World.Vm.WaitForThreads(TimeSpan.FromSeconds(30));
        sdk.ShareLinkToFb("1", c => { lock (heard) heard.Add("first " + c); });
        sdk.ShareLinkToFb("2", c => { lock (heard) heard.Add("second " + c); });
        m_World.Vm.WaitForThreads(TimeSpan.FromSeconds(30));
        // Java still answers both Facebook calls. Both answers go to the delegate registered last,
        // so "second 20000" appears twice and the first delegate hears only its failure.
        Assert.Equal(["messenger 20000", "first 10000", "second 20000", "second 20000"], heard);
    }

    /// <summary>
    /// There is no WaitForThreads here on purpose of the check: the delegates must have run by the
    /// time the bridge method returns.
    /// </summary>
    [Fact]
    public void Line_and_request_ids_answer_before_the_call_returns_and_line_shares_without_a_delegate()
    {
        m_World.Outcomes.Set("shareTextToLine", SdkOutcome.Returns(true));
        m_World.Outcomes.Set("checkAppInstalled", SdkOutcome.Returns(true));
        var sdk = ZorvuAndroidSDK.GetInstance();
        // Starting from null separates a delegate that never ran from one that was given false.
        bool? shared = null;
        sdk.ShareTextToLine("a", b => shared = b);
        sdk.ShareTextToLine("b", null);
        Assert.True(shared);
        Assert.Equal(2, m_World.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, "shareTextToLine").Count);
        string[]? ids = null;
        sdk.GetFacebookAppRequestIds(a => ids = a);
        // With no requests pending the delegate must still run and receive an empty array. A null
        // would fail the comparison, whether it was passed in or left over from a missing call.
        Assert.Equal([], ids!);
        Assert.True(sdk.IsInstallLineApp());
        Assert.Equal(ZorvuAndroidSDK.LinePackageName, m_World.Vm.Journal.For(AppUtilsClass.JavaName, "checkAppInstalled").Single().ArgValues[1]);
    }

    /// <summary>
    /// The page delegate is bound when the view opens. Setting another one afterwards must not
    /// redirect calls from a view that is already open.
    /// </summary>
    [Fact]
    public void A_web_view_keeps_the_page_delegate_it_was_opened_with()
    {
        var heard = new List<string>();
        var sdk = ZorvuAndroidSDK.GetInstance();
        sdk.SetJsBridgeCallListener(p => heard.Add("first " + p));
        sdk.OpenWeb("https://w.invalid", false, () => heard.Add("closed"));
        sdk.SetJsBridgeCallListener(p => heard.Add("second " + p));
        // Takes the proxy that openWeb received, so the test can play the part of the page and
        // fire its events by hand.
        var view = (AndroidJavaProxy)m_World.Manager.Listener("openWeb")!;
        // The page sends nulls, and the delegate still has to be called. Joining a null or an
        // empty string to "first " gives the same text, so the expected entry is "first " alone.
        m_World.Vm.InvokeProxy(view, "onJsBridgeCall", null, null);
        m_World.Vm.InvokeProxy(view, "onWebClose");
        Assert.Equal(["first ", "closed"], heard);
    }

    /// <summary>
    /// A thread has to be attached to the Java VM before it can make JNI calls. The bridge must
    /// detach only a thread it attached itself, because detaching the caller's already attached
    /// thread would break that thread's later Java calls.
    /// </summary>
    [Fact]
    public void Writing_the_log_from_an_attached_thread_leaves_it_attached_and_a_new_thread_is_detached_after()
    {
        var sdk = ZorvuAndroidSDK.GetInstance();
        sdk.WriteLogan("main", 1);
        Assert.True(m_World.Vm.IsCurrentThreadAttached);
        // Both flags start at the opposite of the expected value, so the assertions fail if the
        // worker never sets them.
        bool attachedDuring = false, attachedAfter = true;
        var t = new Thread(() =>
        {
            sdk.WriteLogan("worker", 2);
            // The main thread's writeLogan is already in the journal by now, so Last is the
            // worker's own entry.
            attachedDuring = m_World.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, "writeLogan").Last().Attached;
            attachedAfter = m_World.Vm.IsCurrentThreadAttached;
        });
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(30)));
        Assert.True(attachedDuring);
        Assert.False(attachedAfter);
    }

    /// <summary>
    /// Runs the save and the load through the same world, so the text must survive the round trip
    /// unchanged.
    /// </summary>
    [Fact]
    public void Cloud_save_then_load_gives_back_the_data()
    {
        var sdk = ZorvuAndroidSDK.GetInstance();
        int saved = 0;
        (int, string)? loaded = null;
        sdk.SaveGamesData("{\"lv\":3}", c => saved = c);
        // The save has to finish before the load starts, or the load could run before there is
        // anything to return.
        m_World.Vm.WaitForThreads(TimeSpan.FromSeconds(30));
        sdk.LoadGamesData((c, d) => loaded = (c, d));
        m_World.Vm.WaitForThreads(TimeSpan.FromSeconds(30));
        Assert.Equal(CommonCode.Success, saved);
        Assert.Equal((CommonCode.Success, "{\"lv\":3}"), loaded);
    }

    /// <summary>
    /// App requests follow the same replacement rule as link shares, but their delegates get a
    /// dictionary with code and msg. The third request shows the limit of the rule: a request that
    /// has had its answer is no longer waiting and hears no failure when the next one comes.
    /// </summary>
    [Fact]
    public void An_app_request_replaced_before_its_answer_hears_a_failure_and_an_answered_one_does_not()
    {
        var heard = new List<string>();
        var sdk = ZorvuAndroidSDK.GetInstance();
        // The delay keeps the first request waiting until the second replaces it.
        m_World.Outcomes.Set("shareAppToFbFriends", SdkOutcome.Succeed(delayMs: 50));
        sdk.ShareAppToFbFriends("t", "m", ["f"], "d", r => { lock (heard) heard.Add("first " + r["code"] + " " + r["msg"]); });
        sdk.ShareAppToFbFriends("t", "m", ["f"], "d", r => { lock (heard) heard.Add("second " + r["code"]); });
        // After this wait the second request has been answered, so the third replaces nothing that
        // is still pending.
        m_World.Vm.WaitForThreads(TimeSpan.FromSeconds(30));
        sdk.ShareAppToFbFriends("t", "m", ["f"], "d", r => { lock (heard) heard.Add("third " + r["code"]); });
        m_World.Vm.WaitForThreads(TimeSpan.FromSeconds(30));
        // Both Java answers to the first two requests reach the second delegate, hence its two
        // entries. No 10000 follows them when the third request is made.
        Assert.Equal(["first 10000 " + Script.Android.Callback.OnFacebookShareListener.SupersededMsg, "second 20000", "second 20000", "third 20000"], heard);
    }
}
