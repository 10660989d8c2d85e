/*
 * Drives the Android facade and the iOS receivers through the same SDK outcome and checks that a
 * Lua script gets equal tables from both. In most tests the Android answer lands in the Lua global
 * android, native iOS JSON for the same outcome is sent to the receiver's object, and IosLuaProbe
 * stores the result in the global ios. AssertSame then compares the two globals inside Lua. The
 * Android side has to finish first wherever its values are read back to build the iOS message. The
 * chat test has no Android table to compare with and checks keys and Lua types against written
 * shapes instead.
 */
using System.Text.Json;
using HostDevice.Java.Sdk;
using HostEngine;
using PushSdkIOS;
using ZORVU.Scripts.iOS;
using ZORVUSDKIOS;

namespace Framework.Tests.Sdk.Ios;

/// <summary>
/// The iOS shell's answers reach a script as the same tables (keys, values, Lua types) as the Android path's
/// answers for the same outcome. The Android tables come from the facade and the device's stand-in SDK.
/// </summary>
public sealed class IosAndroidParityTests : IDisposable
{
    /// <summary>
    /// Defines Lua globals, so later chunks can call them. same walks both tables: the first loop
    /// finds values that differ or are missing on the right, the second finds keys only on the
    /// right, and the returned path names the spot, such as "t.extra.channelUserId: string vs nil".
    /// Integer and float are told apart through math.type, because plain Lua equality treats 1 and
    /// 1.0 as equal. kind gives "integer" for 1, "float" for 1.0, "string" for "x" and "nil" for a
    /// missing key.
    /// </summary>
    private const string Compare = """
        function same(a, b, path)
          path = path or "t"
          if type(a) ~= type(b) then return false, path .. ": " .. type(a) .. " vs " .. type(b) end
          if type(a) == "number" and math.type(a) ~= math.type(b) then return false, path .. ": " .. math.type(a) .. " vs " .. math.type(b) end
          if type(a) ~= "table" then
            if a == b then return true end
            return false, path .. ": " .. tostring(a) .. " vs " .. tostring(b)
          end
          for k, v in pairs(a) do
            local ok, why = same(v, b[k], path .. "." .. tostring(k))
            if not ok then return false, why end
          end
          for k in pairs(b) do
            if a[k] == nil then return false, path .. "." .. tostring(k) .. ": only on the right" end
          end
          return true
        end
        function kind(v) return math.type(v) or type(v) end
        -- The keys of t and their Lua types against a shape { key = "string" | "integer" | "boolean" | "table" }.
        function shaped(t, shape)
          for k, want in pairs(shape) do
            if kind(t[k]) ~= want then return false, k .. ": " .. kind(t[k]) .. " vs " .. want end
          end
          for k in pairs(t) do
            if shape[k] == nil then return false, k .. ": not a key of the other platform" end
          end
          return true
        end
        """;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so Lua globals such as android
    /// and ios never carry over from one case to the next.
    /// </summary>
    private readonly SdkWorld m_World = new();

    public IosAndroidParityTests() => m_World.Lua(Compare);

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Addresses the receiver by the name of its game object, as a native plugin does, so the
    /// object's name is part of the contract. The step afterwards lets the message arrive before
    /// the caller asserts on it.
    /// </summary>
    private void Native(Component receiver, string method, string message)
    {
        m_World.Host.World.SendMessage(receiver.gameObject.name, method, message);
        m_World.Host.Step();
    }

    /// <summary>
    /// The content is already JSON text, so Envelope puts it in unchanged as a string inside the
    /// outer JSON. The receiver therefore has two layers to parse, and either one can fail by
    /// itself.
    /// </summary>
    private void Sdk(int command, string content) => Native(ZORVUSDKiOSAPI.Instance, nameof(ZORVUSDKiOSAPI.OnReceivedSDKMessage), IosMessages.Envelope(command, content));

    /// <summary>
    /// Chat envelopes carry the number under "ChatCommand" instead of "command", so the two helpers
    /// cannot stand in for each other.
    /// </summary>
    private void Chat(int command, string content) => Native(ZORVUChatSDKiOSAPI.Instance, nameof(ZORVUChatSDKiOSAPI.OnReceivedChatMessage), IosMessages.Chat(command, content));

    /// <summary>
    /// Both arguments are Lua expressions, evaluated when the chunk runs. Two nils compare as
    /// equal, so a caller must be sure that the left side is set. With android filled in, an iOS
    /// callback that never ran shows up as "t: table vs nil".
    /// </summary>
    private void AssertSame(string left, string right)
    {
        var result = m_World.Lua($"return same({left}, {right})");
        // same returns only true on a match, and false plus the reason otherwise, so the second
        // result is read only when it exists.
        Assert.True(result[0] is true, result.Length > 1 ? result[1]?.ToString() : "not compared");
    }

