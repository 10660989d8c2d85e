/*
 * Checks the chat receiver ZORVUChatSDKiOSAPI by making calls on it and then delivering the native
 * answers as numbered chat commands through IosWorld. Sends wait in a queue until an answer with
 * their sequence id, or one without, takes them out; queries and room calls wait for the answer to
 * their own command. Listeners set beforehand hear connection changes and incoming messages. The
 * tests also fix what an unreadable message may do: log an error, fail the send it answers, and
 * leave the next message to be handled normally.
 */
using HostEngine;
using ZORVU.Scripts.Common.Chat;
using ZORVU.Scripts.iOS;

namespace Framework.Tests.Sdk.Ios.Chat;

public sealed class ZORVUChatSDKiOSAPITests : IDisposable
{
    private const string Method = nameof(ZORVUChatSDKiOSAPI.OnReceivedChatMessage);
    private readonly IosWorld m_World = new();
    private readonly ZORVUChatSDKiOSAPI m_Chat = ZORVUChatSDKiOSAPI.Instance;

    public void Dispose() => m_World.Dispose();

    private void Send(int command, object? content) => m_World.Send(m_Chat, Method, IosMessages.Chat(command, content));

    /// <summary>
    /// A send answer or incoming message in native form. The time is a string of digits that the
    /// receiver has to turn into a long, and the id is "m-" plus the content. Leaving seqId out
    /// gives an answer that cannot be matched by id.
    /// </summary>
    private static object Sent(string content, string? seqId = null, int errorCode = 0, string? errorMsg = null) => new Dictionary<string, object?>
    {
        ["dialogueId"] = "d1",
        ["messageID"] = "m-" + content,
        ["messageFrom"] = "u1",
        ["messageTo"] = "u2",
        ["contents"] = content,
        ["messageTime"] = "1700000000123",
        ["messageType"] = 0,
        ["errorCode"] = errorCode,
        ["errorMsg"] = errorMsg,
        ["seqId"] = seqId,
    };

    /// <summary>
    /// With no ids to match, answers are given to the sends in the order they were made. Each
    /// callback adds its own number, so a swap would show as 2, 1.
    /// </summary>
    [Fact]
    public void Two_sends_without_sequence_ids_are_answered_in_order()
    {
        var answers = new List<(int, Dictionary<string, object>)>();
        m_Chat.SendMessage(ChatMessageType.MessageTypeP2P, "one", "u2", d => answers.Add((1, d)));
        m_Chat.SendMessage(ChatMessageType.MessageTypeP2P, "two", "u2", d => answers.Add((2, d)));
        Send(4, Sent("one"));
        Send(4, Sent("two"));

        Assert.Equal(new[] { 1, 2 }, answers.Select(a => a.Item1));
        Assert.Equal("one", answers[0].Item2["msgContent"]);
        Assert.Equal("two", answers[1].Item2["msgContent"]);
        var first = answers[0].Item2;
        Assert.True((bool)first["success"]);
        Assert.Equal(20000, first["code"]);
        Assert.Equal("send success.", first["msg"]);
        Assert.Equal(1700000000123L, first["msgTime"]);
        // The answer had a null seqId and no messageExtra at all; both must arrive as empty
        // strings.
        Assert.Equal("", first["seqId"]);
        Assert.Equal("", first["messageExtra"]);
        // Both answers must have removed their send, or a later answer without an id would go to a
        // stale one.
        Assert.Equal(0, m_Chat.PendingSends);
    }

