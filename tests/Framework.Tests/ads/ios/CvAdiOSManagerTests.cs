/*
 * Sends numbered native messages to CvAdiOSManager through the engine's SendMessage and checks
 * which registered action answers and with what dictionary. The constructor registers six actions
 * that flatten their dictionary to one string in m_Seen, so a single comparison covers the action,
 * the keys, their order, the value types and the values. Send wraps a command and its content in
 * the outer JSON and steps one frame before the test looks at the outcome.
 */
using CVAdvertiseiOS;
using HostEngine;

namespace Framework.Tests.Ads.iOS;

/// <summary>Native messages, delivered as an iOS build's native side sends them, become the payload dictionaries.</summary>
public sealed class CvAdiOSManagerTests : IDisposable
{
    private readonly FrameworkWorld m_World = new();
    private readonly LogCapture m_Log = new();
    private readonly CvAdiOSManager m_Manager;
    private readonly List<string> m_Seen = new();

    public CvAdiOSManagerTests()
    {
        m_Manager = CvAdiOSManager.Instance;
        // Writes an entry as key=Type:value, so a float 2 reads Single:2 and cannot pass for
        // Int32:2; a null value has no type and reads null.
        void Rec(string name, Dictionary<string, object> p) =>
            m_Seen.Add(name + " " + string.Join(",", p.Select(e => e.Key + "=" + (e.Value is null ? "null" : e.Value.GetType().Name + ":" + e.Value))));
        m_Manager.SetBannerLoadAction(p => Rec("bannerLoad", p));
        m_Manager.SetInterstitialFailToPresentAction(p => Rec("interShowFail", p));
        m_Manager.SetRewardedEarnRewardAction(p => Rec("reward", p));
        m_Manager.SetRewardedPaidEventAction(p => Rec("paid", p));
        m_Manager.SetInterstitialDidDismissAction(p => Rec("interDismiss", p));
        m_Manager.SetRewardedFailToReceiveAction(p => Rec("rwFail", p));
    }

    public void Dispose()
    {
        m_Log.Dispose();
        m_World.Dispose();
    }

    private void Send(int command, string content)
    {
        // The member names of this anonymous object become the JSON keys, so renaming a parameter
        // would change the message. The content is itself a string in the outer JSON, so the
        // manager parses twice.
        var json = System.Text.Json.JsonSerializer.Serialize(new { command, content });
        m_World.World.SendMessage(m_Manager.gameObject.name, "OnReceivedMessage", json);
        m_World.Step();
    }

    /// <summary>
    /// A key whose field is missing from the content stays in the dictionary with null, as adSource
    /// does for command 23. Names may change on the way (bannerHeight 50 becomes height), and an
    /// errorCode sent as the text "3" still arrives as Int32 3.
    /// </summary>
    [Theory]
    [InlineData(1, "{\"adUnitId\":\"b\",\"adSource\":\"s\",\"responseInfo\":\"r\",\"scale\":2,\"bannerWidth\":320,\"bannerHeight\":50}",
        "bannerLoad adUnitId=String:b,adSource=String:s,responseInfo=String:r,scale=Single:2,height=Single:50,width=Single:320")]
    [InlineData(23, "{\"adUnitId\":\"i\",\"desc\":\"d\",\"errorCode\":4}",
        "interShowFail adUnitId=String:i,adSource=null,errorCode=Int32:4,desc=String:d,responseInfo=null")]
    [InlineData(42, "{\"adUnitId\":\"r\",\"adSource\":\"s\",\"type\":\"coins\",\"amount\":2.5}",
        "reward adUnitId=String:r,adSource=String:s,amount=Single:2.5,type=String:coins,responseInfo=null")]
    [InlineData(47, "{\"value\":0.25,\"currencyCode\":\"USD\",\"precision\":1,\"adUnitId\":\"r\"}",
        "paid adUnitId=String:r,adSource=null,value=Single:0.25,currencyCode=String:USD,precision=Int32:1,responseInfo=null")]
    [InlineData(25, "{\"adUnitId\":\"i\",\"sdkEvent\":true}", "interDismiss adUnitId=String:i,adSource=null,sdkEvent=Boolean:True,responseInfo=null")]
    [InlineData(41, "{\"adUnitId\":\"r\",\"errorCode\":\"3\"}", "rwFail adUnitId=String:r,adSource=null,errorCode=Int32:3,responseInfo=null")]
    public void A_message_reaches_its_action_as_the_shape_s_dictionary(int command, string content, string expected)
    {
        Send(command, content);
        Assert.Equal(expected, Assert.Single(m_Seen));
    }

