/*
 * Checks which callback each native answer reaches in ZORVUSDKiOSAPI and what that callback is
 * given. The constructor registers a recording callback under its own name for the calls and
 * listeners under test, so a case only has to send a command number with its content and compare
 * the strings collected in m_Heard. Send wraps the two in an envelope and IosWorld delivers it to
 * the receiver by method name; tests of malformed envelopes skip that wrapper. Some listeners are
 * static members of ZorvuPublicActionDefine and outlive a test, so Dispose has to clear them
 * before the world goes.
 */
using System.Text.Json;
using HostEngine;
using ZORVU.Scripts.iOS.Util;
using ZORVUSDK;
using ZORVUSDKIOS;

namespace Framework.Tests.Sdk.Ios;

/// <summary>
/// xUnit builds a new instance for each test case, so the constructor's registrations are made
/// afresh before every row of the tables below and m_Heard starts empty.
/// </summary>
public sealed class ZORVUSDKiOSAPITests : IDisposable
{
    /// <summary>
    /// The receiver is reached by a method name passed as a string; nameof keeps that string in
    /// step when the method is renamed.
    /// </summary>
    private const string Method = nameof(ZORVUSDKiOSAPI.OnReceivedSDKMessage);
    /// <summary>
    /// Field initialisers run from top to bottom, so the headless session exists before the next
    /// field asks for the API instance. Keep the two in this order.
    /// </summary>
    private readonly IosWorld m_World = new();
    private readonly ZORVUSDKiOSAPI m_Api = ZORVUSDKiOSAPI.Instance;
    /// <summary>
    /// System.Text.Json leaves out public fields unless told otherwise. Without this option a
    /// nested object that keeps its data in fields would be recorded without them, and the expected
    /// texts could not check it.
    /// </summary>
    private static readonly JsonSerializerOptions s_Fields = new() { IncludeFields = true };
    /// <summary>
    /// One entry for each callback call, in call order: the registered name, then a space and the
    /// payload where there is one. Tests compare the whole list, so an extra or misdirected call
    /// fails them too.
    /// </summary>
    private readonly List<string> m_Heard = new();

