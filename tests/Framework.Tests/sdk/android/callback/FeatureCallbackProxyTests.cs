/*
 * Tests the callback proxies of the optional features: Facebook sharing and friends, games, cloud
 * saves, log upload, web pages and support. A test usually creates a proxy around a collecting
 * delegate, invokes the Java method by name on the VM and compares the exact values, often with
 * their key order. The upload and save conflict tests go through the ZorvuAndroidSDK bridge
 * instead, so they wait for the VM's threads before reading results. Codes are checked case by
 * case because the proxies differ in which ones they translate and whether they pass on a code at
 * all.
 */
using HostDevice.Java;
using HostDevice.Java.Classes;
using HostEngine.Java;
using Script.Android.Callback;
using Script.Android.Callback.Games;
using Script.Android.Callback.Web;
using ZORVUSDK;

namespace Framework.Tests.Sdk.Android.Callback;

public sealed class FeatureCallbackProxyTests : IDisposable
{
    private readonly SdkWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    private StandInVm Vm => m_World.Vm;

    /// <summary>
    /// Lets expected JSON be written with single quotes instead of escaped double ones. Every
    /// single quote is replaced, so the text cannot hold a real apostrophe.
    /// </summary>
    private static string Json(string text) => text.Replace('\'', '"');

    /// <summary>
    /// Type 0 goes to the image slot, 2 to link and 4 to messenger; 1 and 7 have no slot and are
    /// dropped. Success gives 20000, cancel 10009 and error 10000.
    /// </summary>
    [Theory]
    [InlineData(0, "onSuccess", "image 20000")]
    [InlineData(2, "onSuccess", "link 20000")]
    [InlineData(4, "onSuccess", "messenger 20000")]
    [InlineData(0, "onCancel", "image 10009")]
    [InlineData(2, "onCancel", "link 10009")]
    [InlineData(4, "onError", "messenger 10000")]
    [InlineData(2, "onError", "link 10000")]
    [InlineData(1, "onSuccess", null)]
    [InlineData(7, "onError", null)]
    public void A_share_answer_reaches_the_slot_of_its_kind_only(int type, string answer, string? expected)
    {
        // All four slots write to the same list, so an answer that reaches a wrong or second slot
        // shows up as a differing or extra entry.
        var heard = new List<string>();
        var listener = new OnFacebookShareListener
        {
            ShareImageAction = c => heard.Add("image " + c),
            ShareLinkAction = c => heard.Add("link " + c),
            ShareLinkToMessengerAction = c => heard.Add("messenger " + c),
            AppRequestAction = _ => heard.Add("request"),
        };
        // Each Java method takes its own arguments: onSuccess a type and data, onCancel the type
        // alone, onError a type and a message.
        object?[] args = answer switch { "onSuccess" => [type, null], "onCancel" => [type], _ => [type, "boom"] };
        Vm.InvokeProxy(listener, answer, args);
        Assert.Equal(expected is null ? [] : new[] { expected }, heard);
    }

    [Fact]
    public void An_app_request_answer_carries_its_id_and_recipients_and_a_cancel_carries_none()
    {
        var got = new List<Dictionary<string, object?>>();
        // Type 3 is the app request. Unlike the other slots, which receive just a code, this one
        // receives a dictionary.
        var listener = new OnFacebookShareListener { AppRequestAction = got.Add };
        var data = Vm.Sdk!.HashMap.New();
        data.Put("request_id", "r-9");
        data.Put("request_recipients", Vm.Sdk.ArrayList.New(["f1", "f2"]));
        Vm.InvokeProxy(listener, "onSuccess", 3, data);
        Vm.InvokeProxy(listener, "onCancel", 3);
        Vm.InvokeProxy(listener, "onError", 3, "no network");
        Assert.Equal(["success", "code", "msg", "requestId", "requestRecipients"], got[0].Keys);
        // Only the first four values are compared here; the fifth is an array and gets its own
        // check below.
        Assert.Equal(new object?[] { true, 20000, "success", "r-9" }, got[0].Values.Take(4));
        Assert.Equal(["f1", "f2"], (string[])got[0]["requestRecipients"]!);
        // Cancel and error keep all five keys, with an empty requestId and null recipients, so a
        // reader can look them up without checking for the key.
        Assert.Equal(new object?[] { false, 10009, "cancel", "", null }, got[1].Values);
        Assert.Equal(new object?[] { false, 10000, "no network", "", null }, got[2].Values);
    }

