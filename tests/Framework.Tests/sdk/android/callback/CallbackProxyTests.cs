/*
 * Tests the proxies through which Java answers login, account, link, deep link and permission
 * requests. Most tests call a proxy's Java method by name with InvokeProxy and look at what its
 * delegate received; others start a request on the ZorvuAndroidSDK bridge and wait for the VM's
 * threads to finish. Dictionary answers are collected in m_Got, while m_World supplies the VM, the
 * scripted SDK outcomes and the logged errors.
 */
using HostDevice.Java;
using HostDevice.Java.Classes;
using HostDevice.Java.Sdk;
using HostEngine;
using HostEngine.Java;
using Script.Android;
using Script.Android.Callback;

namespace Framework.Tests.Sdk.Android.Callback;

public sealed class CallbackProxyTests : IDisposable
{
    private readonly SdkWorld m_World = new();
    private readonly List<Dictionary<string, object>> m_Got = new();

    public void Dispose() => m_World.Dispose();

    private StandInVm Vm => m_World.Vm;

    private void Got(Dictionary<string, object> d)
    {
        // Answers to bridge requests can arrive on VM threads, and List is not safe for concurrent
        // adds. The tests read m_Got without the lock, so they must wait for those threads first.
        lock (m_Got) m_Got.Add(d);
    }

    [Theory]
    [InlineData(10002, true)]
    [InlineData(10001, false)]
    public void An_init_failure_with_10002_counts_as_success_with_the_current_law_region(int code, bool success)
    {
        // The SDK would return region 4 in both cases, yet only the answer counted as a success
        // carries it; the 10001 failure reports 0.
        m_World.Outcomes.Set("getLawRegion", SdkOutcome.Returns(4L));
        Vm.InvokeProxy(new SdkInitCallback(Got), "onFailure", code, "m");
        var d = Assert.Single(m_Got);
        Assert.Equal(success, d["success"]);
        Assert.Equal(success ? 4 : 0, d["lawRegion"]);
        Assert.False(d.ContainsKey("code"));
    }

    [Fact]
    public void Failed_logins_report_the_channel_that_was_asked_for()
    {
        m_World.Outcomes.Set("login", SdkOutcome.Fail(10005, "x"));
        m_World.Outcomes.Set("loginWithTransferCode", SdkOutcome.Fail(200018, "x"));
        var sdk = ZorvuAndroidSDK.GetInstance();
        sdk.Login(Got);
        // Waiting after each request keeps m_Got in request order, which the index-by-index checks
        // below depend on.
        Vm.WaitForThreads(TimeSpan.FromSeconds(30));
        sdk.Login(9, Got);
        Vm.WaitForThreads(TimeSpan.FromSeconds(30));
        sdk.LoginWithTransferCode("t", Got);
        Vm.WaitForThreads(TimeSpan.FromSeconds(30));
        // Login without a channel reports -2, login with channel 9 reports 9, and the transfer
        // code login reports 0.
        Assert.Equal(new object[] { -2, 9, 0 }, m_Got.Select(d => d["channel"]));
        // The Java codes are translated on the way: 10005 becomes 10000 and 200018 becomes 10017.
        Assert.Equal(new object[] { 10000, 10000, 10017 }, m_Got.Select(d => d["code"]));
    }

    [Fact]
    public void User_info_without_linked_accounts_has_empty_collections_and_with_them_has_text_keys()
    {
        var user = Vm.Sdk!.User.New(new Dictionary<string, object?> { ["accountId"] = "1" });
        Vm.InvokeProxy(new OnGetUserInfoCallback(Got), "onSuccess", user, null);
        var map = Vm.Sdk.HashMap.New();
        // The Java key is a boxed Integer 5. It must come out as the number 5 in linkChannels and
        // as the text "5" in linkChannelUserInfo.
        map.Put(Vm.Sdk.Integer.Box(5), Vm.Sdk.ChannelUserInfo.New(new Dictionary<string, object?> { ["userId"] = "g5", ["channelId"] = 5 }));
        Vm.InvokeProxy(new OnGetUserInfoCallback(Got), "onSuccess", user, map);
        // The logged errors serve as the failure message, so a conversion that went wrong inside
        // the proxy shows its cause here.
        Assert.True(m_Got[0]["linkChannels"] is int[], string.Join("\n", m_World.Errors));
        Assert.Empty((int[])m_Got[0]["linkChannels"]);
        Assert.Empty((Dictionary<string, object>)m_Got[0]["linkChannelUserInfo"]);
        Assert.Equal(new[] { 5 }, (int[])m_Got[1]["linkChannels"]);
        var info = (ZORVUSDK.ChannelUserInfo)((Dictionary<string, object>)m_Got[1]["linkChannelUserInfo"])["5"];
        Assert.Equal(("g5", 5), (info.ChannelUID, info.ChannelID));
    }

