using HostDevice.Java;
using HostDevice.Java.Classes;
using HostDevice.Java.Sdk;
using HostEngine.Java;

namespace Framework.Tests.Sdk;

public sealed class ZORVUSDKAPIFeatureTests : IDisposable
{
    private readonly SdkWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>A script's call, and the Java method and plain argument values (proxies, the activity and beans left out) the device must see.</summary>
    public static TheoryData<string, string, object?[]> Forwarding => new()
    {
        { "api:ShareUrl('T', 'https://l.invalid', nil)", "shareText", ["https://l.invalid", "T"] },
        { "api:QueryFacebookFriends(10, '', function() end)", "queryFacebookFriends", [10, ""] },
        { "api:FbShareLink('https://l.invalid', function() end)", "shareLinkToFb", ["https://l.invalid"] },
        { "api:ShareLinkToMessenger('https://m.invalid', function() end)", "shareLinkToFbMessenger", ["https://m.invalid"] },
        { "api:DeleteFacebookRequestId('r', function() end)", "deleteFacebookAppRequestIds", ["r"] },
        { "api:OpenWebview('https://w.invalid', true, function() end)", "openWeb", ["https://w.invalid", true] },
        { "api:CacheZorvuWebview('https://c.invalid', function() end)", "preloadZorvuWebResource", ["https://c.invalid"] },
        { "api:CleanZorvuWebCache('https://c.invalid')", "clearWebViewResource", ["https://c.invalid", false] },
        { "api:CallZorvuWebJSFunction('f()', function() end)", "callZorvuWebJsFunction", ["f()"] },
        { "api:ShowFaq('p', '1', {'vip'}, nil)", "showFAQs", ["p", "1", null] },
        { "api:ShowElva('p', '1', 's', nil, nil, false)", "showElva", ["p", "1", "s", null, null, false] },
        { "api:OpenAiHelpPush()", "initAIHelpPushNotification", [] },
        { "api:GameContectUs('a@b.invalid', 'c', 'e', function() end)", "sendGameContactUsMail", [] },
        { "api:InitLogKit(2048)", "initLogan", [2048] },
        { "api:AppendLogExtraInfo('k', 'v')", "addLoganCommonValue", ["k", "v"] },
        { "api:WriteLog('x', 2)", "writeLogan", ["x", 2] },
        { "api:StartToUploadLog()", "showLoganUploadView", [] },
        { "api:UploadLogan(3, function() end, function() end)", "uploadLogan", [3] },
        { "api:SaveGamesData('{}', function() end)", "saveGamesData", ["{}"] },
        { "api:UploadLeaderBoardScore('lb', 77, function() end)", "submitLeaderBoard", ["lb", 77L] },
        { "api:ShowLeaderBoard('lb', 0, 0, function() end, function() end)", "showLeaderBoard", ["lb", 0, 0] },
        { "api:UploadAchievement('a', 5, function() end)", "setAchievementSteps", ["a", 5] },
        { "api:UnlockAchievement('a', function() end)", "unlockAchievement", ["a"] },
        { "api:ShowAchievementBoard(function() end, function() end)", "showAchievement", [] },
        { "api:QueryAchievementInfo('a', function() end)", "queryAchievementInfo", ["a"] },
    };

    /// <summary>
    /// Each row runs one script line and looks at the latest journal entry of the expected Java
    /// method. A missing call makes Last throw, and a call that matched no Java signature has a
    /// null Resolved.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forwarding))]
    public void Each_member_reaches_the_SDK_with_its_Java_method_and_argument_values(string call, string method, object?[] values)
    {
        m_World.Lua("api = ZorvuPlatform.Inst.expoZorvuSDKAPI\n" + call);
        var entry = m_World.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, method).Last();
        Assert.NotNull(entry.Resolved);
        // Nulls pass this filter, since only proxies and Java objects are dropped: the two nils
        // given to ShowElva must therefore show up as two nulls between "s" and false.
        Assert.Equal(values, entry.ArgValues.Where(v => v is not AndroidJavaProxy && v is not JavaInstance).ToArray());
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void A_script_saves_then_loads_its_games_data_and_hears_both_on_the_main_thread()
    {
        // Loading starts inside the save callback, so it cannot overtake the save. The results are
        // globals on purpose: Eval runs a separate chunk and could not see locals.
        m_World.Lua("""
            local api = ZorvuPlatform.Inst.expoZorvuSDKAPI
            api:SaveGamesData('{"lv":9}', function(code)
              saved = code
              api:LoadGamesData(function(c, data) loaded = c .. ' ' .. data; main = SdkLuaProbe.OnMainThread() end)
            end)
            """);
        m_World.PumpUntil(() => m_World.Eval<bool>("loaded ~= nil"));
        Assert.Equal(20000L, m_World.Eval<long>("saved"));
        Assert.Equal("20000 {\"lv\":9}", m_World.Eval<string>("loaded"));
        Assert.True(m_World.Eval<bool>("main"));
    }