    [Fact]
    public void Friends_are_read_one_by_one_a_null_list_is_empty_and_no_answer_has_a_code()
    {
        var got = new List<Dictionary<string, object>>();
        var friendClass = new JavaClass("test.FacebookFriend");
        // Each getter returns its own name without "get", plus "-1": getPictureUrl gives
        // "PictureUrl-1". A field filled from the wrong getter is therefore visible in the
        // comparison below.
        foreach (var getter in new[] { "getId", "getName", "getPictureUrl", "getFirstName", "getLastName" })
            friendClass.Method(getter, "()Ljava/lang/String;", (_, _) => getter[3..] + "-1");
        Vm.Register(friendClass);
        Vm.InvokeProxy(new SdkQueryFacebookFriendsCallback(got.Add), "onResult", Vm.Sdk!.ArrayList.New([new JavaInstance(friendClass)]), "next", true);
        // A null list from Java still counts as an answer and must give an empty friend list, not
        // null or an exception.
        Vm.InvokeProxy(new SdkQueryFacebookFriendsCallback(got.Add), "onResult", null, "x", false);
        Vm.InvokeProxy(new SdkQueryFacebookFriendsCallback(got.Add), "onFailure", 10006, "offline");
        var friend = Assert.Single((List<FacebookUser>)got[0]["friends"]);
        Assert.Equal(("Id-1", "Name-1", "PictureUrl-1", "FirstName-1", "LastName-1"), (friend.FBid, friend.FBName, friend.FBUrl, friend.FBFirstName, friend.FBLastName));
        Assert.Equal("next", got[0]["after"]);
        Assert.Empty((List<FacebookUser>)got[1]["friends"]);
        Assert.Equal(new object[] { false, "offline", "" }, new[] { got[2]["success"], got[2]["msg"], got[2]["after"] });
        // The failure above came with 10006, but the delegate gets only its message; this proxy
        // passes on no code in any of the three answers.
        Assert.All(got, d => Assert.False(d.ContainsKey("code")));
    }

    /// <summary>A proxy's answer, and the JSON text its delegate must get (quotes written as ').</summary>
    public static TheoryData<string, string> TextAnswers => new()
    {
        { "open ok", "{'success':true,'code':20000,'msg':'success'}" },
        { "open failed", "{'success':false,'code':10005,'msg':'not signed in'}" },
        { "submit failed", "{'success':false,'code':10000,'msg':'x'}" },
        { "unlock ok", "{'success':true,'code':20000,'msg':'success'}" },
        { "query ok", "{'success':true,'code':20000,'msg':'success','data':'[{\\'id\\':1}]'}" },
        { "query failed", "{'success':false,'code':10000,'msg':'gone','data':'[]'}" },
        { "permission failed", "{'data':[],'msg':'denied','success':false}" },
    };

    /// <summary>
    /// The texts are compared character by character, so key order matters. Achievement data is a
    /// string that itself contains JSON, hence the escaped quotes, while the permission answer
    /// holds a real array under data and has no code. The game failure codes are translated: 10011
    /// becomes 10005, and 3 and 7 become 10000.
    /// </summary>
    [Theory]
    [MemberData(nameof(TextAnswers))]
    public void Games_and_permission_answers_are_exact_JSON_texts(string answer, string expected)
    {
        var got = new List<string>();
        switch (answer)
        {
            case "open ok": Vm.InvokeProxy(new OnOpenGamesViewCallback(got.Add), "onSuccess", true); break;
            case "open failed": Vm.InvokeProxy(new OnOpenGamesViewCallback(got.Add), "onFailed", 10011, "not signed in"); break;
            case "submit failed": Vm.InvokeProxy(new OnSubmitLeaderBoardCallback(got.Add), "onFailed", 3, "x"); break;
            // Java passes a single null here, which has to be wrapped in an array so that it is
            // not taken as the argument array itself.
            case "unlock ok": Vm.InvokeProxy(new OnUnlockAchievementCallback(got.Add), "onSuccess", new object?[] { null }); break;
            case "query ok": Vm.InvokeProxy(new OnQueryAchievementCallback(got.Add), "onSuccess", "[{\"id\":1}]"); break;
            case "query failed": Vm.InvokeProxy(new OnQueryAchievementCallback(got.Add), "onFailed", 7, "gone"); break;
            case "permission failed": Vm.InvokeProxy(new OnQueryFacebookUserPermissionCallback(got.Add), "onFailed", 1, "denied"); break;
        }
        Assert.Equal(Json(expected), Assert.Single(got));
    }

