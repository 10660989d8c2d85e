/*
 * Drives the platform's feature calls from Lua and checks both ends: what reaches the Java manager
 * and what the script hears back. The constructor gives Lua a picture named tex and a callback
 * named cb, which stores the answer, its code and whether it came on the main thread. Answers
 * arrive only when frames run, so tests pump until the global answer is set and then compare. Java
 * calls are read from the journal by method name, and their parameter objects by setter name.
 */
using System.Text.Json;
using HostDevice.Java;
using HostDevice.Java.Classes;
using HostDevice.Java.Sdk;
using HostEngine;
using HostEngine.Assets;
using NLua;
using Velbrook.SDK;

namespace Framework.Tests.Sdk.Platform;

public sealed class ZorvuPlatformFeatureTests : IDisposable
{
    private readonly SdkWorld m_World = new();

    public ZorvuPlatformFeatureTests()
    {
        // The calls in the tests are Lua source text, so the picture must be a global to be named
        // there.
        m_World.Env.SetGlobal("tex", Picture());
        // Each answer: whether it came on the main thread, and its code whatever its shape (int, table, JSON text).
        m_World.Lua("""
            function cb(r)
              main = SdkLuaProbe.OnMainThread()
              if type(r) == 'table' then code = r.code; answer = r
              elseif type(r) == 'string' then code = tonumber(r:match('"code":(%-?%d+)')); answer = r
              else code = r; answer = r end
            end
            """);
    }

    public void Dispose() => m_World.Dispose();

    // 2 x 2, every pixel different, alpha included.
    private static Texture2D Picture()
    {
        var tex = new Texture2D(2, 2);
        tex.SetPixel(0, 0, new Color(1f, 0f, 0f));
        tex.SetPixel(1, 0, new Color(0f, 1f, 0f));
        // The half-transparent pixel makes a lost alpha channel show when the uploaded PNG is
        // compared.
        tex.SetPixel(0, 1, new Color(0f, 0f, 1f, 0.5f));
        tex.SetPixel(1, 1, new Color(0.98f, 0.98f, 0.98f));
        tex.Apply();
        return tex;
    }