    /// <summary>
    /// Leaves the one-off calls, such as init, login and user info, waiting for an answer, and sets
    /// the lasting listeners. No message is sent here, so each test decides which of the waiting
    /// calls gets answered.
    /// </summary>
    public ZORVUSDKiOSAPITests()
    {
        // The dictionary is turned into text at the moment of the call, so its key order is part
        // of what the tests compare. HearValue joins the plain value instead, which is why a bool
        // is expected as "True" and a channel by its enum name, as in "switch SnapChat".
        Action<Dictionary<string, object>> Hear(string name) => d => m_Heard.Add(name + " " + JsonSerializer.Serialize(d, s_Fields));
        Action<T> HearValue<T>(string name) => v => m_Heard.Add(name + " " + v);
        m_Api.InitZorvuSdk("1", "k", Hear("init"));
        // The channel given here matters later: a failed login is expected to report it back,
        // although an error message carries no channel of its own.
        m_Api.Login(LoginChannel.GooglePlay, Hear("login"));
        m_Api.SetLogoutCallback(Hear("logout"));
        m_Api.SetPaymentListener(Hear("pay"));
        m_Api.SetSwitchAccountCallback(HearValue<LoginChannel>("switch"));
        m_Api.SetCheckAgeGateListener(Hear("age-gate"));
        m_Api.GetAgeInfoAndAdMobLawRegion(Hear("age-info"));
        m_Api.QueryProductInfo(new[] { 1 }, HearValue<string>("goods"));
        m_Api.FetchLastOrderInfo("3", Hear("order"));
        m_Api.SetDeepLinkListener(Hear("deep-link"));
        m_Api.CreateDeepLinkUrl("e", null, Hear("create-link"));
        m_Api.FbShareLink("u", HearValue<int>("fb-share"));
        m_Api.ShareLinkToMessenger("u", HearValue<int>("messenger"));
        m_Api.ShareMessageToLine("m", HearValue<bool>("line"));
        m_Api.RequestTrackingUsageAuthorization(HearValue<bool>("tracking"));
        m_Api.OpenSchemeUrl("x://", HearValue<bool>("scheme"));
        m_Api.SetLoginChannelAuthCancelListener(Hear("auth-cancel"));
        m_Api.QueryFacebookUserPermission(HearValue<string>("fb-permission"));
        m_Api.GetAnnouncementList(1, HearValue<string>("announcements"));
        m_Api.OpenWebview("https://a", false, () => m_Heard.Add("web-close"));
        m_Api.SetWebJsCallListener(HearValue<string>("web-js"));
        m_Api.OpenZorvuWebview("https://a", null, () => m_Heard.Add("zweb-close"));
        m_Api.SetZorvuWebJSCallListener(HearValue<string>("zweb-js"));
        m_Api.CallZorvuWebJSFunction("f", HearValue<string>("zweb-fn"));
        m_Api.CacheZorvuWebview("https://a", HearValue<bool>("zweb-cache"));
        m_Api.UploadFile(new byte[] { 1 }, ZorvuFileType.PNG, HearValue<string>("upload"));
        m_Api.ShareText("t", "x", Hear("share"));
        m_Api.SaveGamesData("{}", HearValue<int>("save"));
        m_Api.LoadGamesData((code, data) => m_Heard.Add("load " + code + " " + data));
        m_Api.DeleteGamesData(HearValue<bool>("delete"));
        m_Api.GetFacebookAppRequestInfo("r", Hear("request-info"));
        m_Api.DeleteFacebookRequestId("r", Hear("request-delete"));
        m_Api.ThirdLocalLoginWithChannel(LoginChannel.GameCenter, Hear("local-login"));
        m_Api.SendGameContactUsEmail("a@b.c", "hi", Hear("contact"));
        // These listeners are assigned straight to static members, not passed through m_Api. One
        // that is added here also needs a line in Dispose, or it would still point at this
        // finished test's list when the next test runs.
        ZorvuPublicActionDefine.OpenAppResultListener = HearValue<bool>("open-app");
        ZorvuPublicActionDefine.LoginWithTransferCodeListener = Hear("transfer-login");
        ZorvuPublicActionDefine.GetWebAuthTokenListener = HearValue<string>("web-token");
        ZorvuPublicActionDefine.SetOnShowPrivacyViewListener = () => m_Heard.Add("privacy");
        m_Api.SetLinkListener(Hear("link"));
        m_Api.GetUserInfo(Hear("user"));
        m_Api.QueryFacebookFriends(10, "", Hear("friends"));
        m_Api.ShareAppToFbFriends("t", "m", new[] { "u1" }, "d", Hear("invite"));
        m_Api.GetFacebookAppRequestIds(ids => m_Heard.Add("request-ids " + string.Join(",", ids)));
        m_Api.SetBitmojiSelectedListener(Hear("sticker"));
        m_Api.CreateTransferCode(Hear("transfer-code"));
        m_Api.SetTransferAccountListener(HearValue<bool>("transfer"));
        ZorvuPublicActionDefine.OpenAppWithUrlListener = HearValue<bool>("open-url");
    }

    /// <summary>
    /// Clears seven static listeners. The constructor assigns five of them by name;
    /// TransferAccountListener and CreateTransferCodeListener are cleared as well although it never
    /// names them. The world is disposed last, after no static listener refers to this test any
    /// more.
    /// </summary>
    public void Dispose()
    {
        ZorvuPublicActionDefine.OpenAppResultListener = null;
        ZorvuPublicActionDefine.LoginWithTransferCodeListener = null;
        ZorvuPublicActionDefine.GetWebAuthTokenListener = null;
        ZorvuPublicActionDefine.SetOnShowPrivacyViewListener = null;
        ZorvuPublicActionDefine.OpenAppWithUrlListener = null;
        ZorvuPublicActionDefine.TransferAccountListener = null;
        ZorvuPublicActionDefine.CreateTransferCodeListener = null;
        m_World.Dispose();
    }

    /// <summary>
    /// For messages whose envelope is well formed, whatever the content holds. A test that needs a
    /// broken envelope calls m_World.Send with the raw text instead.
    /// </summary>
    private void Send(int command, string content) => m_World.Send(m_Api, Method, IosMessages.Envelope(command, content));