    /// <summary>
    /// None of the six registered actions belongs to these commands, and the manager must take them
    /// quietly, without an error or exception line.
    /// </summary>
    [Theory]
    [InlineData(2, "{\"adUnitId\":\"b\",\"errorCode\":1}")]
    [InlineData(99, "{}")]
    [InlineData(12345, "{}")]
    public void Messages_without_an_action_or_of_unknown_commands_change_nothing(int command, string content)
    {
        Send(command, content);
        Assert.Empty(m_Seen);
        Assert.DoesNotContain(m_Log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// The list travels as a string, even when that string holds a JSON array. In the comma form,
    /// brackets, line breaks, a trailing backslash and empty entries drop out, so "[a,b,,c]" gives
    /// a, b and c. An empty string still calls back, with an empty array.
    /// </summary>
    [Theory]
    [InlineData("[a,b,,c]", new[] { "a", "b", "c" })]
    [InlineData("[\"a\", \"b\"]", new[] { "a", "b" })]
    [InlineData("a,\nb\\", new[] { "a", "b" })]
    [InlineData("", new string[0])]
    public void Loaded_lists_are_read_once_per_request_as_JSON_arrays_or_comma_lists(string list, string[] expected)
    {
        var got = new List<string[]>();
        m_Manager.GetAllLoadedInterstitials(got.Add);
        Send(30, System.Text.Json.JsonSerializer.Serialize(new { loadList = list }));
        // The same answer again must find no callback left, or Assert.Single would see two arrays.
        Send(30, System.Text.Json.JsonSerializer.Serialize(new { loadList = list }));
        Assert.Equal(expected, Assert.Single(got));
    }

    [Fact]
    public void Init_consent_and_remote_config_answers_are_one_shot_and_pass_their_text_through()
    {
        int inits = 0;
        var texts = new List<string>();
        m_Manager.Init(default, default, () => inits++);
        m_Manager.RequestUmpConsentForm(false, texts.Add);
        m_Manager.FetchRemoteConfig(texts.Add);
        Send(0, "");
        Send(0, "");
        Send(70, "{\"success\":true,\"code\":0,\"msg\":\"\"}");
        // The consent callback was used up by the message before, so this text must not show up in
        // the list.
        Send(70, "again");
        Send(60, "plain text");
        Assert.Equal(1, inits);
        Assert.Equal(new[] { "{\"success\":true,\"code\":0,\"msg\":\"\"}", "plain text" }, texts);
        // Each id is followed by a bar, the last one too, so two ids give "a|b|".
        Assert.Equal("a|b|", m_Manager.LoadInterstitials(["a", "b"]));
    }

    [Fact]
    public void A_malformed_message_is_logged_and_ignored()
    {
        m_World.World.SendMessage(m_Manager.gameObject.name, "OnReceivedMessage", "{not json");
        m_World.Step();
        // The first message fails as outer JSON; this one has a sound outer layer and fails in its
        // content, so the two parsing levels give the two log lines counted below.
        Send(1, "{broken");
        Assert.Empty(m_Seen);
        Assert.Equal(2, m_Log.Lines.Count(l => l.Type == LogType.Error && l.Text.StartsWith("CvAdiOSManager: a malformed message")));
    }
}