    /// <summary>
    /// Three sends wait: "a" and "b" with ids, "c" without. The callbacks for "a" and "b" record
    /// the seqId they receive and "c" records the content, so the list shows which answer each one
    /// was given.
    /// </summary>
    [Fact]
    public void An_answer_with_a_sequence_id_goes_to_the_send_it_answers_and_one_without_to_the_oldest()
    {
        var answers = new List<string>();
        m_Chat.SendMessage(ChatMessageType.MessageTypeP2P, "a", "u2", "s-a", d => answers.Add("a:" + d["seqId"]));
        m_Chat.SendMessage(ChatMessageType.MessageTypeGroup, new ChatMessage { Content = "b", SendTo = "g", SeqId = "s-b" }, d => answers.Add("b:" + d["seqId"]));
        m_Chat.SendMessage(ChatMessageType.MessageTypeP2P, "c", "u2", d => answers.Add("c:" + d["msgContent"]));

        // The id finds "b" although "a" has waited longer.
        Send(4, Sent("b", "s-b"));
        Send(4, Sent("c"));
        Send(4, Sent("a", "s-a"));

        // The answer without an id took the oldest waiting send ("a"); the last answer, whose id no longer waits, the rest.
        Assert.Equal(new[] { "b:s-b", "a:", "c:a" }, answers);
    }

    /// <summary>
    /// On failure the dictionary describes the send and not the answer: the content is "hello" and
    /// not "ignored", the receiver "g7" and not "u2", and the type is the group type although the
    /// answer says 0. Only the error code is taken from the answer, and the null errorMsg is
    /// replaced by a fixed text.
    /// </summary>
    [Fact]
    public void A_failed_send_reports_what_was_sent_and_a_failure_code()
    {
        Dictionary<string, object>? answer = null;
        m_Chat.SendMessage(ChatMessageType.MessageTypeGroup, new ChatMessage { Content = "hello", SendTo = "g7", SeqId = "s1", MessageExtra = "x" }, d => answer = d);
        Send(5, Sent("ignored", "s1", 50002, null));

        Assert.NotNull(answer);
        Assert.False((bool)answer["success"]);
        Assert.Equal(50002, answer["code"]);
        Assert.Equal("send faild", answer["msg"]);
        Assert.Equal("", answer["msgID"]);
        Assert.Equal("hello", answer["msgContent"]);
        Assert.Equal("g7", answer["msgTo"]);
        Assert.Equal((int)ChatMessageType.MessageTypeGroup, answer["msgType"]);
        Assert.Equal("x", answer["messageExtra"]);
        Assert.Equal("s1", answer["seqId"]);
    }

    /// <summary>
    /// The cases are text that is not JSON, a time that is a number, a time that is not numeric,
    /// and an array in place of an object. No id can be read from any of them, so the oldest send
    /// is failed with 50003.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{"messageTime": 12}""")]
    [InlineData("""{"messageTime": "soon"}""")]
    [InlineData("[]")]
    public void An_unreadable_send_answer_fails_the_waiting_send_and_the_next_answer_still_arrives(string content)
    {
        var answers = new List<Dictionary<string, object>>();
        m_Chat.SendMessage(ChatMessageType.MessageTypeP2P, "one", "u2", answers.Add);
        m_Chat.SendMessage(ChatMessageType.MessageTypeP2P, "two", "u2", answers.Add);
        Send(4, content);
        // This answer must reach the second send, which shows that the bad one used up exactly one
        // waiting send.
        Send(4, Sent("two"));

        Assert.Equal(2, answers.Count);
        Assert.False((bool)answers[0]["success"]);
        Assert.Equal(50003, answers[0]["code"]);
        Assert.Equal("one", answers[0]["msgContent"]);
        Assert.True((bool)answers[1]["success"]);
        Assert.Contains(m_World.Errors, e => e.StartsWith(ZORVUChatSDKiOSAPI.LogPrefix, StringComparison.Ordinal));
    }

