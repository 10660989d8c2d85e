/*
 * Runs the push API against a simulated Java side and checks both ends of each call: the arguments
 * the journal recorded, and what came back to the Lua script or the error log. A test first sets
 * an outcome for a Java method if it needs one, then runs a script chunk or calls the C# API
 * directly, then pumps the world until the awaited callbacks have run. Incoming pushes need a
 * registered receive listener, so those tests initialise the platform and wait for that listener
 * before anything is delivered. The script globals a test fills, such as pushes or answers, are
 * read back with Eval.
 */
using HostDevice.Java;
using HostDevice.Java.Classes;
using HostDevice.Java.Sdk;
using HostEngine;
using ZORVUSDK.Push;
using ZORVUSDK.Push.Android;

namespace Framework.Tests.Sdk.Push;

/// <summary>
/// xUnit builds a new instance for each test case and disposes it afterwards, so no journal,
/// outcome or script global in m_World carries over between rows of a theory.
/// </summary>
public sealed class ZorvuPushSdkTests : IDisposable
{
    /// <summary>
    /// 30 * 86,400 seconds, kept as text because it is spliced into a script call. In milliseconds
    /// it is 2,592,000,000, above int.MaxValue (2,147,483,647), so the row using it fails if the
    /// interval passes through an int anywhere.
    /// </summary>
    private const string Thirty_days_s = "2592000";

    private readonly SdkWorld m_World = new();

    public void Dispose()
    {
        // Must come before the world is disposed, because Push is looked up through m_World.Vm.
        // Some tests end with pushes still scheduled.
        Push.CancelAll();
        m_World.Dispose();
    }

    private ZorvuPushSdkManagerClass Push => m_World.Vm.Sdk!.Push;

    /// <summary>
    /// Takes a snapshot of the recorded calls to one Java method, so a test sees what had been
    /// called by this moment and must ask again after later calls.
    /// </summary>
    private JavaCall[] PushCalls(string method) => m_World.Vm.Journal.For(ZorvuPushSdkManagerClass.JavaName, method).ToArray();

    /// <summary>The script's AddLocalPush arguments; the Java method; its delay and repeat; whether the title is set.</summary>
    public static TheoryData<string, string, long, long?, bool> LocalPushes => new()
    {
        { "1, 'Title', 'Sub', 'Body', 'ext', 3, false, 60, 0", "setLocalNotification", 60_000L, null, true },
        { "2, 'Title', 'Sub', 'Body', 'ext', 3, true, 60, " + Thirty_days_s, "setLocalRepeatNotification", 60_000L, 2_592_000_000L, true },
        { "3, nil, nil, 'Body', nil, 0, false, 0, 0", "setLocalNotification", 0L, null, false },
    };

    /// <summary>
    /// Seconds in the script become milliseconds in Java: 60 gives 60,000. The repeat flag picks
    /// the Java method, and the other method's extra argument is the interval.
    /// </summary>
    [Theory]
    [MemberData(nameof(LocalPushes))]
    public void A_local_push_from_the_script_is_scheduled_with_long_delays(string args, string method, long delayMs, long? repeatMs, bool hasTitle)
    {
        m_World.Lua("ZorvuPlatform.Inst:AddLocalPush(" + args + ")");

        var call = Assert.Single(PushCalls(method));
        // In JNI notation J is a long. A one-off push takes one, the delay, and a repeating push
        // takes two, delay then interval; passing an int would show up here as I.
        var expectedTypes = repeatMs is null
            ? new[] { "Landroid/app/Activity;", "Lcom/corvane/push/bean/NotificationParam;", "J" }
            : new[] { "Landroid/app/Activity;", "Lcom/corvane/push/bean/NotificationParam;", "J", "J" };
        Assert.Equal(expectedTypes, call.ArgTypes);
        // Indexes 0 and 1 hold the activity and the notification parameter, so the delay is at 2
        // and the interval, if there is one, at 3.
        Assert.Equal(delayMs, call.ArgValues[2]);
        if (repeatMs is not null) Assert.Equal(repeatMs, call.ArgValues[3]);
        var scheduled = Assert.Single(Push.History);
        Assert.Equal(delayMs, scheduled.DelayMs);
        // The row without a title also has a nil ext argument, which is why the number of set
        // fields drops by two, from 4 to 2, and not by one.
        Assert.Equal(hasTitle, scheduled.Parameters.ContainsKey("setTitle"));
        Assert.Equal("Body", scheduled.Param("setMessageContentText"));
        // Subtitle and badge have no Android setter, and fields left null are never set.
        Assert.Equal(hasTitle ? 4 : 2, scheduled.Parameters.Count);
        Assert.Empty(m_World.Errors);
    }

