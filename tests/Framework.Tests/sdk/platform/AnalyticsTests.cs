/*
 * Checks how analytics records are built, sent and cleaned up. Scripts or C# code add fields to
 * the pending record in ZorvuPlatform.biData. Sending empties that record at once and hands the
 * work to a log thread, which makes the Java call, so the tests poll the Java journal before they
 * read it. A ready JSON text takes a different Java method and does not touch the pending record.
 * Clock, player settings and Java answers are set by the tests, which lets them compare whole JSON
 * texts.
 */
using Framework.Core;
using HostDevice.Java;
using HostDevice.Java.Classes;
using HostDevice.Java.Sdk;
using HostEngine;
using Script.Android;
using Velbrook.SDK;
using ZORVU.Scripts.Android.Utils;

namespace Framework.Tests.Sdk.Platform;

public sealed class AnalyticsTests : IDisposable
{
    private readonly SdkWorld m_World = new();
    private long m_Now = 1_000_000;

    public AnalyticsTests()
    {
        // The lambda reads the field at each call, so a test moves time by changing m_Now.
        BIManagerCS.Clock = () => m_Now;
        m_World.Outcomes.Set("getAppsFlyerUID", SdkOutcome.Returns("af-7"));
        PlayerPrefs.SetString(LocalPrefs.AppUUIDKey, "uid-1");
    }

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Counts logGameBIOld only. Ready JSON goes out through logGameBI and is looked up separately.
    /// </summary>
    private JavaCall[] Sent() => m_World.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, "logGameBIOld").ToArray();

    /// <summary>
    /// The call is made on another thread, so its arrival is polled. The time limit turns a lost
    /// event into a failed count instead of an endless wait, and the equality also catches an event
    /// too many.
    /// </summary>
    private void WaitSent(int count)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (Sent().Length < count && DateTime.UtcNow < deadline) Thread.Sleep(2);
        Assert.Equal(count, Sent().Length);
    }

    [Fact]
    public void Load_steps_reach_the_log_thread_in_order_with_their_exact_JSON_and_the_record_is_cleared_at_once()
    {
        // Starts the time measurement at 1,000,000. The step three units later must therefore
        // report a time_use of 3.
        m_World.Lua("BIManagerCS.Init()");
        m_Now += 3;
        // In the JSON below, 1006 returns as load_id, 4 as type, "r" as reason and "[]" as
        // player_tag.
        m_World.Lua("""BIManagerCS.LogBI_SDK(1006, 1, 4, "r", "[]")""");
        // The record is empty as soon as the call returns, whether or not the log thread has sent
        // it yet. Otherwise fields of this event could leak into the next one.
        Assert.Empty(ZorvuPlatform.Inst.biData);
        m_World.Lua("""
            ZorvuPlatform.Inst:AddBiData("game_id", "X")
            BIManagerCS.LogBI_SDK(1001, 0, 0, "", "[]")
            ZorvuPlatform.Inst:AddBiData("note", "é<&>")
            ZorvuPlatform.Inst:LogGameBI("event")
            """);
        Assert.Empty(ZorvuPlatform.Inst.biData);
        WaitSent(3);
        var sent = Sent();
        Assert.All(sent, c => Assert.Equal(AsyncThreadTask.ThreadName, c.ThreadName));
        // The signature Java resolved: two strings and a boolean, with no result.
        Assert.All(sent, c => Assert.Equal("(Ljava/lang/String;Ljava/lang/String;Z)V", c.Resolved));
        Assert.Equal(new object?[] { "deviceload",
            """{"log_type":"deviceload","game_id":"1000003","client":"APP","package":"com.velbrook.draxle","appsflyer_id":"af-7","uid":"uid-1","load_id":"1006","player_tag":"[]","type":"4","load_name":"dizazolog","time_use":"3","status":"1","is_first_time":"1","reason":"r"}""",
            false }, sent[0].ArgValues);
        // A field the script added first wins over the record's own.
        Assert.Contains("\"game_id\":\"X\"", (string)sent[1].ArgValues[1]!);
        // Time is counted from the previous step, not from Init. The clock has not moved since the
        // first step, so this is 0 and not 3.
        Assert.Contains("\"time_use\":\"0\"", (string)sent[1].ArgValues[1]!);
        Assert.Equal("event", sent[2].ArgValues[0]);
        Assert.Equal("""{"note":"é<&>"}""", sent[2].ArgValues[1]);
    }

    [Fact]
    public void A_throwing_Java_call_is_logged_and_the_next_event_still_goes_out()
    {
        var worker = ZorvuAndroidSDK.GetInstance().LogWorker;
        ZorvuPlatform.Inst.AddBiData("n", "1");
        ZorvuPlatform.Inst.LogGameBI("a");
        // Event "a" must have reached Java before the failure is set up, or "a" might be the one
        // to throw.
        WaitSent(1);
        m_World.Outcomes.Set("logGameBIOld", new SdkOutcome { Answer = SdkAnswer.Throw, Msg = "disk" });
        ZorvuPlatform.Inst.AddBiData("n", "2");
        ZorvuPlatform.Inst.LogGameBI("b");
        WaitSent(2);
        // The journal can show the call before its exception is logged, so the log line needs its
        // own wait. Only then is the failure lifted, so "b" has surely thrown.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!m_World.Host.Log.Lines.Any(l => l.Text.Contains("java.lang.IllegalStateException: disk")) && DateTime.UtcNow < deadline) Thread.Sleep(2);
        m_World.Outcomes.Clear();
        ZorvuPlatform.Inst.AddBiData("n", "3");
        ZorvuPlatform.Inst.LogGameBI("c");
        WaitSent(3);
        Assert.Equal(new[] { "a", "b", "c" }, Sent().Select(c => (string)c.ArgValues[0]!));
        Assert.Contains(m_World.Host.Log.Lines, l => l.Text.Contains("java.lang.IllegalStateException: disk"));
        // The failed task and its map stay out of the pools.
        deadline = DateTime.UtcNow.AddSeconds(30);
        while (worker.PooledTasks < 1 && DateTime.UtcNow < deadline) Thread.Sleep(2);
        // One task remains either way. If "b" took over the task of "a", it was lost and "c"
        // needed a new one; if "b" had its own, "c" could reuse that of "a".
        Assert.Equal(1, worker.PooledTasks);
        Assert.Equal(1, worker.PooledDictionaries);
    }

    [Fact]
    public void A_ready_JSON_record_goes_out_as_it_is_and_leaves_the_pending_record_alone()
    {
        var worker = ZorvuAndroidSDK.GetInstance().LogWorker;
        ZorvuPlatform.Inst.AddBiData("pending", "p");
        m_World.Lua("""ZorvuPlatform.Inst:LogGameBIJsonVer("event", '{"a":1}')""");
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (m_World.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, "logGameBI").Count == 0 && DateTime.UtcNow < deadline) Thread.Sleep(2);
        // Exactly one call, with the text unchanged and on the log thread.
        var call = Assert.Single(m_World.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, "logGameBI"));
        Assert.Equal(new object?[] { "event", """{"a":1}""", false }, call.ArgValues);
        Assert.Equal(AsyncThreadTask.ThreadName, call.ThreadName);
        Assert.Equal("p", ZorvuPlatform.Inst.biData["pending"]);
        while (worker.PooledTasks == 0 && DateTime.UtcNow < deadline) Thread.Sleep(2);
        // A ready text needs no map, so none comes back to the pool. The wait before this makes
        // sure the task has finished first.
        Assert.Equal(0, worker.PooledDictionaries);
    }

    [Fact]
    public void A_load_step_that_cannot_be_made_sends_nothing_and_leaves_nothing_behind()
    {
        ZorvuPlatform.Inst.AddBiData("kept", "k");
        // A null tag and an undefined load type each stop the record while it is being made. Each
        // must log one error and take back its own fields, leaving only "kept".
        BIManagerCS.LogBI_SDK(LoadTypeEnum.dizazolog, 1, 1, "r", null!);
        BIManagerCS.LogBI_SDK((LoadTypeEnum)999, 1, 1, "r", "[]");
        Assert.Equal(new[] { "kept" }, ZorvuPlatform.Inst.biData.Keys);
        Assert.Equal(2, m_World.Errors.Count(e => e.StartsWith(BIManagerCS.LogPrefix, StringComparison.Ordinal)));
        BIManagerCS.LogBI_SDK(LoadTypeEnum.initgame, 1, 1, "r", "[]");
        WaitSent(1);
        // The field added before the failures goes out with the next good step, ahead of the
        // step's own fields because it was added first.
        Assert.StartsWith("""{"kept":"k","log_type":"deviceload",""", (string)Sent()[0].ArgValues[1]!);
    }

    [Fact]
    public void The_downloads_feature_events_go_out_as_game_events_with_their_type_and_extra_info()
    {
        // Both events share one log thread, so they arrive in call order and can be told apart by
        // index.
        Framework.AI.DownLoadTFModelBI.LogBI_Fail(1.5f, "model_a.tflite", "stalled");
        Framework.Update.DynamicLoadResBI.LogBI_DyLoadRes_Success("wifi", 7);

        WaitSent(2);
        var sent = Sent();
        Assert.All(sent, c => Assert.Equal("event", c.ArgValues[0]));
        var model = (string)sent[0].ArgValues[1]!;
        Assert.Contains("\"event_name\":\"AI_robots_loading\"", model);
        Assert.Contains("\"event_type\":\"fail\"", model);
        // Looks for the file name anywhere in the record, which leaves the layout of the extra
        // info open.
        Assert.Contains("model_a.tflite", model);
        var chapter = (string)sent[1].ArgValues[1]!;
        Assert.Contains("\"event_name\":\"dynamic_loading\"", chapter);
        Assert.Contains("\"event_type\":\"success\"", chapter);
    }

    [Fact]
    public void Consent_events_carry_whether_the_install_is_new_and_the_choice()
    {
        // The stored 0 must come back as is_new, and the argument 1 below as select.
        PlayerPrefs.SetInt(LocalPrefs.FirstStartApp, 0);
        BIManagerCS.LogBI_IDFA(1);
        WaitSent(1);
        Assert.EndsWith("""
            "uid":"uid-1","is_new":"0","select":"1"}
            """.Trim(), (string)Sent()[0].ArgValues[1]!);
        Assert.Equal("idfalog", Sent()[0].ArgValues[0]);
    }

    public static TheoryData<object, object> BiValues => new()
    {
        { "1,000", "1000" },
        { " 3.50 ", "3.50" },
        { "1e5", "1e5" },
        { true, true },
        { "3,5", "3,5" },
        { "1,2,3", "1,2,3" },
        { "1,000.25", "1000.25" },
        { "+7", "7" },
        { "5-", "-5" },
        { 12, "12" },
        { 2.5, "2.5" },
        { "abc", "abc" },
    };

    /// <summary>
    /// Text that reads as a number loses its group commas, outer blanks and plus sign, and a
    /// trailing minus moves to the front: "5-" becomes "-5". "3,5" and "1,2,3" are not grouped in
    /// thousands and stay whole. Real numbers become text, while a boolean stays a boolean.
    /// </summary>
    [Theory]
    [MemberData(nameof(BiValues))]
    public void Numbers_are_stored_as_invariant_text_and_lists_stay_as_they_are(object value, object expected)
    {
        ZorvuPlatform.Inst.AddBiData("v", value);
        Assert.Equal(expected, ZorvuPlatform.Inst.biData["v"]);
    }

    [Fact]
    public void The_first_value_since_the_last_send_wins()
    {
        var platform = ZorvuPlatform.Inst;
        platform.AddBiData("a", "1,000");
        // The key is already there, so this value is dropped and the converted "1000" stays.
        platform.AddBiData("a", "5");
        // A null key is passed over without an exception and adds no entry.
        platform.AddBiData(null!, "x");
        Assert.Equal("1000", platform.biData["a"]);
        Assert.Single(platform.biData);
    }
}