    /// <summary>
    /// Only LoginFail becomes 10002. All other failures give 10003, including -1, and 10003 itself
    /// stays the same.
    /// </summary>
    [Theory]
    [InlineData(ZorvuSdkApiManagerClass.LoginFail, 10002)]
    [InlineData(10003, 10003)]
    [InlineData(-1, 10003)]
    public void A_cloud_save_or_load_failure_tells_a_games_login_failure_apart(int javaCode, int expected)
    {
        var saved = new List<int>();
        var loaded = new List<(int, string)>();
        Vm.InvokeProxy(new OnSaveDataListener(saved.Add), "onFailure", javaCode, "m");
        Vm.InvokeProxy(new OnLoadDataListener((c, d) => loaded.Add((c, d))), "onFailure", javaCode, "m");
        Assert.Equal([expected], saved);
        // A failed load also delivers data, as an empty text rather than null.
        Assert.Equal([(expected, "")], loaded);
    }

    /// <summary>
    /// Known upload codes get a number of their own (-3 gives 60003, -1 gives 60001); an unknown
    /// one such as 9 falls back to 10000.
    /// </summary>
    [Theory]
    [InlineData(-3, 60003)]
    [InlineData(-1, 60001)]
    [InlineData(9, 10000)]
    public void A_failed_log_upload_gives_its_translated_code(int javaCode, int expected)
    {
        var got = new List<Dictionary<string, object>>();
        // No progress delegate is given, since a failure answer does not need one.
        Vm.InvokeProxy(new OnUploadLogListener(null, got.Add), "onUploadFailed", javaCode, "m");
        Assert.Equal(new object[] { expected, "m", false }, Assert.Single(got).Values);
        Assert.Equal(["code", "msg", "success"], got[0].Keys);
    }

    [Fact]
    public void A_log_upload_reports_progress_as_longs_then_success()
    {
        var progress = new List<(long, long)>();
        var done = new List<Dictionary<string, object>>();
        // Both delegates are called from VM threads, hence the locks. The wait below must come
        // before the lists are read.
        Script.Android.ZorvuAndroidSDK.GetInstance().UploadLogan(3, (c, t) => { lock (progress) progress.Add((c, t)); }, d => { lock (done) done.Add(d); });
        Vm.WaitForThreads(TimeSpan.FromSeconds(30));
        // The upload reports twice, at 512 and at 1024 of 1024, and the last progress report does
        // not replace the success answer.
        Assert.Equal([(512L, 1024L), (1024L, 1024L)], progress);
        Assert.Equal(new object[] { 20000, "success", true }, Assert.Single(done).Values);
    }

    /// <summary>
    /// A null map gives an empty text, not "null" or "{}". With a map, the boxed Integer 4 must
    /// become a JSON number without quotes.
    /// </summary>
    [Fact]
    public void A_page_call_without_parameters_gives_an_empty_text_and_one_with_them_their_JSON_without_the_url()
    {
        var got = new List<string>();
        var listener = new OnOpenWebListener(null, got.Add);
        var map = Vm.Sdk!.HashMap.New();
        map.Put("action", "buy");
        map.Put("id", Vm.Sdk.Integer.Box(4));
        Vm.InvokeProxy(listener, "onJsBridgeCall", null, null);
        Vm.InvokeProxy(listener, "onJsBridgeCall", null, map);
        Assert.Equal(["", Json("{'action':'buy','id':4}")], got);
        // The parameters a page sends must not be written to the host log.
        Assert.False(m_World.Host.Log.Contains("buy"));
    }