    /// <summary>The item's sound; what setSound receives (null: not called).</summary>
    public static TheoryData<string?, string?> Sounds => new()
    {
        { "bell", "bell" },
        { "bell.mp3", "bell" },
        { "a.b.c", "a" },
        { "", "" },
        { null, null },
    };

    /// <summary>
    /// The name is cut at the first dot, not the last, so "a.b.c" becomes "a". An empty name is
    /// still sent, while null skips setSound altogether.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sounds))]
    public void A_sound_loses_its_file_ending_in_the_item_itself(string? sound, string? sent)
    {
        var item = new LocalPushItem { PushId = 9, Sound = sound, TimeInterval = 3600 };

        // Called from C# and not through the script, so the test keeps hold of the item and can
        // see that its Sound property was changed in place.
        ZorvuPushSdk.AddLocalPush(item);

        Assert.Equal(sent, item.Sound);
        var scheduled = Assert.Single(Push.History);
        Assert.Equal(sent is not null, scheduled.Parameters.ContainsKey("setSound"));
        Assert.Equal(sent, scheduled.Param("setSound"));
    }

    /// <summary>
    /// Each row reads delay, interval, repeat flag. The first fails on its negative delay, the
    /// other two because a repeating push needs an interval above zero.
    /// </summary>
    [Theory]
    [InlineData("-1, 0, false")]
    [InlineData("0, -5, true")]
    [InlineData("10, 0, true")]
    public void A_negative_delay_or_a_repeat_without_interval_is_refused(string timing)
    {
        // The script function takes the flag first, then delay and interval, hence the order 2, 0,
        // 1 below. The row "10, 0, true" becomes the arguments true, 10, 0.
        var parts = timing.Split(", ");
        m_World.Lua($"ZorvuPlatform.Inst:AddLocalPush(1, 't', nil, 'b', nil, 0, {parts[2]}, {parts[0]}, {parts[1]})");

        Assert.Empty(Push.History);
        Assert.Contains(m_World.Errors, e => e.Contains("AddLocalPush: local push 1", StringComparison.Ordinal));
    }

    /// <summary>
    /// long.MaxValue / 10 fits in a long as seconds, but times 1000 it is about a hundred times too
    /// large. An unchecked multiplication would wrap to an unrelated delay and schedule the push
    /// anyway.
    /// </summary>
    [Fact]
    public void A_delay_too_large_for_milliseconds_is_refused_not_wrapped()
    {
        ZorvuPushSdk.AddLocalPush(new LocalPushItem { PushId = 4, TimeInterval = long.MaxValue / 10 });

        Assert.Empty(Push.History);
        Assert.Contains(m_World.Errors, e => e.StartsWith(AndroidPushSdk.LogPrefix + "local push 4 has a delay too large", StringComparison.Ordinal));
    }

