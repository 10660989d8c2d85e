using HostDevice.Java;
using HostDevice.Java.Classes;
using HostDevice.Java.Sdk;
using HostEngine.Java;
using Velbrook.SDK;
using ZORVUSDK;
using ZORVUSDK.Common;

namespace Framework.Tests.Sdk;

public sealed class ZORVUSDKAPITests : IDisposable
{
    private readonly SdkWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Takes the most recent call of a manager method and throws if there was none, so a call that
    /// never reached Java fails the test here.
    /// </summary>
    private JavaCall Last(string method) => m_World.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, method).Last();

    [Fact]
    public void A_script_callback_answered_on_a_Java_thread_runs_on_the_main_thread()
    {
        m_World.Lua("""
            ZorvuPlatform.Inst.expoZorvuSDKAPI:CreateTransferCode(function(json)
              got = json
              main = SdkLuaProbe.OnMainThread()
            end)
            """);
        m_World.PumpUntil(() => m_World.Eval<bool>("got ~= nil"));
        Assert.True(m_World.Eval<bool>("main"));
        Assert.Equal("""{"success":true,"code":20000,"msg":"Success","transferCode":"DESKTOP-TRANSFER"}""", m_World.Eval<string>("got"));
        // The recorded thread name proves that the answer really began on an SDK thread; without
        // it, the main-thread check above could pass with no thread change at all.
        Assert.StartsWith("ZorvuSdk-", m_World.Vm.Journal.For("com.corvane.wyrsdk.callback.OnSdkCallback", "onSuccess").Single().ThreadName);
        Assert.Empty(m_World.Errors);
    }

    /// <summary>
    /// Here the SDK asks and the script answers: Java invokes the listener with a callback object,
    /// the script receives it as request, and its reply calls onSuccess on that object.
    /// </summary>
    [Fact]
    public void A_script_answers_the_SDKs_guest_id_request_on_the_main_thread()
    {
        var answered = new List<string>();
        // A small Java class plays the SDK's callback. Its onSuccess takes one string, returns
        // nothing, and notes both the id and the thread it was called on.
        var callbackClass = new JavaClass("test.GuestIdCallback");
        callbackClass.Method("onSuccess", "(Ljava/lang/String;)V", (_, a) =>
        {
            lock (answered) answered.Add((string)a[0]! + (SdkLuaProbe.OnMainThread() ? " on main" : " elsewhere"));
            return null;
        });
        // The class is registered with the VM before an instance of it is handed to the listener.
        m_World.Vm.Register(callbackClass);
        m_World.Lua("ZorvuPlatform.Inst.expoZorvuSDKAPI:SetAndroidOnCreateGuestIdListener(function(request) request:NotifyAndroidNativeSdkGuestId('g-1') end)");
        var listener = (AndroidJavaProxy)m_World.Vm.Sdk!.GuestId.Listener!;
        // The request is raised on an SDK thread, so "on main" in the result can only come from a
        // switch made before the script ran.
        m_World.Vm.StartThread("ZorvuSdk-guest", () => m_World.Vm.InvokeProxy(listener, "onCreateGuestId", new JavaInstance(callbackClass)));
        m_World.PumpUntil(() => answered.Count > 0);
        Assert.Equal(new[] { "g-1 on main" }, answered);
    }

    [Fact]
    public void An_upload_answer_passes_the_SDK_dispatcher_then_reaches_the_script_with_its_JSON()
    {
        // \x89 is a Lua escape for one byte that is not valid text on its own; the check of the
        // first argument shows that it arrives as a raw byte and is not re-encoded.
        m_World.Lua("""
            ZorvuPlatform.Inst.expoZorvuSDKAPI:UploadFile("\x89PNG", 2, function(json) uploaded = json; main = SdkLuaProbe.OnMainThread() end)
            """);
        var call = Last("uploadFile");
        Assert.Equal("([BLjava/lang/String;Ljava/lang/String;Lcom/corvane/wyrsdk/callback/OnSdkCallback;)V", call.Resolved);
        // The script's type number 2 becomes the MIME type and the file extension.
        Assert.Equal(new object?[] { "image/png", "png" }, call.ArgValues.Skip(1).Take(2));
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, (byte[])call.ArgValues[0]!);
        m_World.PumpUntil(() => m_World.Eval<bool>("uploaded ~= nil"));
        Assert.True(m_World.Eval<bool>("main"));
        Assert.Equal("""{"success":true,"code":20000,"msg":"upload file success","downloadURL":"https://upload.invalid/desktop.png"}""", m_World.Eval<string>("uploaded"));
        Assert.NotNull(ZorvuSdkDispatcher.Instance);
        // The dispatcher must exist after the upload, on a game object that carries its expected
        // name.
        Assert.Equal(ZorvuSdkDispatcher.ObjectName, ZorvuSdkDispatcher.Instance!.gameObject.name);
    }

    /// <summary>A script's call, and the Java method, resolved signature and argument values the device must see.</summary>
    public static TheoryData<string, string, string, object?[]> Forwarding => new()
    {
        { "api:GetWebAuthToken(0, function() end)", "getAuthToken", "(Ljava/lang/String;Lcom/corvane/wyrsdk/callback/OnSdkCallback;)V", new object?[] { "appAuth" } },
        { "api:GetWebAuthToken(1, function() end)", "getAuthToken", "(Ljava/lang/String;Lcom/corvane/wyrsdk/callback/OnSdkCallback;)V", new object?[] { "storeAuth" } },
        { "api:GetWebAuthToken(5, function() end)", "getAuthToken", "(Ljava/lang/String;Lcom/corvane/wyrsdk/callback/OnSdkCallback;)V", new object?[] { "appAuth" } },
        { "api:FetchLastOrderInfo('007', function() end)", "queryLastOrder", "(ILcom/corvane/wyrsdk/callback/OnSdkCallback;)V", new object?[] { 7 } },
        { "api:SetAllowSellState(3, function() end)", "setAllowSellState", "(ILcom/corvane/wyrsdk/callback/OnSdkCallback;)V", new object?[] { 3 } },
        { "api:QueryProductInfo({101, 102}, function() end)", "queryProductInfo", "([ILcom/corvane/wyrsdk/callback/OnQueryProductInfoCallback;)V", new object?[] { new[] { 101, 102 } } },
        { "api:SetAgeInfo('18', true)", "", "", new object?[0] },
        { "api:LogGameJsonBI('t', '{}', true)", "", "", new object?[0] },
        { "api:AddBICommonParam('k', 'v')", "addBICommonParam", "(Ljava/lang/String;Ljava/lang/String;)V", new object?[] { "k", "v" } },
        { "api:InitAppsFlyer('dev', 'app')", "initAppsFlyer", "(Landroid/app/Activity;Ljava/lang/String;)V", new object?[] { "dev" } },
        { "api:IsZorvuSdkDebug(true)", "setDebugMode", "(Z)V", new object?[] { true } },
        { "api:SetLanguage(14)", "setLanguage", "(Landroid/app/Activity;Lcom/corvane/wyrsdk/bean/GameLanguage;)V", new object?[] { } },
        { "api:AndroidHapticFeedback(5)", "hapticFeedback", "(Landroid/app/Activity;I)Z", new object?[] { 5 } },
        { "api:ShowUserCenterWithLinkChannel(9)", "showPersonalCenterAndLinkChannel", "(Lcom/corvane/wyrsdk/channel/ChannelType;)V", new object?[] { } },
        { "api:ReviewAndReplaceContent('x')", "replaceSensitiveWord", "(Ljava/lang/String;)Ljava/lang/String;", new object?[] { "x" } },
        { "api:SetEnableWebPay(false)", "setEnableWebPay", "(Z)V", new object?[] { false } },
        { "api:LogEventToFirebase('e', '{}')", "logEventToFirebase", "(Landroid/app/Activity;Ljava/lang/String;Ljava/lang/String;)V", new object?[] { "e", "{}" } },
    };

    /// <summary>
    /// The signature shows which overload was chosen. Arguments are also converted or dropped:
    /// '007' arrives as the int 7, GetWebAuthToken maps 1 to "storeAuth" and both 0 and the unknown
    /// 5 to "appAuth", and InitAppsFlyer passes on 'dev' but not 'app'.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forwarding))]
    public void Each_member_reaches_the_SDK_with_its_Java_method_argument_order_and_types(string call, string method, string signature, object?[] values)
    {
        m_World.Lua("api = ZorvuPlatform.Inst.expoZorvuSDKAPI\n" + call);
        if (method.Length == 0)
        {
            Assert.NotEmpty(m_World.Vm.Journal.Calls);
            return;
        }
        var entry = Last(method);
        Assert.Equal(signature, entry.Resolved);
        // Proxies and Java objects are left out because a row cannot state their value; the
        // signature already covers their types.
        var args = entry.ArgValues.Where(v => v is not AndroidJavaProxy && v is not JavaInstance).ToArray();
        Assert.Equal(values, args);
    }

    [Fact]
    public void Members_of_the_other_platform_do_nothing_and_a_bad_goods_id_is_answered_not_thrown()
    {
        var api = ZORVUSDKAPI.Instance;
        // Counted after Instance is fetched, so that calls made while creating it are not blamed
        // on the members below.
        int before = m_World.Vm.Journal.Calls.Count;
        Assert.Equal(ATTrackingStatus.ATTrackingStatus_Unknow, api.CheckTrackingStatus());
        bool called = false;
        api.RequestTrackingUsageAuthorization(_ => called = true);
        api.EnableAutoLogin(true);
        api.CommentInAppStore("1");
        api.IosFeedBack(IOSFeedBackType.FeedbackTypeHeavy);
        Assert.Equal(0, api.IosCheckAudioAuthorizationStatus());
        Assert.Equal(before, m_World.Vm.Journal.Calls.Count);
        // The tracking request does not even answer its callback on this platform.
        Assert.False(called);

        Dictionary<string, object>? answer = null;
        // The Java method takes an int, which "abc" cannot become. The caller gets
        // ErrorParamIllegal before the method returns, and no call goes to Java.
        api.FetchLastOrderInfo("abc", a => answer = a);
        Assert.Equal(ErrorCode.ErrorParamIllegal, answer!["code"]);
        Assert.Empty(m_World.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, "queryLastOrder"));
    }

    /// <summary>
    /// Law regions 2 and 4 turn into ad region 1, and 3 into 0. No frames are pumped, so the answer
    /// must be there as soon as the call returns.
    /// </summary>
    [Theory]
    [InlineData(2L, 1)]
    [InlineData(4L, 1)]
    [InlineData(3L, 0)]
    public void The_age_answer_comes_before_the_call_returns_with_the_ad_law_region(long lawRegion, int adRegion)
    {
        m_World.Outcomes.Set("getLawRegion", SdkOutcome.Returns(lawRegion));
        Dictionary<string, object>? answer = null;
        ZORVUSDKAPI.Instance.GetAgeInfoAndAdMobLawRegion(a => answer = a);
        Assert.Equal(adRegion, answer!["admobLawRegion"]);
        Assert.Equal(("MA", 0), ((string)answer["ageRating"], (int)answer["ageState"]));
    }

    [Fact]
    public void Common_analytics_parameters_go_over_as_one_Java_map_and_none_calls_nothing()
    {
        // A null dictionary is accepted and sends nothing, rather than failing or sending an empty
        // map.
        ZORVUSDKAPI.Instance.AddBICommonParam((Dictionary<string, string>?)null);
        Assert.Empty(m_World.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, "addBICommonParam"));
        ZORVUSDKAPI.Instance.AddBICommonParam(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" });
        // Both pairs travel in a single call to the HashMap overload, not in one call per pair to
        // the two-string overload that scripts reach.
        var call = Assert.Single(m_World.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, "addBICommonParam"));
        Assert.Equal("(Ljava/util/HashMap;)V", call.Resolved);
        Assert.Equal(new[] { new KeyValuePair<object, object?>("a", "1"), new("b", "2") }, ((JavaMap)call.ArgValues[0]!).Entries);
    }

    [Fact]
    public void An_unknown_permission_is_never_reported_as_granted()
    {
        var api = ZORVUSDKAPI.Instance;
        Assert.Equal(ZorvuPermissionStatus.PermissionDenied, api.CheckPermissionStatus((ZorvuPermission)7));
        bool? granted = null;
        api.RequestPermission((ZorvuPermission)7, g => granted = g);
        // Assert.False also rejects null, so this proves that the callback ran at once and said
        // no.
        Assert.False(granted);
        // The exact-alarm check follows this outcome and becomes denied, whereas the camera check
        // at the end still reports granted.
        m_World.Outcomes.Set("hasPermissionGrant", SdkOutcome.Returns(false));
        Assert.Equal(ZorvuPermissionStatus.PermissionDenied, api.CheckPermissionStatus(ZorvuPermission.ExactAlarm));
        // Placed before the camera check: up to here, neither the unknown permission nor the exact
        // alarm may have touched the permission manager class.
        Assert.Empty(m_World.Vm.Journal.For(RequestPermissionManagerClass.JavaName));
        Assert.Equal(ZorvuPermissionStatus.PermissionGranted, api.CheckPermissionStatus(ZorvuPermission.Camera));
    }
}