    [Fact]
    public void Web_support_and_request_proxies_deliver_their_values()
    {
        var texts = new List<string>();
        var flags = new List<bool>();
        var counts = new List<int>();
        var dicts = new List<Dictionary<string, object>>();
        // Both close proxies below count here, so the expected total of 2 means that each one
        // called its delegate once.
        int closed = 0;
        Vm.InvokeProxy(new OnCallJsCallback(texts.Add), "onSuccess", "r");
        Vm.InvokeProxy(new OnCallJsCallback(texts.Add), "onFailed", 1, "m");
        Vm.InvokeProxy(new OnPreloadWebCallback(flags.Add), "onSuccess", new object?[] { null });
        Vm.InvokeProxy(new OnPreloadWebCallback(flags.Add), "onFailed", 1, "m");
        Vm.InvokeProxy(new OnAIHelpUnreadMessageCountPollingListener(counts.Add), "onSuccess", 3);
        Vm.InvokeProxy(new OnAIHelpUnreadMessageCountPollingListener(counts.Add), "onFailed", 1, "m");
        Vm.InvokeProxy(new OnWebCloseCallback(() => closed++), "onCallback", new object?[] { null });
        Vm.InvokeProxy(new OnCloseGamesViewCallback(() => closed++), "onCallback", 0);
        Vm.InvokeProxy(new OnSendGameContactUsEmailCallback(dicts.Add), "onSuccess", new object?[] { null });
        Vm.InvokeProxy(new OnSendGameContactUsEmailCallback(dicts.Add), "onFailed", 30001, "bad mail");
        Vm.InvokeProxy(new OnQueryFacebookRequestInfoCallback(dicts.Add), "onSuccess", "{\"from\":\"a\"}");
        Vm.InvokeProxy(new OnQueryFacebookRequestInfoCallback(dicts.Add), "onFailed", 1, "m");
        Vm.InvokeProxy(new OnDeleteFacebookRequestIdCallback(dicts.Add), "onFailed", 1, "m");
        // The failed script call delivers nothing, so only "r" is present; the unread count
        // behaves the same way. A failed preload, in contrast, delivers false.
        Assert.Equal(["r"], texts);
        Assert.Equal([true, false], flags);
        Assert.Equal([3], counts);
        Assert.Equal(2, closed);
        Assert.Equal(new object[] { true, 20000, "success" }, dicts[0].Values);
        // The mail failure 30001 is translated to 70001, and code comes last here although it is
        // second in the success answer above.
        Assert.Equal(new object[] { false, "bad mail", 70001 }, dicts[1].Values);
        Assert.Equal(new object[] { true, "success", "{\"from\":\"a\"}" }, dicts[2].Values);
        // A failed request query carries an empty text where the success carries the JSON, and
        // neither has a code.
        Assert.Equal(new object[] { false, "m", "" }, dicts[3].Values);
        // A failed delete reports only success and msg, with no data entry and no code.
        Assert.Equal(["success", "msg"], dicts[4].Keys);
    }

    [Fact]
    public void A_conflict_gives_both_views_and_settling_it_hands_the_chosen_snapshot_back()
    {
        var sdk = Script.Android.ZorvuAndroidSDK.GetInstance();
        var views = new List<(string, Dictionary<string, object>, Dictionary<string, object>)>();
        sdk.SetSavedGamesConflictListener((id, a, b) => { lock (views) views.Add((id, a, b)); });
        // The listener is taken from the manager the bridge registered it with, so the conflict
        // below takes the same way in as one raised by Java.
        var listener = (AndroidJavaProxy)m_World.Manager.Listener("setSavedGamesDataConflictListener")!;
        // The time is in the range of present-day milliseconds, far above int.MaxValue, so it has
        // to travel as a long.
        var cloud = Vm.Sdk!.NewSnapshot(1_700_000_000_123L, "{\"lv\":5}");
        Vm.InvokeProxy(listener, "onConflict", "c-1", cloud, Vm.Sdk.NewSnapshot(5L, "local"));
        var (id, mine, theirs) = Assert.Single(views);
        Assert.Equal("c-1", id);
        Assert.Equal(new object[] { 1_700_000_000_123L, "{\"lv\":5}" }, new[] { mine["time"], mine["data"] });
        Assert.Equal("local", theirs["data"]);
        // The content of a save must not end up in the host log.
        Assert.False(m_World.Host.Log.Contains("lv"));
        var settled = new List<bool>();
        sdk.HandleSavedGamesConflict("c-1", mine, b => { lock (settled) settled.Add(b); });
        // An empty dictionary belongs to no snapshot of the conflict, so this call must answer
        // false without reaching Java.
        sdk.HandleSavedGamesConflict("c-1", new Dictionary<string, object>(), b => { lock (settled) settled.Add(b); });
        Vm.WaitForThreads(TimeSpan.FromSeconds(30));
        // Single also proves that only one of the two settlements got as far as Java.
        var handled = Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, "handleGamesDataConflict").Single();
        // The caller hands back a plain dictionary, yet Java must receive the very snapshot object
        // it gave out, not a copy built from time and data.
        Assert.Same(cloud, handled.ArgValues[1]);
        // The two answers may arrive in either order, so they are sorted first; false sorts before
        // true.
        Assert.Equal([false, true], settled.Order());
    }

    [Fact]
    public void A_failed_conflict_settlement_delivers_false()
    {
        var got = new List<bool>();
        Vm.InvokeProxy(new OnHandleConflictListener(got.Add), "onFailure", "quota");
        Vm.InvokeProxy(new OnHandleConflictListener(got.Add), "onSuccess");
        Assert.Equal([false, true], got);
    }
}