    /// <summary>
    /// Codes 1 and 2 become statuses 2 and 3, 150001 passes through unchanged, and an unknown code
    /// such as 7 becomes -1.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(150001, 150001)]
    [InlineData(7, -1)]
    public void A_failed_link_reports_its_status_and_no_code(int code, int status)
    {
        // This login discards its own answer, so the Assert.Single below sees the link answer
        // alone.
        ZorvuAndroidSDK.GetInstance().Login(_ => { });
        Vm.WaitForThreads(TimeSpan.FromSeconds(30));
        Vm.InvokeProxy(new OnLinkChannelListener(Got), "onFailure", 5, code, "m");
        var d = Assert.Single(m_Got);
        Assert.Equal(status, d["linkStatus"]);
        Assert.False(d.ContainsKey("code"));
        Assert.Equal(5, d["currentLinkChannel"]);
    }

    /// <summary>
    /// Only some codes pass through: 400001 and 400006 stay as they are, 10024 becomes 400004, and
    /// 400007 falls back to the general 10000.
    /// </summary>
    [Theory]
    [InlineData(10024, 400004)]
    [InlineData(400001, 400001)]
    [InlineData(400006, 400006)]
    [InlineData(400007, 10000)]
    public void Deep_link_creation_failures_keep_their_own_codes(int code, int expected)
    {
        Vm.InvokeProxy(new OnCreateDeepLinkUrlCallback(Got), "onFailed", code, "m");
        Assert.Equal(expected, Assert.Single(m_Got)["code"]);
    }

    [Fact]
    public void A_permission_answer_without_grants_calls_nothing_and_one_with_a_grant_says_so()
    {
        // Three answers give two entries: the empty grant array calls nothing, 0 (Android's value
        // for granted) gives true and -1 gives false.
        var seen = new List<bool>();
        Vm.InvokeProxy(new OnRequestPermissionCallback(seen.Add), "onRequestPermissionsResult", 20002, new[] { "p" }, Array.Empty<int>());
        Vm.InvokeProxy(new OnRequestPermissionCallback(seen.Add), "onRequestPermissionsResult", 20002, new[] { "p" }, new[] { 0 });
        Vm.InvokeProxy(new OnRequestPermissionCallback(seen.Add), "onRequestPermissionsResult", 20002, new[] { "p" }, new[] { -1 });
        Assert.Equal(new[] { true, false }, seen);
    }

    [Fact]
    public void An_answer_with_arguments_of_the_wrong_types_becomes_the_proxys_failure_answer()
    {
        // The text stands where the code belongs and the long where the message belongs. The proxy
        // must still answer its caller, with the channel 3 it was constructed with, and log the
        // error under its prefix.
        Vm.InvokeProxy(new SdkLoginCallback(Got, 3), "onFailure", "not a code", 1L);
        var d = Assert.Single(m_Got);
        Assert.False((bool)d["success"]);
        Assert.Equal(3, d["channel"]);
        Assert.Contains(m_World.Errors, e => e.StartsWith(ZorvuSdkProxy.LogPrefix, StringComparison.Ordinal));
    }

    [Fact]
    public void A_login_answer_without_a_user_is_a_failure_not_an_empty_success()
    {
        // The explicit array passes one null argument; a bare null would be taken as the whole
        // argument array.
        Vm.InvokeProxy(new SdkLoginCallback(Got, 0), "onSuccess", new object?[] { null });
        var d = Assert.Single(m_Got);
        Assert.False((bool)d["success"]);
        Assert.Equal("", d["aid"]);
        Assert.Contains(m_World.Errors, e => e.Contains("NullPointerException"));
    }

    [Fact]
    public void Two_threads_asking_for_the_bridge_get_one_and_the_share_listener_is_registered_once()
    {
        var seen = new ZorvuAndroidSDK[2];
        // The barrier releases both threads together, so their first calls to GetInstance overlap
        // as closely as possible.
        using var start = new Barrier(2);
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = ZorvuAndroidSDK.GetInstance();
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(30)), "a thread did not end");
        Assert.Same(seen[0], seen[1]);
        // A second bridge built and then thrown away would still have registered its listener,
        // which the reference check above cannot show.
        Assert.Single(Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, "setFacebookShareListener"));
    }
}