    private IReadOnlyList<JavaCall> Calls(string method) => m_World.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, method);

    /// <summary>
    /// Asserts the type and returns the values set on the bean, keyed by the setter's name.
    /// </summary>
    private static Dictionary<string, object?> BeanValues(object? bean) => Assert.IsType<SdkBean>(bean).Values;

    /// <summary>A table as the script writes it, and the goods list, tags and extra data it becomes.</summary>
    public static TheoryData<string, int[]?, string[], string> Conversions => new()
    {
        { "nil", null, [], "" },
        { "{101, 102}", [101, 102], ["101", "102"], "" },
        { "{101, 'x', k = 'v', [2.5] = 7, [true] = 'b'}", [101], ["101", "x"], "k=v" },
        { "{'vip', 'new'}", [], ["vip", "new"], "" },
        { "{lang = 'en', level = 3, nested = {}}", [], [], "lang=en;level=3" },
    };

    /// <summary>
    /// The mixed row shows the rules: whole numbers in the list part become goods, the list part as
    /// text becomes tags, and text keys become extra data. The entries under 2.5 and true go
    /// nowhere, and a nested table is left out of the extra data.
    /// </summary>
    [Theory]
    [MemberData(nameof(Conversions))]
    public void Script_tables_become_goods_lists_tags_and_extra_data_by_key_type(string table, int[]? goods, string[] tags, string extra)
    {
        m_World.Lua($"ZorvuPlatform.Inst:QueryProductInfo({table}, cb)");
        // No table gives null, but a table without goods gives an empty array.
        Assert.Equal(goods, (int[]?)Calls("queryProductInfo").Single().ArgValues[0]);

        // Builds the same table again to call the two converters directly, since the product query
        // shows only the goods.
        var lua = (LuaTable?)m_World.Lua("return " + table)[0];
        Assert.Equal(tags, ZorvuPlatform.Tags("test", lua));
        // Sorted because Lua promises no order when a table is walked.
        var pairs = ZorvuPlatform.Extra("test", lua).OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value);
        Assert.Equal(extra, string.Join(";", pairs));
        // Waits for the query's answer, so it does not arrive after the world is disposed.
        m_World.PumpUntil(() => m_World.Eval<bool>("answer ~= nil"));
    }

    [Fact]
    public void Support_calls_send_the_converted_tags_and_extra_data()
    {
        m_World.Lua("""
            local p = ZorvuPlatform.Inst
            p:ShowConversation('Ann', '42', 's1', nil, nil)
            p:ShowConversation('Ann', '42', 's1', {'vip'}, {k = 'v'})
            p:UpdateUserInfoToAIHelp('Ann', '42', 's1', {'vip'}, nil)
            """);
        // The first call passes nil for both tables and the second fills them, so the two show the
        // empty and the converted forms.
        var calls = Calls("showConversation");
        // An empty tag array goes to Java as no list; an empty dictionary as an empty map.
        Assert.Equal(new object?[] { "Ann", "42", "s1", null }, calls[0].ArgValues.Take(4));
        Assert.Empty(Assert.IsType<JavaMap>(calls[0].ArgValues[4]).Entries);
        Assert.Equal(new object?[] { "vip" }, Assert.IsType<JavaList>(calls[1].ArgValues[3]).Items);
        Assert.Equal("k", Assert.IsType<JavaMap>(calls[1].ArgValues[4]).Entries.Single().Key);
        var info = BeanValues(Calls("updateAIHelpUserInfo").Single().ArgValues[0]);
        // The script gives the name first and the id second. Checking each setter catches the two
        // being swapped.
        Assert.Equal(("42", "Ann", "s1"), (info["setUserId"], info["setUserName"], info["setServerId"]));
        // The nil extra data arrives as an empty map here too.
        Assert.Empty(Assert.IsType<JavaMap>(info["setCustomData"]).Entries);
    }

    public static TheoryData<string, string, object?[], bool> Faqs => new()
    {
        { "ShowSpecFAQ('f1')", "showSingleFAQ", ["f1", 2], true },
        { "ShowSpecFAQSection('sec9')", "showFAQSection", ["sec9", 2], true },
        { "ShowAllFaqSections()", "showAllFAQSections", [2], false },
    };

    [Theory]
    [MemberData(nameof(Faqs))]
    public void The_FAQ_views_open_always_with_the_fixed_story_node(string call, string method, object?[] args, bool botSupport)
    {
        m_World.Lua("ZorvuPlatform.Inst:" + call);
        var entry = Calls(method).Single();
        // Compares only the leading arguments. The last one is the parameter bean, read from the
        // end because the number of arguments differs between the views.
        Assert.Equal(args, entry.ArgValues.Take(args.Length));
        var param = BeanValues(entry.ArgValues[^1]);
        Assert.Equal("StoryNode", param["setStoryNode"]);
        Assert.Equal("", param["setWelcomeText"]);
        Assert.Equal(botSupport, param["setBotSupport"]);
        Assert.Equal(true, param["setShowConversationInBotPage"]);
    }

    public static TheoryData<string, string, string, object?> FixedParameters => new()
    {
        { "CreateDeepLinkUrl('ext', 'T', 'D', cb)", "createDeepLinkUrl", "setTemplateID", 1 },
        { "CreateDeepLinkUrl('ext', 'T', 'D', cb)", "createDeepLinkUrl", "setShareImageUrl", "" },
        { "CreateDeepLinkUrl2('ext', 'T', 'D', 'https://i.invalid/1.png', cb)", "createDeepLinkUrl", "setShareImageUrl", "https://i.invalid/1.png" },
        { "DeviceShakeOnAndroid(30, 128)", "vibrate", "setDuration", 30L },
    };

    /// <summary>
    /// Each row names one setter and the value it must have been given. The two link rows without a
    /// picture address show the fixed template number and an empty address.
    /// </summary>
    [Theory]
    [MemberData(nameof(FixedParameters))]
    public void Feature_calls_fill_the_fixed_parameters(string call, string method, string setter, object? value)
    {
        m_World.Lua("ZorvuPlatform.Inst:" + call);
        // Finds the parameter bean wherever it stands among the arguments, and fails if there is
        // not exactly one.
        var bean = Calls(method).Single().ArgValues.OfType<SdkBean>().Single();
        Assert.Equal(value, bean.Values[setter]);
        // Lets the Java threads finish before the world is disposed, as these calls may still be
        // answered.
        m_World.Vm.WaitForThreads(TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void An_image_upload_comes_back_through_both_hops_on_a_later_frame_on_the_main_thread()
    {
        // Type 2 is sent as PNG, which is lossless, so the pixels can be compared exactly at the
        // end.
        m_World.Lua("ZorvuPlatform.Inst:UploadImgToAWS(tex, 2, cb)");
        // The stand-in has answered on its own thread; the script hears it only when frames run.
        Assert.True(m_World.Vm.WaitForThreads(TimeSpan.FromSeconds(30)));
        // Java has answered, but no frame has run yet. An answer here would mean the callback ran
        // outside the frame loop.
        Assert.True(m_World.Eval<bool>("answer == nil"));
        m_World.PumpUntil(() => m_World.Eval<bool>("answer ~= nil"));

        Assert.True(m_World.Eval<bool>("main"));
        // This answer is JSON text and not a table, so it is parsed here.
        using var json = JsonDocument.Parse(m_World.Eval<string>("answer"));
        var root = json.RootElement;
        Assert.True(root.GetProperty("success").GetBoolean());
        Assert.Equal(20000, root.GetProperty("code").GetInt32());
        Assert.Equal("upload file success", root.GetProperty("msg").GetString());
        Assert.Equal("https://upload.invalid/desktop.png", root.GetProperty("downloadURL").GetString());
        var upload = Calls("uploadFile").Single();
        Assert.Equal(new object?[] { "image/png", "png" }, upload.ArgValues.Skip(1).Take(2));
        // Decodes what was sent and compares every pixel, which would show a flipped picture,
        // swapped channels or lost alpha.
        Assert.Equal(Picture().Pixels, ImageDecoder.Decode((byte[])upload.ArgValues[0]!).Pixels);
    }

    /// <summary>
    /// Types 0 and 1 are both JPEG and differ only in the file ending. The values 3 and -1 lie just
    /// outside the range on either side.
    /// </summary>
    [Theory]
    [InlineData(0, "image/jpeg", "jpg")]
    [InlineData(1, "image/jpeg", "jpeg")]
    [InlineData(2, "image/png", "png")]
    [InlineData(3, null, null)]
    [InlineData(-1, null, null)]
    public void Upload_types_pick_the_encoder_and_others_are_answered_with_a_failure(int type, string? contentType, string? pattern)
    {
        m_World.Lua($"ZorvuPlatform.Inst:UploadImgToAWS(tex, {type}, cb)");
        m_World.PumpUntil(() => m_World.Eval<bool>("answer ~= nil"));
        // A null content type marks the rows to be refused: no Java call goes out, an error is
        // logged and the script hears 10012.
        if (contentType is null)
        {
            Assert.Empty(Calls("uploadFile"));
            Assert.Contains("UploadImgToAWS: imgBytes null", m_World.Errors);
            Assert.Equal(10012L, m_World.Eval<long>("code"));
            return;
        }
        var upload = Calls("uploadFile").Single();
        Assert.Equal(new object?[] { contentType, pattern }, upload.ArgValues.Skip(1).Take(2));
        var bytes = (byte[])upload.ArgValues[0]!;
        // The first bytes show the real format, so a wrong encoder cannot hide behind a right
        // content type.
        if (type == 2) Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        else Assert.Equal([0xFF, 0xD8], bytes[..2]);
        var decoded = ImageDecoder.Decode(bytes);
        // JPEG changes colours, so only the size is compared for all formats.
        Assert.Equal((2, 2), (decoded.width, decoded.height));
        Assert.Equal(20000L, m_World.Eval<long>("code"));
    }

    [Fact]
    public void A_shared_picture_goes_out_as_a_JPEG_bitmap_and_the_script_hears_that_no_result_comes()
    {
        m_World.Lua("ZorvuPlatform.Inst:ShareImg('T', tex, cb)");
        m_World.PumpUntil(() => m_World.Eval<bool>("answer ~= nil"));
        // Java gets a bitmap object here, not the encoded bytes an upload sends.
        var bitmap = Assert.IsType<Bitmap>(Calls("shareImage").Single().ArgValues[0]);
        Assert.Equal((2, 2), (bitmap.Width, bitmap.Height));
        // The call did go out, but no result will follow. The script gets 10000 with success
        // false, so it does not wait forever.
        Assert.Equal(10000L, m_World.Eval<long>("code"));
        Assert.False(m_World.Eval<bool>("answer.success"));
        Assert.True(m_World.Eval<bool>("main"));
    }

    /// <summary>A call the SDK would leave unanswered, the code the script hears instead, and the Java call that must not go out (null: it may).</summary>
    public static TheoryData<string, long, string?> Unanswered => new()
    {
        { "ShareText('T', 'X', cb)", 10000, null },
        { "ShareUrl('T', 'https://l.invalid', cb)", 10000, null },
        { "ShareImg('T', nil, cb)", 10012, "shareImage" },
        { "FBShareLink('', cb)", 10012, "shareLinkToFb" },
        { "FBShareLink(nil, cb)", 10012, "shareLinkToFb" },
        { "FBShareLinkToMessenger('', cb)", 10012, "shareLinkToFbMessenger" },
        { "FBShareLinkToMessenger('https://m.invalid', cb)", 10000, "shareLinkToFbMessenger" },
        { "GetFBAppRequestInfo('', cb)", 10012, "getFacebookAppRequestInfo" },
        { "DeleteFBRequestId(nil, cb)", 10012, "deleteFacebookAppRequestIds" },
        { "UploadImgToAWS(nil, 2, cb)", 10012, "uploadFile" },
        { "UploadImgToAWS(tex, 7, cb)", 10012, "uploadFile" },
    };

    /// <summary>
    /// The rows use two codes: 10012 where the input is missing or unusable, 10000 where the input
    /// is fine but no result will come. The messenger link is the special case, as a good address
    /// also gets 10000 and still must not reach Java.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unanswered))]
    public void Calls_that_would_never_be_answered_answer_the_script_with_a_failure(string call, long code, string? notSent)
    {
        m_World.Lua("ZorvuPlatform.Inst:" + call);
        // Frames must run even for a refusal made at once, and the callback must come on the main
        // thread like a real answer.
        m_World.PumpUntil(() => m_World.Eval<bool>("answer ~= nil"));
        Assert.Equal(code, m_World.Eval<long>("code"));
        Assert.True(m_World.Eval<bool>("main"));
        if (notSent is not null) Assert.Empty(Calls(notSent));
    }

    [Fact]
    public void The_request_info_failure_has_the_shape_of_the_SDKs_answer()
    {
        m_World.Lua("ZorvuPlatform.Inst:GetFBAppRequestInfo('', cb)");
        m_World.PumpUntil(() => m_World.Eval<bool>("answer ~= nil"));
        Assert.False(m_World.Eval<bool>("answer.success"));
        // An empty text and not nil, so a script can use data without checking for it first.
        Assert.Equal("", m_World.Eval<string>("answer.data"));
        // The message must be a text, but its wording is left open.
        Assert.IsType<string>(m_World.Eval<object>("answer.msg"));
    }

    /// <summary>
    /// With nil as callback there is nobody to tell, so the only trace is a log line naming the
    /// method.
    /// </summary>
    [Theory]
    [InlineData("QueryProductInfo({1}, nil)", "QueryProductInfo")]
    [InlineData("CreateDeepLinkUrl('e', 't', 'd', nil)", "CreateDeepLinkUrl")]
    [InlineData("ContactUs('a@b.invalid', 'c', 'e', nil)", "ContactUs")]
    [InlineData("UploadImgToAWS(tex, 2, nil)", "UploadImgToAWS")]
    [InlineData("ShareText('T', 'X', nil)", "ShareText")]
    public void A_missing_required_callback_is_skipped_with_a_log_line(string call, string member)
    {
        m_World.Lua("ZorvuPlatform.Inst:" + call);
        string expected = "ZorvuPlatform: " + member + ": no callback to answer";
        // The line may appear only once the answer comes back, so frames run until it does.
        m_World.PumpUntil(() => m_World.Errors.Contains(expected));
        // The missing callback must cause one error only; lines about image bytes are not counted.
        Assert.Single(m_World.Errors, e => !e.Contains("imgBytes", StringComparison.Ordinal));
    }

    [Fact]
    public void The_age_info_reaches_the_script_as_a_table_like_every_other_answer()
    {
        // Uses its own callback because cb looks for a code, while this answer is read by its age
        // rating.
        m_World.Lua("ZorvuPlatform.Inst:GetAgeInfoAndAdMobLawRegion(function(t) kind = type(t); rating = t.ageRating; main = SdkLuaProbe.OnMainThread() end)");
        m_World.PumpUntil(() => m_World.Eval<bool>("kind ~= nil"));
        Assert.Equal("table", m_World.Eval<string>("kind"));
        Assert.Equal("MA", m_World.Eval<string>("rating"));
        Assert.True(m_World.Eval<bool>("main"));
    }

    /// <summary>A call with a callback and the Lua type of what the callback receives on the main thread.</summary>
    public static TheoryData<string, string> AnswerShapes => new()
    {
        { "CheckThirdTokenIsExpire(1, cb)", "number" },
        { "QueryProductInfo({1, 2}, cb)", "string" },
        { "CreateDeepLinkUrl('ext', 'T', 'D', cb)", "table" },
        { "CreateDeepLinkWithParam('ext', DeepLinkPageParam(), cb)", "table" },
        { "FBShareAppToFriends('t', 'm', {'f1'}, 'd', cb)", "table" },
        { "GetFBAppRequestIds(cb)", "table" },
        { "GetFBAppRequestInfo('r1', cb)", "table" },
        { "DeleteFBRequestId('r1', cb)", "table" },
        { "QueryFacebookFriends(10, '', cb)", "table" },
        { "CacheZorvuWebView('https://cdn.invalid/cfg', cb)", "boolean" },
        { "CallZorvuWebJSFunction('f()', cb)", "string" },
        { "GetWebAuthToke(1, cb)", "string" },
        { "ContactUs('a@b.invalid', 'c', 'e', cb)", "table" },
    };

    /// <summary>
    /// The callback keeps the answer as it came, so its Lua type shows the shape a script has to
    /// handle: number, text, boolean or table.
    /// </summary>
    [Theory]
    [MemberData(nameof(AnswerShapes))]
    public void Answers_reach_the_script_on_the_main_thread_in_their_shape(string call, string luaType)
    {
        m_World.Lua("ZorvuPlatform.Inst:" + call);
        // Compared with nil and not tested for truth, so an answer of false also ends the wait.
        m_World.PumpUntil(() => m_World.Eval<bool>("answer ~= nil"));
        Assert.Equal(luaType, m_World.Eval<string>("type(answer)"));
        Assert.True(m_World.Eval<bool>("main"));
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void The_unread_support_count_reaches_the_script_each_time_it_is_reported()
    {
        // Registered once but notified twice: the listener must stay in place after its first
        // call.
        m_World.Lua("counts = {}; ZorvuPlatform.Inst:SetAIHelpMsgCountAction(function(n) counts[#counts + 1] = n; main = SdkLuaProbe.OnMainThread() end)");
        // The result must be true, so a listener that never reached Java fails here at once and
        // not after a long wait.
        Assert.True(m_World.Manager.Notify("setAIHelpUnreadMessageCountListener", "onSuccess", 3));
        m_World.PumpUntil(() => m_World.Eval<long>("#counts") == 1);
        // Sent only after the first count was heard, so each report is seen to arrive by itself.
        Assert.True(m_World.Manager.Notify("setAIHelpUnreadMessageCountListener", "onSuccess", 5));
        m_World.PumpUntil(() => m_World.Eval<long>("#counts") == 2);
        // 3 and 5 add up to 8, which shows that both values came through.
        Assert.Equal(8L, m_World.Eval<long>("counts[1] + counts[2]"));
        Assert.True(m_World.Eval<bool>("main"));
    }

    [Fact]
    public void Plain_feature_calls_reach_their_Java_methods()
    {
        m_World.Lua("""
            local p = ZorvuPlatform.Inst
            p:ShowUserCenter(); p:ShowUserCenter2LinkChannel(5); p:SilenceLinkChannel(1)
            p:Pay('12', 's1', 'e'); p:RestoreOrder(); p:CommentInApp(); p:GetFirstInstallDeepLinkData()
            p:CleanZorvuWebCache('https://c.invalid'); p:CleanAllZorvuWebCache(); p:OpenAiHelpPush()
            p:InitWordFilter(); p:DeviceShakeOnIos(1)
            review = p:ReviewContent('x'); replaced = p:ReviewAndReplaceContent('abc')
            """);
        // Several script calls can share one Java method, as both cache calls do with
        // clearWebViewCache, so the list is shorter than the script. Only the fact of a call is
        // checked, not its arguments.
        foreach (var method in new[] { "showPersonalCenter", "showPersonalCenterAndLinkChannel", "linkChannel", "pay", "checkAndRestoreUnfinishedOrder", "requestAppReviewFlow", "getFirstInstallDeepLinkData", "clearWebViewCache", "initAIHelpPushNotification", "initWordFilter" })
            Assert.NotEmpty(Calls(method));
        // The review reports false and the replacement returns its text unchanged.
        Assert.False(m_World.Eval<bool>("review"));
        Assert.Equal("abc", m_World.Eval<string>("replaced"));
        // The payment and restore calls above may still be answered, so their threads finish
        // before the world goes.
        m_World.Vm.WaitForThreads(TimeSpan.FromSeconds(30));
    }
}
