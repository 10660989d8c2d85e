/*
 * Checks how messages sent to the push receiver find the callbacks registered on it. Each test
 * registers callbacks that append their name and the received dictionary, as JSON, to one shared
 * list, then sends numbered commands through the test world and compares the list. Commands 0 to 4
 * answer a waiting request and use it up, while command 5 is an incoming push that goes to a
 * lasting listener. Failures are read from the world's log, so callbacks, list and log together
 * show what became of a message.
 */
using System.Text.Json;
using HostEngine;
using PushSdkIOS;

namespace Framework.Tests.Sdk.Ios.Push;

/// <summary>Push account answers and incoming pushes reaching their callbacks, sent as the native push service would.</summary>
public sealed class PushIosApiTests : IDisposable
{
    private const string Method = nameof(PushIosApi.OnReceivedPushMessage);
    private readonly IosWorld m_World = new();
    /// <summary>
    /// Read after the world is created, since field initialisers run from top to bottom and the
    /// receiver should belong to this test's world.
    /// </summary>
    private readonly PushIosApi m_Push = PushIosApi.Instance;
    private readonly List<string> m_Heard = new();

    public void Dispose() => m_World.Dispose();

    private Action<Dictionary<string, object>> Hear(string name) => d => m_Heard.Add(name + " " + JsonSerializer.Serialize(d));

    private void Send(int command, string? content) => m_World.Send(m_Push, Method, IosMessages.Envelope(command, content));

    /// <summary>
    /// Registers in command order, 0 to 5, under a different name each, so an answer that reaches
    /// the wrong callback shows up under the wrong name.
    /// </summary>
    private void WaitForAll()
    {
        m_Push.RegisterPushAccount("a1", Hear("register"));
        m_Push.UnregisterPushAccount("a1", Hear("unregister"));
        m_Push.AddTagsWithAccount("a1", new[] { "vip" }, Hear("add-tags"));
        m_Push.RemoveTagsWithAccount("a1", new[] { "vip" }, Hear("remove-tags"));
        m_Push.ResetTagsWithAccount("a1", Hear("reset-tags"));
        m_Push.SetReceivePushListener(Hear("push"));
    }