    [Fact]
    public void A_due_local_push_arrives_as_an_incoming_push_on_the_main_thread_and_a_cancelled_one_never()
    {
        m_World.Lua("""
            pushes = {}
            ZorvuPlatform.Inst:InitPlatform(function() end)
            ZorvuPlatform.Inst.OnReceivePushListener = function(t) pushes[#pushes + 1] = { main = SdkLuaProbe.OnMainThread(), t = t } end
            """);
        // Push 7 below is due at once, so the Java side must already hold a listener to deliver it
        // to.
        m_World.PumpUntil(() => Push.ReceiveListener is not null);
        // The three pushes cover the three fates: 5 is an hour away and stays scheduled, 6 is
        // cancelled while waiting, and 7 has no delay and arrives during this test.
        m_World.Lua("""
            ZorvuPlatform.Inst:AddLocalPush(5, 'later', nil, 'b', 'never', 0, false, 3600, 0)
            ZorvuPlatform.Inst:AddLocalPush(6, 'cancelled', nil, 'b', 'cancelled', 0, false, 3600, 0)
            ZorvuPlatform.Inst:CancelLocalPush(6)
            ZorvuPlatform.Inst:AddLocalPush(7, 'now', nil, 'b', '{"reward":1}', 0, false, 0, 0)
            """);

        // Waits for more than zero and then asserts exactly one, so an early arrival of 5 or 6 in
        // the same pump fails the test instead of being overlooked.
        m_World.PumpUntil(() => m_World.Eval<long>("#pushes") > 0);
        Assert.Equal(1L, m_World.Eval<long>("#pushes"));
        Assert.True(m_World.Eval<bool>("pushes[1].main"));
        Assert.Equal("{\"reward\":1}", m_World.Eval<string>("pushes[1].t.extraInfo"));
        Assert.Equal((long)ZorvuPushSdkManagerClass.LocalReceiveType, m_World.Eval<long>("pushes[1].t.pushReceiveType"));
        // Push 7 has moved from the scheduled list to the shown one, and 6 is in neither.
        Assert.Equal(new[] { 5 }, Push.Scheduled.Select(n => n.Id));
        Assert.Equal(new[] { 7 }, Push.Shown);

        // Cancelling concerns pushes still waiting, removing concerns those already shown; both
        // calls are made so that both lists can be checked for being empty.
        m_World.Lua("ZorvuPlatform.Inst:CancelAllLocalPush() ZorvuPlatform.Inst:RemoveAllNotification()");
        Assert.Empty(Push.Scheduled);
        Assert.Empty(Push.Shown);
    }

    /// <summary>The script's tag argument; the tags the Java list holds (null: a Java null list).</summary>
    public static TheoryData<string, string[]?> TagLists => new()
    {
        { "nil", null },
        { "{}", null },
        { "{ 'vip', 'eu' }", ["vip", "eu"] },
    };

    /// <summary>
    /// An empty Lua table is sent as a Java null, just like nil, so Java never receives an empty
    /// list from these rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(TagLists))]
    public void Tags_go_out_as_a_java_list_or_null(string tags, string[]? sent)
    {
        m_World.Lua($"ZorvuPlatform.Inst:AddTagsWithAccount('aid-1', {tags}, function() end)");
        m_World.Lua($"ZorvuPlatform.Inst:RemoveTagsWithAccount('aid-1', {tags}, function() end)");

        foreach (var method in new[] { "addTagsWithAccount", "removeTagsWithAccount" })
        {
            var call = Assert.Single(PushCalls(method));
            Assert.Equal("aid-1", call.ArgValues[0]);
            // The null-conditional chain turns a Java null into a C# null, which lets one
            // assertion serve the rows with tags and those without.
            Assert.Equal(sent, (call.ArgValues[1] as JavaList)?.Items.Cast<string>().ToArray());
        }
    }

    /// <summary>The facade member; its Java method; the event type that answers it.</summary>
    public static TheoryData<string, string, string> AccountCalls => new()
    {
        { "RegisterPushAccount('aid-1', cb)", "registerPushAccountId", "REGISTER_PUSH" },
        { "UnregisterPushAccount('aid-1', cb)", "unregisterPushAccountId", "UNREGISTER_PUSH" },
        { "AddTagsWithAccount('aid-1', { 't' }, cb)", "addTagsWithAccount", "ADD_TAGS" },
        { "RemoveTagsWithAccount('aid-1', { 't' }, cb)", "removeTagsWithAccount", "REMOVE_TAGS" },
        { "ResetTagsWithAccount('aid-1', cb)", "resetTagsWithAccount", "RESET_TAGS" },
    };