    /// <summary>Command, content; what it is heard as; whether the same message again is heard again (listeners) or not (one-off calls).</summary>
    public static TheoryData<int, string, string, bool> Routes => new()
    {
        { 0, """{"success":true,"msg":"hi","cmpSwitch":true,"lawRegion":2}""", """init {"success":true,"msg":"success","lawRegion":2,"cmpSwitch":true}""", false },
        { 0, """{"success":false,"msg":"no net"}""", """init {"success":false,"msg":"no net","lawRegion":0,"cmpSwitch":false}""", false },
        { 2, "", """logout {"success":true}""", true },
        { 8, """{"ageState":1,"admobLawRegion":3,"ageRating":"16+"}""", """age-gate {"ageState":1,"ageRating":"16\u002B","admobLawRegion":3}""", true },
        { 25, """{"ageState":2,"admobLawRegion":1}""", """age-info {"ageState":2,"ageRating":"","admobLawRegion":1}""", false },
        { 12, """{"dataStr":"[{\"id\":1}]"}""", """goods [{"id":1}]""", false },
        { 14, """{"targetChannel":9}""", "switch SnapChat", true },
        { 15, "", "web-close", false },
        { 6, """{"success":true,"activityType":"mail"}""", """share {"success":true,"code":20000,"msg":"success"}""", false },
        { 9, """{"success":true}""", "save 20000", false },
        { 9, """{"success":false}""", "save 10003", false },
        { 10, """{"success":true,"dataStr":"{}"}""", "load 20000 {}", false },
        { 10, """{"success":false,"dataStr":"old"}""", "load 10003 ", false },
        { 11, """{"success":true}""", "delete True", false },
        { 21, """{"success":true,"data":"d"}""", """request-info {"success":true,"msg":"success","data":"d"}""", false },
        { 22, """{"success":false,"msg":"gone"}""", """request-delete {"success":false,"msg":"gone"}""", false },
        { 26, """{"channelID":4,"gameID":7,"success":true,"platform":"IOS","sdkUid":"p1","sessionID":"s"}""", """local-login {"success":true,"code":20000,"msg":"success","channelID":4,"gameID":7,"platform":"IOS","data":"","sdkUid":"p1","sessionID":"s","channelUserName":"","channelUserIconUrl":"","channelUserFirstName":"","channelUserLastName":""}""", false },
        { 32, """{"success":false,"msg":"bad mail","code":70001}""", """contact {"success":false,"msg":"bad mail","code":70001}""", false },
        { 16, "js-data", "web-js js-data", true },
        { 17, """{"code":20000}""", "fb-share 20000", false },
        { 27, """{"code":10009}""", "messenger 10009", false },
        { 19, """{"orderNum":"o1","orderStatus":105,"productID":"p","goodsID":"3","success":true}""", """order {"success":true,"msg":"success","productID":"p","goodsID":3,"orderStatus":105,"orderNum":"o1"}""", false },
        { 19, """{"success":false,"msg":"none"}""", """order {"success":false,"msg":"none","productID":"","goodsID":0,"orderStatus":0,"orderNum":""}""", false },
        { 23, """{"extInfo":"e","isFirstInstall":true,"linkID":"l","actionID":"a"}""", """deep-link {"extInfo":"e","isFirstInstall":true,"linkID":"l","actionID":"a"}""", true },
        { 24, """{"success":true,"url":"https://l"}""", """create-link {"success":true,"msg":"success","url":"https://l","code":20000}""", false },
        { 24, """{"success":false,"msg":"bad","code":400004}""", """create-link {"success":false,"msg":"bad","url":"","code":400004}""", false },
        { 28, """{"boolResult":true}""", "tracking True", false },
        { 30, """{"boolResult":false}""", "scheme False", false },
        { 37, """{"boolResult":true}""", "line True", false },
        { 31, """{"channel":3}""", """auth-cancel {"channel":3,"msg":""}""", true },
        { 34, "perm", "fb-permission perm", false },
        { 36, "[]", "announcements []", false },
        { 40, """{"boolResult":true}""", "open-app True", true },
        { 42, """{"success":false,"code":10017,"channel":0}""", """transfer-login {"aid":"","gid":"","token":"","uname":"","adultState":0,"channel":0,"success":false,"code":10017,"msg":"login fail","extra":{"channelUserFirstName":"","channelUserLastName":"","channelUserId":"","channelUserName":"","channelUserIconUrl":"","privacyInfo":""}}""", true },
        { 51, "tok", "web-token tok", true },
        { 52, "", "privacy", true },
        { 43, "", "zweb-close", false },
        { 44, "call", "zweb-js call", true },
        { 45, "r", "zweb-fn r", false },
        { 46, """{"boolResult":true}""", "zweb-cache True", false },
        { 47, "{\"downloadURL\":\"u\"}", "upload {\"downloadURL\":\"u\"}", false },
        { 4, J(new { aid = "a1", gid = "g1", token = "t", uname = "u", adultState = 1, channel = 5, success = true, linkStatus = 1, linkChannels = "[5,1]", currentLinkChannel = 1, msg = "native", extra = J(new { channelUserId = "c5", privacyInfo = "p" }), code = "0", linkChannelUserInfo = J(new Dictionary<string, object> { ["5"] = new { ChannelUID = "g5" }, ["1"] = new { ChannelUID = "f1", ChannelID = 1 } }), currentLinkChannelInfo = J(new { channelUserName = "Fb" }) }),
            """link {"aid":"a1","gid":"g1","token":"t","uname":"u","adultState":1,"channel":5,"extra":{"channelUserName":"","channelUserIconUrl":"","channelUserFirstName":"","channelUserLastName":"","channelUserId":"c5"},"success":true,"msg":"success","linkStatus":1,"currentLinkChannel":1,"linkChannels":[5,1],"linkChannelUserInfo":{"5":{"ChannelUID":"g5","ChannelID":5},"1":{"ChannelUID":"f1","ChannelID":1}},"currentLinkChannelInfo":{"channelUserName":"Fb","channelUserIconUrl":"","channelUserFirstName":"","channelUserLastName":"","channelUserId":""}}""", true },
        { 4, """{"success":false,"linkStatus":3,"currentLinkChannel":2,"msg":"taken","aid":"a1","channel":5}""",
            """link {"aid":"a1","gid":"","token":"","uname":"","adultState":0,"channel":5,"extra":{"channelUserName":"","channelUserIconUrl":"","channelUserFirstName":"","channelUserLastName":"","channelUserId":""},"currentLinkChannel":2,"success":false,"linkStatus":3,"msg":"taken","linkChannels":[],"linkChannelUserInfo":{},"currentLinkChannelInfo":{"channelUserName":"","channelUserIconUrl":"","channelUserFirstName":"","channelUserLastName":"","channelUserId":""}}""", true },
        { 13, J(new { aid = "a1", gid = "g1", token = "t", uname = "u", adultState = 2, channel = 3, success = true, code = "0", linkChannelUserInfo = J(new Dictionary<string, object> { ["3"] = new { ChannelUID = "g3" } }) }),
            """user {"aid":"a1","gid":"g1","token":"t","uname":"u","adultState":2,"channel":3,"extra":{"channelUserName":"","channelUserIconUrl":"","channelUserFirstName":"","channelUserLastName":"","channelUserId":""},"success":true,"code":20000,"linkChannels":[3],"linkChannelUserInfo":{"3":{"ChannelUID":"g3","ChannelID":3}},"msg":"success"}""", false },
        { 13, """{"success":false,"code":"10005","aid":"a1"}""",
            """user {"aid":"","gid":"","token":"","uname":"","adultState":-2,"channel":-2,"extra":{"channelUserName":"","channelUserIconUrl":"","channelUserFirstName":"","channelUserLastName":"","channelUserId":""},"success":false,"code":10005,"linkChannels":null,"msg":"get user info failed","linkChannelUserInfo":{}}""", false },
        { 7, J(new { success = true, friends = J(new[] { new { FBid = "1", FBName = "Ann" } }), after = "c2", hasNext = true }),
            """friends {"success":true,"msg":"success","friends":[{"FBid":"1","FBName":"Ann","FBFirstName":null,"FBLastName":null,"FBUrl":null}],"after":"c2"}""", false },
        { 7, """{"success":false,"friends":"[]"}""", """friends {"success":false,"msg":"query facebook friends failed","friends":[],"after":""}""", false },
        { 18, J(new { success = true, requestId = "r1", requestRecipients = J(new[] { "u1", "u2" }) }),
            """invite {"success":true,"code":20000,"msg":"success","requestId":"r1","requestRecipients":["u1","u2"]}""", false },
        { 18, """{"success":false,"code":10009}""", """invite {"success":false,"code":10009,"msg":"cancel","requestId":"","requestRecipients":null}""", false },
        { 20, J(new { requestIds = J(new[] { "r1", "r2" }) }), "request-ids r1,r2", false },
        { 29, """{"iconUrl":"https://s","iconBytes":"AQID"}""", """sticker {"iconUrl":"https://s","iconBytes":"AQID"}""", true },
        { 38, """{"boolResult":true}""", "open-url True", true },
        { 39, """{"boolResult":true}""", "transfer True", true },
        { 41, """{"success":true,"transferCode":"TC9","code":0}""", """transfer-code {"success":true,"code":20000,"msg":"Success","transferCode":"TC9"}""", true },
        { 41, """{"success":false,"code":10006,"msg":"offline"}""", """transfer-code {"success":false,"code":10006,"msg":"offline","transferCode":""}""", true },
    };