    /// <summary>
    /// Any code tried other than 40001 becomes 40002, for example 0 or 30001. The content says
    /// success false and "bye", yet the listener gets success true and a fixed message.
    /// </summary>
    [Theory]
    [InlineData(40001, 40001)]
    [InlineData(40002, 40002)]
    [InlineData(0, 40002)]
    [InlineData(30001, 40002)]
    [InlineData(-1, 40002)]
    public void A_disconnect_reports_40001_only_for_40001(int code, int expected)
    {
        Dictionary<string, object>? answer = null;
        m_Chat.SetChatDisconnectedListener(d => answer = d);
        m_Chat.Login();
        Send(2, new { success = false, code, msg = "bye" });
        Assert.Equal(expected, answer!["code"]);
        Assert.True((bool)answer["success"]);
        Assert.Equal("Logout chat.", answer["msg"]);
        Assert.False(m_Chat.IsConnected);
    }

    /// <summary>Per chat command: the content, and the keys of the dictionary the other platform's chat bridge gives.</summary>
    public static TheoryData<int, string, string> Shapes => new()
    {
        { 0, """{"success":true,"code":0,"msg":"ok","worldRoomId":"w1"}""", "success code msg worldRoomId" },
        { 1, """{"success":false,"code":30003,"msg":"auth"}""", "success code msg" },
        { 2, """{"success":true,"code":40001,"msg":"kick"}""", "success code msg" },
        { 6, """{"messageID":"m","dialogueId":"d","contents":"hi","messageTime":"5","messageType":0}""", "msgID dialogueID msgType msgFrom msgTo msgContent msgTime messageExtra" },
        { 7, """{"dialogueList":[{"userId":"u","dialogueId":"d","lastMessageTime":"9","unpushMessageNum":2,"actionType":"1"}]}""", "userID dialogueID sendTo msgType lastMsgID lastMsgFrom lastMsgPreview lastMsgTime unreadNum messageExtra actionType" },
        { 8, """{"messageList":[{"messageID":"m","messageTime":"5"}]}""", "success code msg data" },
    };

    /// <summary>
    /// All the callbacks add to one list, so Assert.Single proves that a command reaches exactly
    /// one of them. The keys are sorted on both sides, so a missing or extra key fails the test but
    /// their order does not matter.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Chat_notices_have_the_keys_of_the_other_platform(int command, string content, string keys)
    {
        var seen = new List<Dictionary<string, object>>();
        m_Chat.SetChatConnectedListener(seen.Add);
        m_Chat.SetChatConnectFailedListener(seen.Add);
        m_Chat.SetChatDisconnectedListener(seen.Add);
        m_Chat.SetMessageReceiveListener(seen.Add);
        m_Chat.SetDialoguesChangeListener(list => seen.AddRange(list));
        // Must come before the query: without a login the query would be answered at once and put
        // an extra entry in the list.
        m_Chat.Login();
        m_Chat.QueryHistoryMessage("d", "", false, 10, seen.Add);
        Send(command, content);

        var answer = Assert.Single(seen);
        Assert.Equal(keys.Split(' ').Order(), answer.Keys.Order());
        // The native side sends the time "9" and the action type "1" as strings; they must arrive
        // as a long and an int.
        if (command == 7)
        {
            Assert.Equal(9L, answer["lastMsgTime"]);
            Assert.Equal(1, answer["actionType"]);
            Assert.Equal(2, answer["unreadNum"]);
        }
        if (command == 8)
        {
            var item = (Dictionary<string, object>)Assert.Single((List<object>)answer["data"]);
            Assert.Equal(5L, item["msgTime"]);
            Assert.Equal("query success", answer["msg"]);
        }
        // The content carried code 0, which a successful connection reports as 20000.
        if (command == 0) Assert.Equal(20000, answer["code"]);
        Assert.Empty(m_World.Errors);
    }