    private string Text(string expression) => m_World.Eval<string>(expression);

    // The native side's channel-user text for the account the Android table names.
    private string AndroidExtra(string privacyInfo) => JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["channelUserIconUrl"] = Text("android.extra.channelUserIconUrl"),
        ["channelUserId"] = Text("android.extra.channelUserId"),
        ["channelUserName"] = Text("android.extra.channelUserName"),
        ["channelUserLastName"] = Text("android.extra.channelUserLastName"),
        ["channelUserFirstName"] = Text("android.extra.channelUserFirstName"),
        ["privacyInfo"] = privacyInfo,
    });

    /// <summary>
    /// Most iOS values are copied from the Android table, so what is under test is the conversion:
    /// the key names, the integer types, the nested extra and the fixed success code and text.
    /// </summary>
    [Fact]
    public void A_successful_login_gives_the_same_table()
    {
        m_World.Lua("ZorvuPlatform.Inst:Login(5, function(t) android = t end)");
        // The Android answer comes in during later frames. Reading android.aid or android.extra
        // before then would index a nil value in Lua.
        m_World.PumpUntil(() => m_World.Eval<bool>("android ~= nil"));
        // The extra is a JSON object kept as text within the content, so it is serialized on its
        // own first. It has to reach the script as a nested table for the comparison to hold.
        var extra = AndroidExtra(Text("android.extra.privacyInfo"));
        // The native side reports its own code and text for a success; the table says what every success says.
        var content = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["aid"] = Text("android.aid"),
            ["token"] = Text("android.token"),
            ["uname"] = Text("android.uname"),
            ["gid"] = Text("android.gid"),
            ["adultState"] = m_World.Eval<long>("android.adultState"),
            ["channel"] = m_World.Eval<long>("android.channel"),
            ["success"] = true,
            ["code"] = 0,
            ["extra"] = extra,
            ["msg"] = "ok",
        });
        // The callback is registered before the message is sent, since the message is what
        // triggers it.
        m_World.Lua("IosLuaProbe.Login(5, function(t) ios = t end)");
        Sdk(1, content);
        AssertSame("android", "ios");
        Assert.True(m_World.Eval<bool>("android.success"));
        Assert.Empty(m_World.Errors);
        // The comparison is strict: a float for an integer, or a key on one side only, is a difference.
        Assert.False(m_World.Eval<bool>("(same({ a = 1 }, { a = 1.0 }))"));
        Assert.False(m_World.Eval<bool>("(same({ a = 1 }, { a = 1, b = 2 }))"));
    }

    /// <summary>The stand-in's failure (Java code and text), and the iOS message for the same outcome.</summary>
    public static TheoryData<int, string, int, string> LoginFailures => new()
    {
        { 10004, "cancelled", 1, """{"success":false,"code":10004,"msg":"cancelled","channel":5,"adultState":0}""" },
        { 10001, "not init", 3, """{"code":4,"extro":"not init"}""" },
        { 10006, "offline", 3, """{"code":2,"extro":"offline"}""" },
    };

    /// <summary>
    /// The rows cover two routes to a failure: a login result under command 1 that already carries
    /// the shared code, and an error result under command 3 with a small native code. For example,
    /// native code 4 with "not init" has to give the same table as Java code 10001, and native code
    /// 2 the same as 10006.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoginFailures))]
    public void A_failed_login_and_an_error_result_give_the_same_table(int javaCode, string msg, int command, string content)
    {
        m_World.Outcomes.Set("login", SdkOutcome.Fail(javaCode, msg));
        m_World.Lua("ZorvuPlatform.Inst:Login(5, function(t) android = t end)");
        m_World.PumpUntil(() => m_World.Eval<bool>("android ~= nil"));
        m_World.Lua("IosLuaProbe.Login(5, function(t) ios = t end)");
        Sdk(command, content);
        AssertSame("android", "ios");
        Assert.False(m_World.Eval<bool>("ios.success"));
    }

    /// <summary>
    /// Brings both platforms to the point where a payment is under way. The "pay" outcome must be
    /// set before this is called, and the caller still has to wait for android. The iOS message is
    /// sent only afterwards, so it finds both the listener and the payment in place.
    /// </summary>
    private void StartPayments()
    {
        m_World.Lua("""
            ZorvuPlatform.Inst.OnPaymentListener = function(t) android = t end
            IosLuaProbe.SetPaymentListener(function(t) ios = t end)
            ZorvuPlatform.Inst:InitPlatform(function() ready = true end)
            """);
        // Pay goes through the initialised platform, so the script first waits for the init
        // callback to set ready.
        m_World.PumpUntil(() => m_World.Eval<bool>("ready == true"));
        // Both sides get the same goods id, server id and extra text. A failed payment takes
        // details such as extInfo from the Pay call when the native message lacks them, so
        // different arguments here would make the tables differ.
        m_World.Lua("""
            ZorvuPlatform.Inst.expoZorvuSDKAPI:Pay("12", "s1", "e")
            IosLuaProbe.Pay("12", "s1", "e")
            """);
    }

    /// <summary>The stand-in's answer to the payment; the iOS message for the same outcome.</summary>
    public static TheoryData<string, int, string> Payments => new()
    {
        { "pending", 3, """{"code":6,"extro":"pending"}""" },
        { "pending", 5, """{"success":false,"pending":true,"code":"10007","msg":"pending"}""" },
        { "cancel", 5, """{"success":false,"code":"10006","msg":"no","extInfo":"e"}""" },
    };

    /// <summary>
    /// Two iOS messages stand for a pending payment: an error result with code 6, and a payment
    /// result with pending true and code "10007". Both must equal the table for Java code 10012.
    /// The cancel row pairs the iOS code "10006" with Java code 10009, so equal tables mean that
    /// the codes have been brought to a common value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Payments))]
    public void A_failed_payment_and_a_pending_error_give_the_same_table(string answer, int command, string content)
    {
        // Any answer other than "pending" counts as a cancel, so a new kind of row needs its own
        // case here.
        m_World.Outcomes.Set("pay", answer == "pending" ? SdkOutcome.Fail(10012, "pending") : SdkOutcome.Fail(10009, "no"));
        StartPayments();
        m_World.PumpUntil(() => m_World.Eval<bool>("android ~= nil"));
        Sdk(command, content);
        AssertSame("android", "ios");
    }

    [Fact]
    public void A_successful_payment_gives_the_same_table()
    {
        // Price and currency are given explicitly, so the last assertion can check a known number.
        m_World.Outcomes.Set("pay", SdkOutcome.Succeed() with { Payload = new Dictionary<string, object?> { ["price"] = 499L, ["price_currency_code"] = "EUR" } });
        StartPayments();
        m_World.PumpUntil(() => m_World.Eval<bool>("android ~= nil"));
        // iOS sends the price and the code as text. The price goes 499 to android.price, then to
        // "499" in the message, and has to come back as the integer 499. The native "0" and "paid"
        // must not reach the script, or the comparison with the Android table fails.
        var content = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["aid"] = Text("android.aid"),
            ["orderNum"] = Text("android.orderNum"),
            ["price"] = m_World.Eval<long>("android.price").ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["extInfo"] = Text("android.extInfo"),
            ["success"] = true,
            ["restore"] = false,
            ["currency"] = Text("android.currency"),
            ["code"] = "0",
            ["msg"] = "paid",
            ["pending"] = false,
            ["productID"] = Text("android.productID"),
            ["payment"] = 1,
        });
        Sdk(5, content);
        AssertSame("android", "ios");
        Assert.True(m_World.Eval<bool>("math.type(ios.price) == 'integer' and ios.price == 499"));
    }

    [Fact]
    public void User_info_gives_the_same_table()
    {
        m_World.Lua("ZorvuPlatform.Inst:GetUserInfo(function(t) android = t end)");
        m_World.PumpUntil(() => m_World.Eval<bool>("android ~= nil"));
        // This text occurs nowhere in the Android answer, so if the iOS side passed it on, the
        // comparison would fail.
        var extra = AndroidExtra("kept out of user info");
        var content = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["aid"] = Text("android.aid"),
            ["gid"] = Text("android.gid"),
            ["token"] = Text("android.token"),
            ["uname"] = Text("android.uname"),
            ["adultState"] = m_World.Eval<long>("android.adultState"),
            ["channel"] = m_World.Eval<long>("android.channel"),
            ["linkChannels"] = "[]",
            ["success"] = true,
            ["extra"] = extra,
            ["code"] = "0",
            ["linkChannelUserInfo"] = "{}",
        });
        m_World.Lua("IosLuaProbe.GetUserInfo(function(t) ios = t end)");
        Sdk(13, content);
        AssertSame("android", "ios");
        // Pins real values as well, since two tables that are wrong in the same way, for instance
        // with an empty aid on both sides, would still compare as equal.
        Assert.True(m_World.Eval<bool>("ios.success == true and ios.code == 20000 and #ios.aid > 0"));
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void An_incoming_push_gives_the_same_table()
    {
        m_World.Lua("""
            ZorvuPlatform.Inst:InitPlatform(function() end)
            ZorvuPlatform.Inst.OnReceivePushListener = function(t) android = t end
            IosLuaProbe.SetReceivePushListener(function(t) ios = t end)
            """);
        var push = m_World.Vm.Sdk!.Push;
        // Initialisation attaches the receive listener in a later frame, and a push sent before
        // that would have no listener to go to.
        m_World.PumpUntil(() => push.ReceiveListener is not null);
        const string Data = "{\"mail\":\"gift\"}";
        Assert.True(push.Receive(Data, 3, 1));
        m_World.PumpUntil(() => m_World.Eval<bool>("android ~= nil"));
        // Here the content is a dictionary, which Envelope turns into JSON text. Type 3 and
        // receive type 1 repeat the arguments given to push.Receive above, and the push receiver
        // is a separate object from the main SDK one.
        Native(PushIosApi.Instance, nameof(PushIosApi.OnReceivedPushMessage), IosMessages.Envelope(5, new Dictionary<string, object> { ["type"] = 3, ["extraInfo"] = Data, ["pushReceiveType"] = 1 }));
        AssertSame("android", "ios");
        // The payload stays the raw JSON text and is not unpacked into a Lua table.
        Assert.Equal(Data, Text("ios.extraInfo"));
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void Chat_answers_reach_the_script_as_tables_of_the_other_platform()
    {
        // The message with s2 is sent before the one with s1, while the answers below come back as
        // s1, then s2. Each send callback must therefore be found by its seqId and not by its
        // place in a queue.
        m_World.Lua("""
            seen = {}
            local function keep(name) return function(t) seen[name] = t end end
            IosLuaProbe.ChatLogin()
            IosLuaProbe.SetChatListeners(keep("connected"), keep("failed"), keep("disconnected"), keep("received"))
            IosLuaProbe.SetDialoguesChangeListener(keep("dialogues"))
            IosLuaProbe.ChatSend("hi there", "u2", "s2", keep("sent2"))
            IosLuaProbe.ChatSend("first", "u2", "s1", keep("sent1"))
            IosLuaProbe.ChatSend("lost", "u3", "s3", keep("failedSend"))
            IosLuaProbe.ChatHistory("d1", keep("history"))
            """);
        Chat(0, """{"success":true,"code":0,"msg":"native text","worldRoomId":"w9"}""");
        Chat(4, """{"dialogueId":"d1","messageID":"m1","messageFrom":"u1","messageTo":"u2","contents":"first","messageTime":"1700000000001","messageType":0,"seqId":"s1"}""");
        Chat(4, """{"dialogueId":"d1","messageID":"m2","messageFrom":"u1","messageTo":"u2","contents":"hi there","messageTime":"1700000000002","messageType":0,"seqId":"s2"}""");
        // The error names only the seqId, the code and the text. The "lost" and "u3" expected
        // below can come only from what was passed to ChatSend for s3.
        Chat(5, """{"dialogueId":"d1","errorCode":50005,"errorMsg":"too long","seqId":"s3","messageTime":"0"}""");
        Chat(6, """{"dialogueId":"d1","messageID":"m3","messageFrom":"u2","messageTo":"u1","contents":"hello","messageTime":"1700000000003","messageType":0}""");
        // Times and actionType arrive as text here, while the dialogue shape asks for integers, so
        // this row also checks the number conversion.
        Chat(7, """{"dialogueList":[{"userId":"u1","dialogueId":"d1","lastMessageId":"m3","unpushMessageNum":1,"lastMessagePreview":"hello","lastMessageTime":"1700000000003","messageType":0,"lastMessageFrom":"u2","messageTo":"u1","actionType":"0"}]}""");
        Chat(8, """{"messageList":[{"dialogueId":"d1","messageID":"m3","messageFrom":"u2","messageTo":"u1","contents":"hello","messageTime":"1700000000003","messageType":0}]}""");
        // The native side reports success false with code 1, yet the script must see success true
        // with code 40002 and the fixed logout text.
        Chat(2, """{"success":false,"code":1,"msg":"native text"}""");

        // The shapes are globals because the checks below run as separate chunks. sent starts with
        // its own 4 keys and takes in the 8 of message, so a send answer must have exactly 12
        // keys.
        m_World.Lua("""
            message = { msgID = "string", dialogueID = "string", msgType = "integer", msgFrom = "string", msgTo = "string",
                        msgContent = "string", msgTime = "integer", messageExtra = "string" }
            sent = { seqId = "string", success = "boolean", code = "integer", msg = "string" }
            for k, v in pairs(message) do sent[k] = v end
            dialogue = { userID = "string", dialogueID = "string", sendTo = "string", msgType = "integer", lastMsgID = "string",
                         lastMsgFrom = "string", lastMsgPreview = "string", lastMsgTime = "integer", unreadNum = "integer",
                         messageExtra = "string", actionType = "integer" }
            """);
        // A shape is either a Lua table literal or the name of a global defined above; both are
        // pasted into the chunk as an expression. shaped rejects a missing key, a wrong type and
        // an extra key alike.
        foreach (var (table, shape) in new[]
                 {
                     ("seen.connected", """{ success = "boolean", code = "integer", msg = "string", worldRoomId = "string" }"""),
                     ("seen.disconnected", """{ success = "boolean", code = "integer", msg = "string" }"""),
                     ("seen.sent1", "sent"), ("seen.sent2", "sent"), ("seen.failedSend", "sent"),
                     ("seen.received", "message"), ("seen.dialogues.list[1]", "dialogue"), ("seen.history.data[1]", "message"),
                     ("seen.history", """{ success = "boolean", code = "integer", msg = "string", data = "table" }"""),
                 })
        {
            var result = m_World.Lua($"return shaped({table}, {shape})");
            Assert.True(result[0] is true, table + ": " + (result.Length > 1 ? result[1] : "missing"));
        }
        // The other platform's fixed texts and codes.
        Assert.True(m_World.Eval<bool>("""
            seen.connected.success == true and seen.connected.code == 20000 and seen.connected.msg == "chat connected" and seen.connected.worldRoomId == "w9"
            and seen.disconnected.success == true and seen.disconnected.code == 40002 and seen.disconnected.msg == "Logout chat."
            and seen.sent1.msgID == "m1" and seen.sent1.msg == "send success." and seen.sent1.code == 20000 and seen.sent1.msgTime == 1700000000001
            and seen.sent2.msgID == "m2" and seen.sent2.msgContent == "hi there"
            and seen.failedSend.success == false and seen.failedSend.code == 50005 and seen.failedSend.msg == "too long" and seen.failedSend.msgContent == "lost" and seen.failedSend.msgTo == "u3"
            and seen.received.msgContent == "hello" and seen.dialogues.list[1].unreadNum == 1
            and seen.history.code == 20000 and seen.history.msg == "query success" and #seen.history.data == 1
            """));
        Assert.Empty(m_World.Errors);
    }

    /// <summary>
    /// Separates two kinds of damage. A broken envelope has no readable command, so it is only
    /// logged. Broken content under a known command still ends the payment: the listener hears a
    /// failure with code 10024 and the extInfo remembered from Pay.
    /// </summary>
    [Fact]
    public void A_malformed_message_fails_clearly_and_the_next_one_still_reaches_the_script()
    {
        m_World.Lua("pays = {} IosLuaProbe.SetPaymentListener(function(t) pays[#pays + 1] = t end) IosLuaProbe.Pay('12', 's1', 'e')");
        Native(ZORVUSDKiOSAPI.Instance, nameof(ZORVUSDKiOSAPI.OnReceivedSDKMessage), "{ \"command\": 5, \"content\": ");
        // The price is a number here instead of text, which makes the content unreadable even
        // though it is valid JSON and says success true.
        Sdk(5, """{"success":true,"price":12}""");
        Sdk(5, """{"success":false,"code":"10006","msg":"no"}""");

        // Three messages give two calls, because the truncated envelope reaches no listener.
        Assert.Equal(2L, m_World.Eval<long>("#pays"));
        Assert.True(m_World.Eval<bool>("pays[1].success == false and pays[1].code == 10024 and pays[1].extInfo == 'e'"));
        Assert.True(m_World.Eval<bool>("pays[2].success == false and pays[2].code == 10006"));
        var errors = m_World.Errors.ToArray();
        // One error for each of the two bad messages; the ordinary failure in the third is an
        // answer and logs nothing.
        Assert.Equal(2, errors.Length);
        Assert.All(errors, e => Assert.StartsWith(ZORVUSDKiOSAPI.LogPrefix, e, StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("unreadable message"));
        Assert.Contains(errors, e => e.Contains("command 5: unreadable content"));
    }
}