    /// <summary>
    /// Used inside itself to build fields that hold JSON as text. In J(new { requestIds = J(new[] {
    /// "r1", "r2" }) }) the outer object's requestIds is a string containing an array, not an
    /// array, and the receiver has to parse it a second time.
    /// </summary>
    private static string J(object value) => JsonSerializer.Serialize(value);

    /// <summary>
    /// Sends the same message twice to tell the two kinds of callback apart: a one-off call is used
    /// up by its first answer, while a listener stays. Command 2 is heard as logout both times;
    /// command 15 gives "web-close" once and then nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Routes))]
    public void Each_answer_reaches_its_callback(int command, string content, string heard, bool listener)
    {
        Send(command, content);
        // Comparing the whole list also proves that none of the other registered callbacks heard
        // this command.
        Assert.Equal(new[] { heard }, m_Heard);
        // Emptied so that the second comparison sees only what the repeated message caused.
        m_Heard.Clear();
        Send(command, content);
        Assert.Equal(listener ? new[] { heard } : Array.Empty<string>(), m_Heard);
        // Covers both sends: a repeated answer that finds no one-off call waiting must be ignored
        // without an error in the log.
        Assert.Empty(m_World.Errors);
    }

    /// <summary>Error code, whether a payment is in flight (the login always waits unless "done"); what is heard.</summary>
    public static TheoryData<int, string, string> Errors => new()
    {
        { 0, "waiting", """init {"success":false,"msg":"boom","lawRegion":0,"cmpSwitch":false}""" },
        { 1, "waiting", "login 10005" },
        { 2, "waiting", "login 10011" },
        { 4, "waiting", "login 10001" },
        { 5, "waiting", "login 10000" },
        { 77, "waiting", "login 10000" },
        { 2, "paying", "pay 10011" },
        { 6, "paying", "pay 10007 pending" },
        { 6, "waiting", "pay 10007 pending" },
        { 3, "done", "" },
    };

