/*
 * Checks how web views, URL schemes, app launches and a few other script calls pass through
 * ZorvuPlatform to the Java SDK and back. Most tests run Lua against a world whose settings allow
 * one scheme and one package, then compare the journal of Java calls with what the script's
 * callbacks received. Page calls and closes are raised by hand on the fake manager, after Init has
 * completed, and arrive in Lua once the world is pumped. Tests that need other settings build a
 * second, local world and dispose it themselves.
 */
using HostDevice.Java.Classes;
using HostDevice.Java.Sdk;
using HostEngine;

namespace Framework.Tests.Sdk.Platform;

public sealed class ZorvuPlatformWebTests : IDisposable
{
    /// <summary>
    /// Allows the scheme fb and one package, so the tests can tell a listed entry from an unlisted
    /// one such as line. The tests on absent or malformed lists use other settings.
    /// </summary>
    private const string AllowingSettings = """
        {
          "dev": { "game_id": "1000001", "game_key": "dummy-dev-key" },
          "publish": { "game_id": "1000003", "game_key": "dummy-publish-key" },
          "allowed_schemes": ["fb"],
          "allowed_packages": ["com.example.allowed"]
        }
        """;

    private readonly SdkWorld m_World = new(AllowingSettings);

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Counts the calls that reached the Java manager, so 0 means the request was stopped on the
    /// managed side.
    /// </summary>
    private int CallCount(string method) => m_World.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, method).Count;

    /// <summary>
    /// Returns once the script's callback has run, so listeners registered during init are in place
    /// before a test raises page events. Tests that just check whether a call is let through do not
    /// need it.
    /// </summary>
    private void Init()
    {
        m_World.Lua("ZorvuPlatform.Inst:InitPlatform(function() inited = true end)");
        m_World.PumpUntil(() => m_World.Eval<bool>("inited == true"));
    }

    [Fact]
    public void A_web_pages_call_reaches_its_Lua_listener_and_its_close_the_close_callback_on_the_main_thread()
    {
        Init();
        // Both callbacks record the thread while they run. The listener is set before the page
        // opens, so a call from the page cannot find it missing.
        m_World.Lua("""
            local p = ZorvuPlatform.Inst
            p.OnWebJSCallListener = function(s) call = s; callMain = SdkLuaProbe.OnMainThread() end
            p:OpenWebView('https://page.invalid/shop?ref=7', false, function() closed = SdkLuaProbe.OnMainThread() end)
            """);
        Assert.Equal(["https://page.invalid/shop?ref=7"], m_World.Manager.OpenedWebPages);
        Assert.Contains("https://page.invalid/shop?ref=7", World.Current!.App.OpenedUrls);

        // The listener receives the parameters as JSON text, not the address: action and token
        // arrive as one object in the order given here.
        Assert.True(m_World.Manager.RaiseWebJsBridgeCall("gamebridge://pay?session=s3cr3t-session", new Dictionary<string, object?> { ["action"] = "buy", ["token"] = "s3cr3t-token" }));
        m_World.PumpUntil(() => m_World.Eval<bool>("call ~= nil"));
        Assert.Equal("""{"action":"buy","token":"s3cr3t-token"}""", m_World.Eval<string>("call"));
        Assert.True(m_World.Eval<bool>("callMain"));

        Assert.True(m_World.Manager.RaiseWebClose());
        m_World.PumpUntil(() => m_World.Eval<bool>("closed ~= nil"));
        Assert.True(m_World.Eval<bool>("closed"));
        Assert.DoesNotContain(m_World.Host.Log.Lines, l => l.Type != LogType.Error && l.Text.Contains("s3cr3t", StringComparison.Ordinal));
        Assert.Contains(m_World.Host.Log.Lines, l => l.Text == "url length = 39");
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void The_SDKs_own_web_view_hands_its_calls_and_its_close_to_the_script()
    {
        Init();
        m_World.Lua("""
            local p = ZorvuPlatform.Inst
            p.OnZorvuWebJSCallListener = function(s) call = s; callMain = SdkLuaProbe.OnMainThread() end
            p:OpenZorvuWebView('https://zorvu.invalid/event', OpenZorvuWebParam(), function() closed = SdkLuaProbe.OnMainThread() end)
            """);
        Assert.Equal(["https://zorvu.invalid/event"], m_World.Manager.OpenedWebPages);
        // The text from the page is handed on unchanged, so the script sees the same JSON string.
        // Call and close are raised back to back, and the wait needs both because neither has been
        // delivered to Lua before pumping.
        Assert.True(m_World.Manager.RaiseZorvuWebJsCall("""{"fn":"claim"}"""));
        Assert.True(m_World.Manager.RaiseZorvuWebClose());
        m_World.PumpUntil(() => m_World.Eval<bool>("call ~= nil and closed ~= nil"));
        Assert.Equal("""{"fn":"claim"}""", m_World.Eval<string>("call"));
        Assert.True(m_World.Eval<bool>("callMain and closed"));
    }

    /// <summary>A call from a script, the Java method it would reach, and whether the address, scheme or package passes.</summary>
    public static TheoryData<string, string, bool> Doors => new()
    {
        { "ZorvuPlatform.Inst:OpenWebView('https://ok.invalid/x', false, cb)", "openWeb", true },
        { "ZorvuPlatform.Inst:OpenWebView('http://ok.invalid', true, cb)", "openWeb", true },
        { "ZorvuPlatform.Inst:OpenWebView('javascript:alert(1)', false, cb)", "openWeb", false },
        { "ZorvuPlatform.Inst:OpenWebView('file:///etc/passwd', false, cb)", "openWeb", false },
        { "ZorvuPlatform.Inst:OpenWebView('fb://profile/1', false, cb)", "openWeb", false },
        { "ZorvuPlatform.Inst:OpenWebView(nil, false, cb)", "openWeb", false },
        { "ZorvuPlatform.Inst:OpenZorvuWebView('ftp://x.invalid/a', OpenZorvuWebParam(), cb)", "openZorvuWeb", false },
        { "ZorvuPlatform.Inst:CacheZorvuWebView('intent://x', cb)", "preloadZorvuWebResource", false },
        { "ZorvuPlatform.Inst:CacheZorvuWebView('https://cdn.invalid/cfg', cb)", "preloadZorvuWebResource", true },
        { "ZorvuPlatform.Inst:OpenSchemeUrl('fb://profile/1', cb)", "openSchemeUrl", true },
        { "ZorvuPlatform.Inst:OpenSchemeUrl('FB://profile/1', cb)", "openSchemeUrl", true },
        { "ZorvuPlatform.Inst:OpenSchemeUrl('line://msg/text/hi', cb)", "openSchemeUrl", false },
        { "ZorvuPlatform.Inst:OpenSchemeUrl('https://x.invalid', cb)", "openSchemeUrl", false },
        { "ZorvuPlatform.Inst:OpenSchemeUrl('fb ://x', cb)", "openSchemeUrl", false },
        { "ZorvuPlatform.Inst:OpenSchemeUrl('fb', cb)", "openSchemeUrl", false },
        { "ZorvuPlatform.Inst.expoZorvuSDKAPI:OpenSchemeUrl('line://x', cb)", "openSchemeUrl", false },
        { "ZorvuPlatform.Inst.expoZorvuSDKAPI:OpenWebview('javascript:x', true, cb)", "openWeb", false },
        { "ZorvuPlatform.Inst.expoZorvuSDKAPI:OpenApp('com.example.allowed', '', cb)", "openApp", true },
        { "ZorvuPlatform.Inst.expoZorvuSDKAPI:OpenApp('com.example.allowed.evil', '', cb)", "openApp", false },
        { "ZorvuPlatform.Inst.expoZorvuSDKAPI:OpenApp(nil, '', cb)", "openApp", false },
    };

    /// <summary>
    /// A web view takes http and https, so fb is refused there although it is an allowed scheme.
    /// OpenSchemeUrl ignores case, as FB passes, but refuses https, a scheme with a space in it and
    /// text with no colon. Packages must match in full: com.example.allowed.evil is refused even
    /// though it begins with the allowed name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Doors))]
    public void Script_addresses_schemes_and_packages_pass_the_allow_list_before_the_device(string call, string method, bool passes)
    {
        // The callback is defined in the same chunk, ahead of the call that names it. It keeps its
        // first argument in value, which stays nil when it is called with none, as a view's close
        // may do.
        m_World.Lua("function cb(...) answered = true; value = ... end\n" + call);
        // Read before any pumping, so an accepted call has to reach Java within the script call
        // itself.
        Assert.Equal(passes ? 1 : 0, CallCount(method));
        if (passes) return;
        // A refused call still answers: false, or the close of a view that never opened.
        m_World.PumpUntil(() => m_World.Eval<bool>("answered == true"));
        // Accepts both false and nil, because a refused scheme or app answers false while a
        // refused view reports its close.
        Assert.NotEqual(true, m_World.Eval<object>("value"));
        Assert.Contains(m_World.Errors, e => e.StartsWith("ZORVUSDKAPI: ", StringComparison.Ordinal) && e.Contains("refused", StringComparison.Ordinal));
        // The error must say that something was refused without repeating the address or package,
        // since that text comes from the script.
        Assert.DoesNotContain(m_World.Errors, e => e.Contains("evil", StringComparison.Ordinal) || e.Contains("line://", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_lists_in_the_settings_no_scheme_or_app_is_opened()
    {
        // Uses the default settings in place of AllowingSettings, so the same scheme and package
        // that pass elsewhere in this class are refused. Both callbacks must still answer, with
        // false.
        using var world = new SdkWorld();
        world.Lua("""
            ZorvuPlatform.Inst:OpenSchemeUrl('fb://profile/1', function(ok) opened = ok end)
            ZorvuPlatform.Inst.expoZorvuSDKAPI:OpenApp('com.example.allowed', '', function(ok) app = ok end)
            """);
        world.PumpUntil(() => world.Eval<bool>("opened ~= nil and app ~= nil"));
        Assert.False(world.Eval<bool>("opened or app"));
        Assert.Empty(world.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, "openSchemeUrl"));
    }

    /// <summary>
    /// One case gives a string where a list belongs, the other a list holding a number. The dev
    /// block has both its id and its key, so the bad list alone makes the load fail, and the
    /// allowed schemes stay empty instead of being partly filled.
    /// </summary>
    [Theory]
    [InlineData("""{ "dev": { "game_id": "1", "game_key": "k" }, "allowed_schemes": "fb" }""")]
    [InlineData("""{ "dev": { "game_id": "1", "game_key": "k" }, "allowed_packages": [7] }""")]
    public void A_settings_file_with_a_malformed_list_is_refused_whole(string settings)
    {
        using var world = new SdkWorld(settings);
        Assert.False(Velbrook.SDKSetting.Inst.LoadSDKSetting());
        Assert.Empty(Velbrook.SDKSetting.Inst.AllowedSchemes);
        Assert.Contains(world.Errors, e => e.Contains("malformed", StringComparison.Ordinal));
    }

    /// <summary>A method whose scripted answer has the wrong type (a payload text, a boolean, a boolean), and a call that reads it.</summary>
    public static TheoryData<string, int, string> WrongTypes => new()
    {
        { "uploadFile", 0, "ZorvuPlatform.Inst:UploadImgToAWS(tex, 2, function(json) answer = json:match('\"success\":(%a+)') end)" },
        { "openSchemeUrl", 1, "ZorvuPlatform.Inst:OpenSchemeUrl('fb://x', function(ok) answer = tostring(ok) end)" },
        { "searchSensitiveWord", 2, "answer = tostring(ZorvuPlatform.Inst:ReviewContent('x'))" },
    };

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public void A_scripted_answer_of_the_wrong_type_fails_the_call_with_a_clear_line(string method, int kind, string call)
    {
        // Each kind breaks the type the caller expects: the number 42 for an address text, the
        // text yes for a boolean, and the number 1 for a boolean. None may be converted, so yes
        // and 1 must not count as true.
        m_World.Outcomes.Set(method, kind switch
        {
            0 => new SdkOutcome { Payload = new Dictionary<string, object?> { ["url"] = 42 } },
            1 => SdkOutcome.Returns("yes"),
            _ => SdkOutcome.Returns(1L),
        });
        // Needed by the upload case alone; the other scripts do not read tex.
        m_World.Env.SetGlobal("tex", new Texture2D(1, 1));
        m_World.Lua(call);
        m_World.PumpUntil(() => m_World.Eval<bool>("answer ~= nil"));
        // The three calls report failure in different ways, and each script reduces its own to the
        // text false: the upload picks the success field out of the JSON, and the other two apply
        // tostring to a boolean.
        Assert.Equal("false", m_World.Eval<string>("answer"));
        Assert.Contains(m_World.Errors, e => e.StartsWith("ZorvuSdkApiManager: the scripted ", StringComparison.Ordinal));
    }
}