    /// <summary>
    /// Makes each call twice in a row, so two callbacks wait on the same event type and both have
    /// to be answered.
    /// </summary>
    [Theory]
    [MemberData(nameof(AccountCalls))]
    public void Each_account_operation_answers_its_script_on_the_main_thread(string call, string method, string eventType)
    {
        m_World.Outcomes.Set(method, SdkOutcome.Fail(0, "server said no"));
        // With two dollar signs only double braces are filled in, which leaves single braces for
        // Lua tables. The row's text names cb, so it has to run in this chunk, where that local
        // exists.
        m_World.Lua($$"""
            answers = {}
            local cb = function(t) answers[#answers + 1] = { main = SdkLuaProbe.OnMainThread(), t = t } end
            ZorvuPlatform.Inst:{{call}}
            ZorvuPlatform.Inst:{{call}}
            """);
        // Set only after both calls were made. Both answers are still expected to fail, so an
        // outcome applies to calls made after it is set, not to those in flight.
        m_World.Outcomes.Set(method, SdkOutcome.Succeed(delayMs: 20));

        m_World.PumpUntil(() => m_World.Eval<long>("#answers") == 2);

        Assert.True(m_World.Eval<bool>("answers[1].main and answers[2].main"));
        Assert.False(m_World.Eval<bool>("answers[1].t.success"));
        Assert.Equal("server said no", m_World.Eval<string>("answers[1].t.msg"));
        Assert.True(m_World.Eval<bool>("answers[1].t.code == nil"));
        Assert.False(m_World.Eval<bool>("answers[2].t.success"));
        var answer = m_World.Vm.Journal.For(OnPushSdkListener.JavaName, "onEventFailed").First();
        Assert.Equal(eventType, ((SdkRecord)answer.ArgValues[0]!).Values["name"]);
        // The Java side answers on a thread other than the test's, while the script saw main as
        // true, so the answer was handed over in between.
        Assert.NotEqual(Environment.CurrentManagedThreadId, answer.ThreadId);
        // Each answer must take its callback out of the waiting list; one left behind could be
        // matched to a later event of the same type.
        Assert.Equal(0, AndroidPushSdk.Instance.Listener.Waiting(eventType));
    }

    /// <summary>
    /// The outcomes are set per account, and only the first has the 150 ms delay, so the second
    /// answer can overtake it. Pairing answers with callbacks in call order would then give the
    /// refusal to the first account.
    /// </summary>
    [Fact]
    public void Two_registrations_in_flight_each_hear_their_own_answer()
    {
        m_World.Outcomes.Set("registerPushAccountId:first", SdkOutcome.Succeed(delayMs: 150));
        m_World.Outcomes.Set("registerPushAccountId:second", SdkOutcome.Fail(0, "second refused"));
        m_World.Lua("""
            first, second = nil, nil
            ZorvuPlatform.Inst:RegisterPushAccount('first', function(t) first = t end)
            ZorvuPlatform.Inst:RegisterPushAccount('second', function(t) second = t end)
            """);

        m_World.PumpUntil(() => m_World.Eval<bool>("first ~= nil and second ~= nil"));

        Assert.True(m_World.Eval<bool>("first.success"));
        Assert.Equal("success", m_World.Eval<string>("first.msg"));
        Assert.False(m_World.Eval<bool>("second.success"));
        Assert.Equal("second refused", m_World.Eval<string>("second.msg"));
    }

    /// <summary>
    /// The account is checked before Java is involved, and the callback runs inside the call
    /// itself: got is read without pumping the world in between.
    /// </summary>
    [Theory]
    [InlineData("''")]
    [InlineData("nil")]
    public void A_registration_without_an_account_fails_at_once_without_a_java_call(string account)
    {
        m_World.Lua($"got = nil ZorvuPlatform.Inst:RegisterPushAccount({account}, function(t) got = t end)");

        Assert.False(m_World.Eval<bool>("got.success"));
        Assert.Equal("empty account id", m_World.Eval<string>("got.msg"));
        Assert.Empty(PushCalls("registerPushAccountId"));
    }