    /// <summary>
    /// Command 3 carries only a code and a text, so the receiver picks the callback from the code
    /// and from what is in flight. Code 2 goes to login as "login 10011" while the login waits, but
    /// to payment as "pay 10011" once the login is answered and a payment is running. Code 0 goes
    /// to init even though the login waits too, and code 6 goes to payment in both states tried.
    /// </summary>
    [Theory]
    [MemberData(nameof(Errors))]
    public void An_error_goes_to_the_call_that_waits_for_it(int code, string state, string heard)
    {
        // Both "paying" and "done" need the login out of the way, because a waiting login would
        // take the error first. The init call stays unanswered in every state, so the "done" row
        // also shows that code 3 does not fall through to it.
        if (state != "waiting")
        {
            Send(1, """{"success":true}""");
            // Drops the record of the successful login, which would otherwise show up in the
            // summary.
            m_Heard.Clear();
        }
        // Has to follow the login answer. The third argument is the text that the failed payment
        // must hand back as extInfo.
        if (state == "paying") m_Api.Pay("12", "s1", "ext");
        // The error text travels under the key "extro" and is expected in the callback's
        // dictionary as "msg".
        Send(3, JsonSerializer.Serialize(new { code, extro = "boom" }));
        // Select is lazy, so this lambda and the assertions in it run only when string.Join reads
        // the summary at the end. With nothing heard it does not run at all, and the summary is
        // the empty string that the "done" row expects.
        var summary = m_Heard.Select(h =>
        {
            var name = h.Split(' ')[0];
            // An init failure has no "code" key to shorten it by, so its full text is compared
            // with the table.
            if (name == "init") return h;
            // Skips the name and the space after it: for "login {...}" the slice starts at index
            // 6, the opening brace.
            var d = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(h[(name.Length + 1)..])!;
            // Reduces the dictionary to its name and code, and adds " pending" only when that key
            // is present and true. A payment with code 10007 and pending set becomes "pay 10007
            // pending"; a login without the key becomes "login 10005".
            var text = name + " " + d["code"].GetInt32() + (d.TryGetValue("pending", out var p) && p.GetBoolean() ? " pending" : "");
            Assert.False(d["success"].GetBoolean());
            Assert.Equal("boom", d["msg"].GetString());
            if (name == "login") Assert.Equal((int)LoginChannel.GooglePlay, d["channel"].GetInt32());
            // Checked only after Pay was called. In the "waiting" row for code 6 no payment was
            // started, so there is no text to hand back.
            if (name == "pay" && state == "paying") Assert.Equal("ext", d["extInfo"].GetString());
            return text;
        });
        // The separator makes an error that reached two callbacks differ from every expected
        // value, since each row names one at most.
        Assert.Equal(heard, string.Join(" | ", summary));
    }