    /// <summary>Command, content; what it is heard as; whether the same message again is heard again (incoming pushes) or not (answers).</summary>
    public static TheoryData<int, string, string, bool> Routes => new()
    {
        { 0, """{"code":20000,"msg":"native ok"}""", """register {"success":true,"msg":"success"}""", false },
        { 0, """{"code":10000,"msg":"no token"}""", """register {"success":false,"msg":"no token"}""", false },
        { 1, """{"code":20000}""", """unregister {"success":true,"msg":"success"}""", false },
        { 2, """{"code":10011,"msg":"offline"}""", """add-tags {"success":false,"msg":"offline"}""", false },
        { 3, """{"code":20000,"msg":""}""", """remove-tags {"success":true,"msg":"success"}""", false },
        // No code is no success.
        { 4, """{"msg":"done?"}""", """reset-tags {"success":false,"msg":"done?"}""", false },
        { 5, """{"type":3,"extraInfo":"{\"gift\":1}","pushReceiveType":1}""", """push {"extraInfo":"{\u0022gift\u0022:1}","type":3,"pushReceiveType":1}""", true },
        { 5, """{"type":1}""", """push {"extraInfo":"","type":1,"pushReceiveType":0}""", true },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Each_answer_reaches_its_callback(int command, string content, string heard, bool listener)
    {
        WaitForAll();
        Send(command, content);
        Assert.Equal(new[] { heard }, m_Heard);
        m_Heard.Clear();
        // An answered request is gone, so the same answer now finds nobody and leaves a warning.
        // The push listener stays and hears its message twice.
        Send(command, content);
        Assert.Equal(listener ? new[] { heard } : Array.Empty<string>(), m_Heard);
        if (!listener) Assert.Contains(m_World.Log.Lines, l => l.Type == LogType.Warning && l.Text.StartsWith(PushIosApi.LogPrefix, StringComparison.Ordinal) && l.Text.Contains("no request waiting"));
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void Two_registrations_in_flight_each_hear_their_own_answer_in_order()
    {
        m_Push.RegisterPushAccount("a1", Hear("first"));
        // A request without a callback still takes its place in the queue. If it did not, the
        // answer "second" would go to the third callback.
        m_Push.RegisterPushAccount("a2", null);
        m_Push.RegisterPushAccount("a3", Hear("third"));
        Send(0, """{"code":20000}""");
        Send(0, """{"code":10000,"msg":"second"}""");
        Send(0, """{"code":10000,"msg":"third"}""");
        Assert.Equal(new[] { """first {"success":true,"msg":"success"}""", """third {"success":false,"msg":"third"}""" }, m_Heard);
        Assert.Equal(0, m_Push.Waiting(PushIosApi.Command.Command_register));
    }

    [Fact]
    public void Malformed_messages_fail_clearly_and_the_next_one_is_still_handled()
    {
        WaitForAll();
        // Sent without the envelope helper because here the envelope itself is cut off, so not
        // even the command can be read.
        m_World.Send(m_Push, Method, "{ \"command\": 5, \"content\": ");
        // The envelope is whole and only the content is broken. The command is therefore known,
        // and the waiting register callback gets a failure instead of waiting on.
        Send(0, "{ broken");
        // Text where a number belongs, then an array instead of an object: these two make the pair
        // of "unreadable push" errors counted below.
        Send(5, """{"type":"three","extraInfo":"secret-gift-code"}""");
        Send(5, "[1, 2]");
        Send(9, """{"code":20000}""");
        // The new listener replaces the old one. Its exception must end in the log and not stop
        // the messages after it.
        m_Push.SetReceivePushListener(_ => throw new InvalidOperationException("script failed"));
        Send(5, """{"type":1,"extraInfo":"x"}""");
        m_Push.SetReceivePushListener(Hear("push"));
        Send(5, """{"type":2,"extraInfo":"secret-gift-code","pushReceiveType":1}""");
        Send(1, """{"code":20000}""");

        Assert.Equal(new[]
        {
            """register {"success":false,"msg":"unreadable push answer"}""",
            """push {"extraInfo":"secret-gift-code","type":2,"pushReceiveType":1}""",
            """unregister {"success":true,"msg":"success"}""",
        }, m_Heard);
        var errors = m_World.Errors.ToArray();
        // One error each for the cut envelope, the broken content, the unknown command and the
        // throwing listener, and two for the unreadable pushes.
        Assert.Equal(6, errors.Length);
        Assert.All(errors, e => Assert.StartsWith(PushIosApi.LogPrefix, e, StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("unreadable message"));
        Assert.Contains(errors, e => e.Contains("command 0: unreadable content"));
        Assert.Equal(2, errors.Count(e => e.Contains("command 5: unreadable push")));
        Assert.Contains(errors, e => e.Contains("unknown command 9"));
        Assert.Contains(errors, e => e.Contains("script failed"));
        // The push's game data is logged by its length only.
        Assert.DoesNotContain(m_World.Log.Lines, l => l.Type == LogType.Log && l.Text.Contains("secret-gift-code", StringComparison.Ordinal));
        Assert.Contains(m_World.Log.Lines, l => l.Type == LogType.Log && l.Text.Contains("extraInfo length = 16", StringComparison.Ordinal));
    }

    [Fact]
    public void Pushes_that_come_before_a_listener_go_to_the_first_one_set_once()
    {
        // Two more than the queue holds, so types 0 and 1 are pushed out. With a limit of 3, types
        // 0 to 4 would be sent and 2, 3 and 4 kept.
        for (int i = 0; i < PushIosApi.MaxPendingPushes + 2; i++) Send(5, "{\"type\":" + i + "}");
        m_Push.SetReceivePushListener(d => m_Heard.Add("first " + d["type"]));
        // The first listener has already emptied the queue, so this one must hear nothing.
        m_Push.SetReceivePushListener(d => m_Heard.Add("second " + d["type"]));

        Assert.Equal(Enumerable.Range(2, PushIosApi.MaxPendingPushes).Select(i => "first " + i), m_Heard);
        Assert.Contains(m_World.Log.Lines, l => l.Type == LogType.Warning && l.Text.Contains("the oldest was dropped"));
    }
}
