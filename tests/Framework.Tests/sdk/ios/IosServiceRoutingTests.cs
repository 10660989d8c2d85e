/*
 * Checks that native messages for leaderboards, support and log upload reach the right callback
 * the right number of times. Receiver registers recording callbacks on the receiver for a kind,
 * Method names its message entry point, and m_World.Send delivers an envelope to it. Callbacks
 * write a labelled line to m_Heard, so a wrong route shows up as a wrong label. The tests also
 * cover messages that come before their listener, unreadable messages and callbacks that throw.
 */
using HostEngine;
using ZORVU.Scripts.iOS.AiHelp;
using ZORVU.Scripts.iOS.Log;
using ZORVUSDK;
using ZORVUSDKIOS.ThirdService.GameCenter;

namespace Framework.Tests.Sdk.Ios;

/// <summary>Leaderboard, support and log-upload messages reaching their callbacks.</summary>
public sealed class IosServiceRoutingTests : IDisposable
{
    private readonly IosWorld m_World = new();
    /// <summary>
    /// Holds what the callbacks reported, in order. Tests clear it between sends when they need to
    /// tell one delivery from the next.
    /// </summary>
    private readonly List<string> m_Heard = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Registers all the callbacks of a kind, not just the one a test expects, so a message that
    /// goes to the wrong one is recorded instead of vanishing. Calling it again would register
    /// fresh callbacks and hide whether the old ones had been used up.
    /// </summary>
    private Component Receiver(string kind)
    {
        switch (kind)
        {
            case "games":
                var games = ZORVUiOSGameCenterService.Instance;
                games.UploadLeaderBoardScore("board", 1234567890123L, s => m_Heard.Add("upload-board " + s));
                games.ShowLeaderBoard("board", LeaderBoardTimeSpan.TimeSpanWeekly, LeaderBoardPlayerScope.CollectionFriends, s => m_Heard.Add("open-board " + s), () => m_Heard.Add("close-board"));
                games.UploadAchievement("ach", 50, s => m_Heard.Add("upload-ach " + s));
                games.ShowAchievementBoard("ach", s => m_Heard.Add("open-ach " + s), () => m_Heard.Add("close-ach"));
                games.QueryAchievementInfo("ach", s => m_Heard.Add("query-ach " + s));
                return games;
            case "support":
                var support = ZorvuAiHelpIosApi.Instance;
                support.SetAiHelpUnreadMessageCountPollingListener(n => m_Heard.Add("unread " + n));
                support.SetAiHelpPushMessageListener(s => m_Heard.Add("push " + s));
                return support;
            default:
                var log = ZorvuLogIosApi.Instance;
                log.UploadLogan(3, (done, total) => m_Heard.Add($"progress {done}/{total}"), d => m_Heard.Add($"done {d["success"]} {d["code"]} {d["msg"]}"));
                return log;
        }
    }

    /// <summary>
    /// Must stay in step with Receiver: both treat any kind other than "games" and "support" as the
    /// log service.
    /// </summary>
    private static string Method(string kind) => kind switch
    {
        "games" => nameof(ZORVUiOSGameCenterService.OnReceivedGameCenterMessage),
        "support" => nameof(ZorvuAiHelpIosApi.OnReceivedAiHelpMessage),
        _ => nameof(ZorvuLogIosApi.OnReceivedLogMessage),
    };

    /// <summary>Receiver, command, content; what the first message is heard as; what the same message again is heard as.</summary>
    public static TheoryData<string, int, string, string, string> Routes => new()
    {
        { "games", 0, "ok", "upload-board ok", "" },
        { "games", 1, "shown", "open-board shown", "" },
        { "games", 2, "", "close-board", "" },
        { "games", 3, "50", "upload-ach 50", "" },
        { "games", 4, "shown", "open-ach shown", "" },
        { "games", 5, "", "close-ach", "" },
        { "games", 6, "[1,2]", "query-ach [1,2]", "" },
        { "support", 1, "7", "unread 7", "unread 7" },
        { "support", 2, "{\"a\":1}", "push {\"a\":1}", "push {\"a\":1}" },
        { "log", 0, """{"total":100,"uploadSize":40}""", "progress 40/100", "progress 40/100" },
        { "log", 1, """{"success":true,"code":5,"msg":"ok"}""", "done True 20000 ok", "" },
        { "log", 1, """{"success":false,"code":60002,"msg":"net"}""", "done False 60002 net", "" },
        { "log", 1, "{ broken", "done False 10000 unreadable upload result", "" },
    };