    /// <summary>
    /// Runs eight messages through one receiver: three bad answers, three bad envelopes, one more
    /// bad answer and a good one. A bad answer must fail the call it belongs to, a bad envelope
    /// belongs to no call and may only be logged, and neither may stop the messages after it.
    /// </summary>
    [Fact]
    public void Unreadable_answers_fail_the_waiting_calls_and_the_next_message_is_handled()
    {
        Send(1, "{ broken");
        // Here the JSON is valid but "success" is a text instead of a bool, which has to count as
        // unreadable and not as a paid order.
        Send(5, """{"success":"yes"}""");
        Send(0, "[]");
        // These three fail at the envelope: not JSON, a command that is not a number, and a number
        // with no route. None of them adds an entry to m_Heard.
        m_World.Send(m_Api, Method, "{ not an envelope");
        m_World.Send(m_Api, Method, """{"command":"one"}""");
        m_World.Send(m_Api, Method, """{"command":99,"content":""}""");
        Send(13, "{ broken");
        // A well-formed message at the end proves that the receiver still works after seven bad
        // ones.
        Send(2, "");

        // Five of the eight are heard: login, pay, init and user as failures, then logout. The
        // entries below are read by position, so they follow the order of sending.
        Assert.Equal(5, m_Heard.Count);
        Assert.StartsWith("login ", m_Heard[0]);
        Assert.Contains("\"success\":false", m_Heard[0]);
        // The content was unreadable, so the channel can only come from the login request made in
        // the constructor.
        Assert.Contains("\"channel\":5", m_Heard[0]);
        Assert.StartsWith("pay ", m_Heard[1]);
        Assert.Contains("\"code\":10024", m_Heard[1]);
        Assert.StartsWith("init {\"success\":false", m_Heard[2]);
        Assert.StartsWith("user ", m_Heard[3]);
        Assert.Contains("\"success\":false,\"code\":10000", m_Heard[3]);
        Assert.Equal("logout {\"success\":true}", m_Heard[4]);
        var errors = m_World.Errors.ToArray();
        // Each of the seven bad messages has to log at least one error; a handler may log more
        // than one.
        Assert.True(errors.Length >= 7);
        Assert.All(errors, e => Assert.StartsWith(ZORVUSDKiOSAPI.LogPrefix, e, StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("unknown command 99"));
        // Searches log lines of every type, not only the errors.
        Assert.DoesNotContain(m_World.Log.Lines, l => l.Text.Contains("not handled"));
    }

    /// <summary>An answer whose nested part cannot be read; what it is heard as (a failure, never a half-filled success).</summary>
    public static TheoryData<int, string, string> BrokenParts => new()
    {
        { 4, J(new { success = true, aid = "a1", channel = 5, currentLinkChannel = 1, extra = "{ broken" }),
            """link {"aid":"","gid":"","token":"","uname":"","adultState":-2,"channel":-2,"extra":{"channelUserName":"","channelUserIconUrl":"","channelUserFirstName":"","channelUserLastName":"","channelUserId":""},"currentLinkChannel":1,"success":false,"linkStatus":-1,"msg":"unreadable link answer","linkChannels":[],"linkChannelUserInfo":{},"currentLinkChannelInfo":{"channelUserName":"","channelUserIconUrl":"","channelUserFirstName":"","channelUserLastName":"","channelUserId":""}}""" },
        { 13, J(new { success = true, aid = "a1", linkChannelUserInfo = """{"google":{"ChannelUID":"g"}}""" }),
            """user {"aid":"","gid":"","token":"","uname":"","adultState":-2,"channel":-2,"extra":{"channelUserName":"","channelUserIconUrl":"","channelUserFirstName":"","channelUserLastName":"","channelUserId":""},"success":false,"code":10000,"linkChannels":null,"msg":"unreadable user info answer","linkChannelUserInfo":{}}""" },
        { 13, J(new { success = true, aid = "a1", linkChannels = "[\"5\"]" }),
            """user {"aid":"","gid":"","token":"","uname":"","adultState":-2,"channel":-2,"extra":{"channelUserName":"","channelUserIconUrl":"","channelUserFirstName":"","channelUserLastName":"","channelUserId":""},"success":false,"code":10000,"linkChannels":null,"msg":"unreadable user info answer","linkChannelUserInfo":{}}""" },
        { 7, J(new { success = true, friends = "{}" }), """friends {"success":false,"msg":"unreadable friends answer","friends":[],"after":""}""" },
        { 18, J(new { success = true, requestId = "r1", requestRecipients = "u1,u2" }), """invite {"success":false,"code":10000,"msg":"unreadable invite answer","requestId":"","requestRecipients":null}""" },
        { 20, J(new { requestIds = "[1,2]" }), "request-ids " },
        { 29, """{"iconUrl":"https://s","iconBytes":"not base64!"}""", """sticker {"iconUrl":"https://s","iconBytes":""}""" },
        { 41, """{"success":true,"transferCode":""}""", """transfer-code {"success":false,"code":10000,"msg":"no transfer code","transferCode":""}""" },
        { 41, "{ broken", """transfer-code {"success":false,"code":10000,"msg":"unreadable transfer code answer","transferCode":""}""" },
    };

    /// <summary>
    /// The outer JSON is readable here and often says success, but a nested part is not. The
    /// expected texts show that the fields which could be read, such as aid "a1", are dropped too.
    /// Command 20 has no success flag, so unreadable ids are heard as an empty list: "request-ids "
    /// with nothing after it.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenParts))]
    public void An_answer_with_an_unreadable_part_is_a_failure_logged_with_the_prefix(int command, string content, string heard)
    {
        Send(command, content);
        // A good message straight after the broken one; its logout must be the second and last
        // entry heard.
        Send(2, "");
        Assert.Equal(new[] { heard, """logout {"success":true}""" }, m_Heard);
        // Exactly one error for the two messages together, so the broken part is logged once and
        // the logout adds none.
        var error = Assert.Single(m_World.Errors);
        // The command number is part of the required text, for example "command 13:" after the
        // prefix, so that a log line can be traced to its message.
        Assert.StartsWith(ZORVUSDKiOSAPI.LogPrefix + "command " + command + ":", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The price comes as the text "4.99" where a number is needed. Although the answer says
    /// success, the listener must hear a failure with code 10024, the same code an unreadable
    /// payment answer gives.
    /// </summary>
    [Fact]
    public void A_successful_payment_with_an_unreadable_price_is_not_reported_as_a_success()
    {
        Send(5, """{"success":true,"price":"4.99","orderNum":"o"}""");
        // Assert.Single also proves that only one callback was called; the slice then skips the
        // four characters of "pay ".
        var d = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(Assert.Single(m_Heard)[4..])!;
        Assert.False(d["success"].GetBoolean());
        Assert.Equal(10024, d["code"].GetInt32());
    }

    /// <summary>
    /// A link may arrive before the game has set its listener. It is kept in TempDeepLink, handed
    /// to the first listener set afterwards, and then forgotten.
    /// </summary>
    [Fact]
    public void A_deep_link_that_comes_before_its_listener_is_kept_for_the_first_one_set()
    {
        // The constructor has already set a listener, which would take the link at once, so it is
        // removed first.
        m_Api.SetDeepLinkListener(null);
        Send(23, """{"extInfo":"e","linkID":"l"}""");
        Assert.Equal("l", m_Api.TempDeepLink!["linkID"]);
        Assert.Empty(m_Heard);
        // No message follows, so setting the listener must itself deliver the kept link. The
        // second listener is set after the link was handed over and must hear nothing, hence the
        // single "link l" below.
        m_Api.SetDeepLinkListener(d => m_Heard.Add("link " + d["linkID"]));
        m_Api.SetDeepLinkListener(d => m_Heard.Add("again " + d["linkID"]));
        Assert.Equal(new[] { "link l" }, m_Heard);
        Assert.Null(m_Api.TempDeepLink);
    }
}