    /// <summary>
    /// When the Java call throws, no event will ever follow, so the failure has to be reported
    /// straight away with the exception's text and the waiting callback removed.
    /// </summary>
    [Fact]
    public void A_registration_the_sdk_throws_on_fails_to_the_script_and_leaves_nothing_waiting()
    {
        m_World.Outcomes.Set("registerPushAccountId", new SdkOutcome { Answer = SdkAnswer.Throw, Msg = "push not ready" });
        m_World.Lua("got = nil ZorvuPlatform.Inst:RegisterPushAccount('aid-1', function(t) got = t end)");

        Assert.False(m_World.Eval<bool>("got.success"));
        Assert.Contains("push not ready", m_World.Eval<string>("got.msg"), StringComparison.Ordinal);
        Assert.Equal(0, AndroidPushSdk.Instance.Listener.Waiting(OnPushSdkListener.RegisterPush));
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void The_notification_status_is_authorised_or_not(bool? enabled, int status)
    {
        // The null row sets no outcome and so checks the default answer, which counts as enabled
        // and gives 1. Only an explicit false gives 2.
        if (enabled is not null) m_World.Outcomes.Set("areNotificationsEnabled", SdkOutcome.Returns(enabled));

        Assert.Equal((long)status, m_World.Eval<long>("ZorvuPlatform.Inst:CheckNotificationEnableStatus()"));
        m_World.Lua("ZorvuPlatform.Inst:GoToSystemPushSetting()");
        Assert.Single(PushCalls("goNotificationSettingPage"));
    }

    /// <summary>
    /// The body is Lua source that sees the push as t. The default stores it in a wrapper, so tests
    /// read pushes[i].t, whereas a body that stores t itself is read as pushes[i]. Returns only
    /// once Java holds the listener, so a caller may deliver a push at once.
    /// </summary>
    private void ListenForPushes(string body = "pushes[#pushes + 1] = { main = SdkLuaProbe.OnMainThread(), t = t }")
    {
        m_World.Lua($$"""
            pushes = {}
            ZorvuPlatform.Inst:InitPlatform(function() end)
            ZorvuPlatform.Inst.OnReceivePushListener = function(t) {{body}} end
            """);
        m_World.PumpUntil(() => Push.ReceiveListener is not null);
    }

    /// <summary>
    /// The payload is JSON but must arrive as the same string. The log may give its length, which
    /// helps tracing, but not its content.
    /// </summary>
    [Fact]
    public void A_remote_push_reaches_the_script_unparsed_and_its_data_stays_out_of_the_log()
    {
        ListenForPushes();
        const string Data = "{\"mail\":\"secret-gift-code\"}";

        Assert.True(Push.Receive(Data, 3, 1));
        m_World.PumpUntil(() => m_World.Eval<long>("#pushes") > 0);

        Assert.True(m_World.Eval<bool>("pushes[1].main"));
        Assert.Equal(Data, m_World.Eval<string>("pushes[1].t.extraInfo"));
        Assert.Equal(3L, m_World.Eval<long>("pushes[1].t.type"));
        Assert.Equal(1L, m_World.Eval<long>("pushes[1].t.pushReceiveType"));
        Assert.DoesNotContain(m_World.Host.Log.Lines, l => l.Text.Contains("secret-gift-code", StringComparison.Ordinal));
        Assert.Contains(m_World.Host.Log.Lines, l => l.Text.Contains("extraInfo length = " + Data.Length, StringComparison.Ordinal));
        Assert.Empty(m_World.Errors);
    }

    /// <summary>A broken push; the log line it gives.</summary>
    public static TheoryData<string, string> BrokenPushes => new()
    {
        { "{\"gameData\": \"x\", ", ZorvuPushSdkManagerClass.LogPrefix + "malformed push message" },
        { "[1, 2]", ZorvuPushSdkManagerClass.LogPrefix + "malformed push message" },
        { "{\"gameData\": 5, \"type\": 3}", "push message dropped" },
        { "{\"gameData\": \"x\", \"type\": \"three\"}", "push message dropped" },
    };

    /// <summary>
    /// Two stages can turn a push away. Text that doesn't parse, or parses to something other than
    /// an object, is called malformed; an object with a field of the wrong type is dropped later.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenPushes))]
    public void A_broken_push_is_logged_and_the_next_one_still_arrives(string json, string logged)
    {
        ListenForPushes();

        Push.ReceiveJson(json);
        // There is no event to wait for when nothing should arrive. The delivery threads are left
        // to finish and the host is stepped a few times, so a push wrongly let through would have
        // reached the script by now.
        m_World.Vm.WaitForThreads(TimeSpan.FromSeconds(10));
        m_World.Host.Step(3);
        Assert.Equal(0L, m_World.Eval<long>("#pushes"));
        Assert.Contains(m_World.Errors, e => e.Contains(logged, StringComparison.Ordinal));

        Assert.True(Push.ReceiveJson("{\"gameData\": \"ok\", \"type\": 1, \"receiveType\": 1}"));
        m_World.PumpUntil(() => m_World.Eval<long>("#pushes") == 1);
        Assert.Equal("ok", m_World.Eval<string>("pushes[1].t.extraInfo"));
    }

    [Fact]
    public void A_script_listener_that_fails_is_logged_on_the_main_thread_and_the_next_push_still_arrives()
    {
        // The push is stored before the error is raised, so the count still rises for the failing
        // one and can be waited on.
        ListenForPushes("pushes[#pushes + 1] = t; if t.extraInfo == 'bad' then error('script broke') end");

        Push.Receive("bad", 1);
        m_World.PumpUntil(() => m_World.Eval<long>("#pushes") == 1);
        // Sent only after the first push was handled, which fixes the order in pushes and shows
        // that the listener outlived its own error.
        Push.Receive("good", 1);
        m_World.PumpUntil(() => m_World.Eval<long>("#pushes") == 2);

        Assert.Equal("good", m_World.Eval<string>("pushes[2].extraInfo"));
        Assert.Contains(m_World.Errors, e => e.Contains("OnReceivePush callback failed", StringComparison.Ordinal) && e.Contains("script broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_null_message_reaches_the_script_as_empty_values()
    {
        ListenForPushes();

        // Calls the listener directly in order to pass a null message. The array has one element
        // that is null, which is one null argument and not a missing argument list. It runs on a
        // VM thread, so the callback doesn't start on the test's own thread.
        m_World.Vm.StartThread("ZorvuPush-message", () => m_World.Vm.InvokeProxy((HostEngine.Java.AndroidJavaProxy)Push.ReceiveListener!, "onReceiveMessage", [null]));
        m_World.PumpUntil(() => m_World.Eval<long>("#pushes") == 1);

        Assert.Equal("", m_World.Eval<string>("pushes[1].t.extraInfo"));
        Assert.Equal(0L, m_World.Eval<long>("pushes[1].t.type"));
    }

    /// <summary>A push call the scripts don't reach; the Java method and signature that must answer it.</summary>
    public static TheoryData<string, string, string> NativeCalls => new()
    {
        { "RemoveNotification", "removeNotification", "(Landroid/app/Activity;I)V" },
        { "AddNotificationChannels", "addNotificationChannels", "(Landroid/app/Activity;Ljava/lang/String;)V" },
        { "EnableLog", "enableLog", "(Z)V" },
        { "CancelAllLocalPush", "cancelAllLocalNotification", "(Landroid/app/Activity;)V" },
    };

    [Theory]
    [MemberData(nameof(NativeCalls))]
    public void Native_push_calls_reach_their_java_method(string member, string method, string signature)
    {
        // The last arm also catches unknown names, so a new row in NativeCalls needs its own arm
        // here or it would run CancelAllLocalPush and fail on the missing journal entry.
        Action call = member switch
        {
            "RemoveNotification" => () => ZorvuPushSdk.RemoveNotification(12),
            "AddNotificationChannels" => () => ZorvuPushSdk.AddNotificationChannels("[{\"id\":\"news\"}]"),
            "EnableLog" => () => ZorvuPushSdk.EnableLog(true),
            _ => ZorvuPushSdk.CancelAllLocalPush,
        };

        call();

        Assert.Equal(signature, Assert.Single(PushCalls(method)).Resolved);
    }
}