    /// <summary>
    /// No message is sent in this test, so the three answers come from the checks made before a
    /// query goes out. After Login the third call passes the login check and fails on its empty
    /// dialogue id with 10012. The data is an empty list in each case, so callers can loop over it.
    /// </summary>
    [Fact]
    public void Queries_before_login_or_without_a_dialogue_are_answered_at_once()
    {
        var answers = new List<Dictionary<string, object>>();
        m_Chat.QueryDialogueList(answers.Add);
        m_Chat.QueryHistoryMessage("d", "", false, 10, answers.Add);
        m_Chat.Login(2);
        m_Chat.QueryHistoryMessage("", "", false, 10, answers.Add);
        Assert.Equal(new object[] { 10005, 10005, 10012 }, answers.Select(a => a["code"]));
        Assert.Equal(new object[] { "unlogin", "unlogin", "dialogueId is null" }, answers.Select(a => a["msg"]));
        Assert.All(answers, a => Assert.Empty((List<object>)a["data"]));
    }

    /// <summary>
    /// Each callback is used once: "j-again" finds no join waiting and leaves no trace in the list.
    /// </summary>
    [Fact]
    public void World_room_answers_go_once_to_their_callbacks_and_a_token_answer_is_read()
    {
        var seen = new List<string>();
        m_Chat.JoinWoldChatRoom(s => seen.Add("join " + s));
        m_Chat.GetWorldList(1, 20, s => seen.Add("list " + s));
        m_Chat.ChangeWorldRoom("w2", s => seen.Add("change " + s));
        TokenResult? token = null;
        m_Chat.GetSocialChannelToken("snap", new ChannelParams(), t => token = t);
        Send(9, "j");
        Send(9, "j-again");
        Send(10, "l");
        Send(11, "c");
        Send(12, """{"success":true,"token":"tok-secret-1","code":20000,"msg":"ok"}""");
        Assert.Equal(new[] { "join j", "list l", "change c" }, seen);
        Assert.Equal("tok-secret-1", token!.token);
        Assert.True(token.success);
    }

    /// <summary>
    /// Incoming messages, token answers and messages about to be sent are each logged without their
    /// content.
    /// </summary>
    [Fact]
    public void Message_texts_and_tokens_stay_out_of_the_log()
    {
        m_Chat.SetMessageReceiveListener(_ => { });
        Send(6, Sent("very-private-words"));
        Send(12, """{"success":true,"token":"tok-secret-2","code":20000}""");
        Send(3, "will-send-private");

        Assert.DoesNotContain(m_World.Log.Lines, l => l.Text.Contains("very-private-words") || l.Text.Contains("tok-secret-2") || l.Text.Contains("will-send-private"));
        // A received message is logged with a length in characters instead of its text; the token
        // line below must end right after its colon, without even a length.
        Assert.Contains(m_World.Log.Lines, l => l.Type == LogType.Log && l.Text.Contains("ProcessMessageDidReceive :") && l.Text.Contains("chars"));
        Assert.Contains(m_World.Log.Lines, l => l.Text.EndsWith("ProcessChatGetToken :", StringComparison.Ordinal));
    }

    /// <summary>
    /// The raw text goes in without the Send helper because some cases break the outer message
    /// itself. The last two are well formed outside but carry an object where a string is needed,
    /// or a message type that is not a number.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{"ChatCommand":"six","content":""}""")]
    [InlineData("""{"ChatCommand":99,"content":""}""")]
    [InlineData("""{"ChatCommand":6,"content":{"messageID":"m"}}""")]
    [InlineData("""{"ChatCommand":6,"content":"{\"messageType\":\"zero\"}"}""")]
    public void A_bad_message_is_logged_and_the_next_one_is_still_handled(string message)
    {
        var received = new List<Dictionary<string, object>>();
        m_Chat.SetMessageReceiveListener(received.Add);
        m_World.Send(m_Chat, Method, message);
        Send(6, Sent("after"));
        // Assert.Single shows that the bad message did not reach the listener in a half-read form.
        Assert.Equal("after", Assert.Single(received)["msgContent"]);
        Assert.Contains(m_World.Errors, e => e.StartsWith(ZORVUChatSDKiOSAPI.LogPrefix, StringComparison.Ordinal));
    }
}