    /// <summary>
    /// The script must get an answer even though this share cannot report success: it hears success
    /// false with code 10000. Without an answer, PumpUntil would run out of patience and fail the
    /// test.
    /// </summary>
    [Fact]
    public void A_share_to_the_system_answers_the_script_with_a_failure_instead_of_never()
    {
        m_World.Lua("ZorvuPlatform.Inst.expoZorvuSDKAPI:ShareText('T', 'X', function(d) shared = d.success; code = d.code end)");
        m_World.PumpUntil(() => m_World.Eval<bool>("code ~= nil"));
        Assert.False(m_World.Eval<bool>("shared"));
        Assert.Equal(10000L, m_World.Eval<long>("code"));
    }

    [Fact]
    public void A_failed_achievement_query_reaches_the_script_as_its_exact_JSON()
    {
        // The outcome has to be set before the script calls. The failure goes in with code 10011
        // and comes out as 10005, with the message kept and data set to an empty JSON list in a
        // string.
        m_World.Outcomes.Set("queryAchievementInfo", SdkOutcome.Fail(10011, "signed out"));
        m_World.Lua("ZorvuPlatform.Inst.expoZorvuSDKAPI:QueryAchievementInfo('a', function(json) got = json end)");
        m_World.PumpUntil(() => m_World.Eval<bool>("got ~= nil"));
        Assert.Equal("""{"success":false,"code":10005,"msg":"signed out","data":"[]"}""", m_World.Eval<string>("got"));
    }