    /// <summary>
    /// Sends the same message twice to show which callbacks are used up. Game callbacks and the
    /// upload result fire once, so their second text is empty, while unread counts, pushes and
    /// progress are heard again. A successful upload with native code 5 is heard as 20000, a
    /// failure keeps its own code, and unreadable content still ends the upload as a failure with
    /// code 10000.
    /// </summary>
    [Theory]
    [MemberData(nameof(Routes))]
    public void Each_message_reaches_its_callback(string kind, int command, string content, string first, string again)
    {
        var receiver = Receiver(kind);
        m_World.Send(receiver, Method(kind), IosMessages.Envelope(command, content));
        Assert.Equal(first, string.Join(" | ", m_Heard));
        // Without this the second check would also see the first delivery.
        m_Heard.Clear();
        m_World.Send(receiver, Method(kind), IosMessages.Envelope(command, content));
        Assert.Equal(again, string.Join(" | ", m_Heard));
    }

    /// <summary>
    /// Progress is normally repeatable, so the silence after the result shows that finishing the
    /// upload removed that callback as well.
    /// </summary>
    [Fact]
    public void A_log_result_clears_the_progress_callback_too()
    {
        var log = (ZorvuLogIosApi)Receiver("log");
        m_World.Send(log, Method("log"), IosMessages.Envelope(1, """{"success":true}"""));
        m_World.Send(log, Method("log"), IosMessages.Envelope(0, """{"total":1,"uploadSize":1}"""));
        // The trailing space belongs to the expected text: the message had no msg, so nothing
        // follows the code.
        Assert.Equal(new[] { "done True 20000 " }, m_Heard);
    }

    /// <summary>
    /// The value is kept until the first listener is set and handed over at that point. The second
    /// listeners hear nothing, which shows that the kept value is gone after one delivery.
    /// </summary>
    [Fact]
    public void A_count_and_a_push_that_come_before_their_listener_are_delivered_to_it_once()
    {
        var support = ZorvuAiHelpIosApi.Instance;
        m_World.Send(support, Method("support"), IosMessages.Envelope(1, "3"));
        m_World.Send(support, Method("support"), IosMessages.Envelope(2, "hello"));
        support.SetAiHelpUnreadMessageCountPollingListener(n => m_Heard.Add("unread " + n));
        support.SetAiHelpPushMessageListener(s => m_Heard.Add("push " + s));
        support.SetAiHelpUnreadMessageCountPollingListener(n => m_Heard.Add("second " + n));
        support.SetAiHelpPushMessageListener(s => m_Heard.Add("second " + s));
        Assert.Equal(new[] { "unread 3", "push hello" }, m_Heard);
    }

    /// <summary>
    /// The rows break different layers: an envelope that is not JSON or is empty, a command that is
    /// not a number, an unknown command 9, a count that is not a number, content that is a bare
    /// number instead of text, and a total of the wrong type inside valid content.
    /// </summary>
    [Theory]
    [InlineData("games", "{ broken")]
    [InlineData("games", """{"command":"zero"}""")]
    [InlineData("games", """{"command":9,"content":"x"}""")]
    [InlineData("support", """{"command":1,"content":"many"}""")]
    [InlineData("support", """{"command":1,"content":7}""")]
    [InlineData("log", """{"command":0,"content":"{\"total\":\"all\"}"}""")]
    [InlineData("log", "")]
    public void A_bad_message_is_logged_with_the_class_prefix_and_the_next_one_is_handled(string kind, string message)
    {
        var receiver = Receiver(kind);
        m_World.Send(receiver, Method(kind), message);
        // A bad message must neither reach a callback nor use one up; the valid message at the end
        // relies on the callbacks registered above.
        Assert.Empty(m_Heard);
        string prefix = kind switch
        {
            "games" => ZORVUiOSGameCenterService.LogPrefix,
            "support" => ZorvuAiHelpIosApi.LogPrefix,
            _ => ZorvuLogIosApi.LogPrefix,
        };
        Assert.Contains(m_World.Errors, e => e.StartsWith(prefix, StringComparison.Ordinal));
        // Picks a valid message for each kind: command 1 with "1" for support, command 0 with a
        // progress object for the log, and command 0 with "1" for games. Each one leads to a
        // single callback.
        m_World.Send(receiver, Method(kind), IosMessages.Envelope(kind == "support" ? 1 : 0, kind == "log" ? """{"total":2,"uploadSize":1}""" : "1"));
        Assert.Single(m_Heard);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_receiver_keeps_working()
    {
        var games = ZORVUiOSGameCenterService.Instance;
        // Stands for a script function that fails while the receiver is calling it.
        games.UploadLeaderBoardScore("b", 1, _ => throw new InvalidOperationException("script broke"));
        m_World.Send(games, Method("games"), IosMessages.Envelope(0, "x"));
        // The logged line needs both the receiver's prefix and the exception's own text, so the
        // failure can be traced to its cause.
        Assert.Contains(m_World.Errors, e => e.StartsWith(ZORVUiOSGameCenterService.LogPrefix, StringComparison.Ordinal) && e.Contains("script broke"));
        // A different request is used, as the upload callback has already had its one call.
        games.QueryAchievementInfo("a", s => m_Heard.Add(s));
        m_World.Send(games, Method("games"), IosMessages.Envelope(6, "y"));
        Assert.Equal(new[] { "y" }, m_Heard);
    }
}