    /// <summary>
    /// Opening and closing are two separate answers. The board first reports that it opened; only
    /// then does the test play the player's part and close it.
    /// </summary>
    [Fact]
    public void A_leaderboard_closed_by_the_player_calls_the_scripts_close_function()
    {
        m_World.Lua("ZorvuPlatform.Inst.expoZorvuSDKAPI:ShowLeaderBoard('lb', 1, 1, function(json) opened = json end, function() closed = true end)");
        m_World.PumpUntil(() => m_World.Eval<bool>("opened ~= nil"));
        // The manager keeps the proxy it was handed in showLeaderBoard, so the test can call it
        // later just as the SDK would.
        var close = (AndroidJavaProxy)m_World.Manager.Listener("showLeaderBoard")!;
        // The call comes from a VM thread, not from the test's own, so the close function has to
        // travel through the main-thread queue like a real answer.
        m_World.Vm.StartThread("ZorvuSdk-close", () => m_World.Vm.InvokeProxy(close, "onCallback", 0));
        m_World.PumpUntil(() => m_World.Eval<bool>("closed == true"));
        Assert.Equal("""{"success":true,"code":20000,"msg":"success"}""", m_World.Eval<string>("opened"));
        // The second number is translated on the way: the script's 1, 1 arrives as 1, 3, while 0,
        // 0 in the Forwarding rows arrives unchanged.
        Assert.Equal(new object?[] { 1, 3 }, m_World.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, "showLeaderBoard").Single().ArgValues.Skip(2).Take(2));
    }

    private const string OnePixelPng = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==";

    /// <summary>
    /// The C# API is called directly here, without a script. Bytes that hold no picture are
    /// answered with 10000 and an error in the log, and never reach Java; the valid PNG goes over
    /// as a decoded 1 x 1 bitmap and is answered with 20000.
    /// </summary>
    [Fact]
    public void A_picture_is_shared_to_Facebook_as_a_bitmap_and_bytes_without_one_fail_at_once()
    {
        var png = Convert.FromBase64String(OnePixelPng);
        var heard = new List<int>();
        var api = ZORVUSDK.ZORVUSDKAPI.Instance;
        api.FbShareImage([1, 2, 3], c => { lock (heard) heard.Add(c); });
        Assert.Empty(m_World.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, "shareImageToFb"));
        api.FbShareImage(png, c => { lock (heard) heard.Add(c); });
        m_World.Vm.WaitForThreads(TimeSpan.FromSeconds(30));
        // The order shows that the failure was answered first; waiting for the threads beforehand
        // makes sure the second answer is in.
        Assert.Equal([10000, 20000], heard);
        var bitmap = Assert.IsType<Bitmap>(m_World.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, "shareImageToFb").Single().ArgValues[1]);
        Assert.Equal((1, 1), (bitmap.Width, bitmap.Height));
        Assert.Contains(m_World.Errors, e => e.Contains("no picture", StringComparison.Ordinal));
    }

    [Fact]
    public void A_picked_sticker_reaches_the_script_on_the_main_thread_with_its_bytes()
    {
        m_World.Lua("""
            ZorvuPlatform.Inst.expoZorvuSDKAPI:SetBitmojiSelectedListener(function(d) url = d.iconUrl; main = SdkLuaProbe.OnMainThread() end)
            """);
        // Fetch the script's proxy before the listener is set to null below; the reference held
        // here can still be invoked afterwards.
        var listener = (AndroidJavaProxy)m_World.Manager.Listener("setBitmojiSelectedListener")!;
        var drawable = m_World.Vm.Sdk!.BitmapUtils.NewDrawable([7, 8]);
        var got = new List<byte[]>();
        ZORVUSDK.ZORVUSDKAPI.Instance.SetBitmojiSelectedListener(null);
        // The script checks the URL and the thread, while this second listener, made in C#, gives
        // the test the raw icon bytes to compare.
        var own = new Script.Android.Callback.OnBitmojiSelectedListener(d => { lock (got) got.Add((byte[])d["iconBytes"]); });
        m_World.Vm.StartThread("ZorvuSdk-sticker", () =>
        {
            m_World.Vm.InvokeProxy(listener, "onBitmojiSelected", "https://s.invalid/1.png", drawable);
            m_World.Vm.InvokeProxy(own, "onBitmojiSelected", "https://s.invalid/1.png", drawable);
        });
        // Both answers are awaited, because the two listeners need not deliver at the same moment.
        m_World.PumpUntil(() => m_World.Eval<bool>("url ~= nil") && got.Count > 0);
        Assert.Equal("https://s.invalid/1.png", m_World.Eval<string>("url"));
        Assert.True(m_World.Eval<bool>("main"));
        Assert.Equal(new byte[] { 7, 8 }, got.Single());
    }

    [Theory]
    [InlineData("success", 20000, "desktop-request", 2)]
    [InlineData("cancel", 10009, "", -1)]
    public void An_app_request_answer_reaches_the_script_as_a_table(string answer, long code, string requestId, int recipients)
    {
        if (answer == "cancel") m_World.Outcomes.Set("shareAppToFbFriends", SdkOutcome.Fail(10009, "cancel"));
        // The nil check comes before the length operator, which would raise an error on nil. All
        // three globals are set in one callback, so waiting for code covers id and count too.
        m_World.Lua("""
            ZorvuPlatform.Inst.expoZorvuSDKAPI:ShareAppToFbFriends('t', 'm', {'f1', 'f2'}, 'd', function(r)
              code = r.code; id = r.requestId
              count = r.requestRecipients == nil and -1 or #r.requestRecipients
            end)
            """);
        m_World.PumpUntil(() => m_World.Eval<bool>("code ~= nil"));
        Assert.Equal(code, m_World.Eval<long>("code"));
        Assert.Equal(requestId, m_World.Eval<string>("id"));
        Assert.Equal(recipients, m_World.Eval<long>("count"));
        Assert.Empty(m_World.Errors);
    }
}
