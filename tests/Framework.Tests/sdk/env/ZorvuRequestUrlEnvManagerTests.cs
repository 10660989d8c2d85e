/*
 * Checks the switch between the SDK's server environments, from the settings file to the values
 * the Java classes receive. The constructor writes a well-formed endpoints file into the world's
 * StreamingAssets; SetRequestUrlEnv then hands its addresses to several Java classes, sets tags
 * and debug mode, and shows a toast. The tests cover the environment numbers, a missing Java
 * class, faulty files and the file packaged with the game. A faulty file must leave the ApiUrl
 * setters uncalled, while a missing class costs just its own step.
 */
using HostDevice.Java.Classes;
using HostEngine;
using ZORVU.Env;

namespace Framework.Tests.Sdk.Env;

public sealed class ZorvuRequestUrlEnvManagerTests : IDisposable
{
    // Every value names its environment and kind, so a value taken from the wrong place shows.
    private const string Endpoints = """
        {
          "test": { "sdk": "https://t.sdk/", "sdk_log": "https://t.log/", "account": "https://t.account/", "gateway": "https://t.gw/",
                    "chat": "https://t.chat/", "personal_data_page": "https://t.pd/#/", "special_data_page": "https://t.sd/",
                    "push": "https://t.push/", "chat_connect": "wss://t.ws/" },
          "preview": { "sdk": "https://p.sdk/", "gateway": "https://p.gw/", "chat": "https://p.chat/", "personal_data_page": "https://p.pd/#/",
                       "special_data_page": "https://p.sd/", "push": "https://p.push/", "chat_connect": "wss://p.ws/" },
          "release": { "sdk": "https://r.sdk/", "sdk_log": "https://r.log/", "account": "https://r.account/", "gateway": "https://r.gw/",
                       "chat": "https://r.chat/", "personal_data_page": "https://r.pd/#/", "special_data_page": "https://r.sd/",
                       "push": "https://r.push/", "chat_connect": "wss://r.ws/" }
        }
        """;

    private readonly SdkWorld m_World = new();

    /// <summary>
    /// The world comes from a field initialiser and so exists before this body runs. The file has
    /// to be in place before SetRequestUrlEnv is called; the test of faulty files overwrites it.
    /// </summary>
    public ZorvuRequestUrlEnvManagerTests() =>
        File.WriteAllText(Path.Combine(m_World.Host.StreamingAssets, SdkEndpoints.FileName), Endpoints);

    public void Dispose() => m_World.Dispose();

    /// <summary>Environment number; the prefix of the SDK, gateway, chat, page and push values; that of the log and account values; setEnv; tags; debug mode; toast.</summary>
    public static TheoryData<int, string, string, int, string, bool, string> Environments => new()
    {
        { 0, "t", "t", 0, "testsdk.", true, "设置了请求环境：TEST" },
        { 1, "p", "t", 1, "testsdk.", true, "设置了请求环境：PREVIEW" },
        { 2, "r", "r", 2, "sdk.", false, "设置了请求环境：RELEASE" },
        { 7, "r", "r", 2, "sdk.", false, "设置了请求环境：7" },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void Each_environment_sets_its_endpoints_tags_and_env_number(int env, string own, string shared, int javaEnv, string tagPrefix, bool debug, string toast)
    {
        // The cast lets undefined numbers through: 7 behaves like release, with its addresses and
        // setEnv 2, but the toast shows the bare number because the enum has no name for it.
        Assert.True(ZorvuRequestUrlEnvManager.Instance.SetRequestUrlEnv((ZorvuRequestUrlEnvManager.ApiEnv)env));

        var sdk = m_World.Vm.Sdk!;
        var api = sdk.ApiUrl;
        Assert.Equal($"https://{own}.sdk/", api.Value("setBaseUrl"));
        Assert.Equal($"https://{shared}.log/", api.Value("setZorvuLogBaseUrl"));
        Assert.Equal($"https://{shared}.account/", api.Value("setCorvaneBaseUrl"));
        Assert.Equal($"https://{own}.gw/", api.Value("setCvcBaseUrl"));
        Assert.Equal($"https://{own}.chat/", api.Value("setChatBaseUrl"));
        Assert.Equal($"https://{own}.pd/#/", api.Value("setPersonalDataRequestUrl"));
        Assert.Equal($"https://{own}.sd/", api.Value("setSpecialDataRequestUrl"));
        Assert.Equal(javaEnv, api.Value("setEnv"));
        // The gateway and account addresses each go to two classes, ApiUrl above and another one
        // here, and both copies must agree.
        Assert.Equal($"https://{own}.gw/", m_World.Vm.GetClass<WFRequestUrlClass>().Value("setBaseUrl"));
        Assert.Equal($"https://{own}.push/", m_World.Vm.GetClass<PushApiUrlClass>().Value("setBaseUrl"));
        Assert.Equal($"wss://{own}.ws/", m_World.Vm.GetClass<ChatApiConstantClass>().Value("setBaseConnectUrl"));
        Assert.Equal($"https://{shared}.account/", m_World.Vm.GetClass<CorvaneApiUrlClass>().Value("setBaseUrl"));

        // The whole dictionary is compared, so an extra tag fails as well as a missing one. In the
        // test environment "sdk" becomes testsdk.zorvusdk, in release sdk.zorvusdk.
        Assert.Equal(new Dictionary<string, string?>
        {
            ["sdk"] = tagPrefix + "zorvusdk",
            ["webview"] = tagPrefix + "webview",
            ["push_sdk"] = tagPrefix + "push",
            ["cross_promotion_sdk"] = tagPrefix + "crosspromotion",
            ["corvane_ads_sdk"] = tagPrefix + "adsdk",
        }, sdk.CommonBI.Tags);
        // An array of one value: the call must be made exactly once, with true for test and
        // preview and false for the rest.
        Assert.Equal(new object?[] { debug }, m_World.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, "setDebugMode").Select(c => c.ArgValues[0]).ToArray());
        Assert.Equal(new[] { toast }, sdk.Toasts.Shown);

        // The ApiUrl setters go out in their fixed order, setEnv last.
        Assert.Equal(new[] { "setBaseUrl", "setZorvuLogBaseUrl", "setCorvaneBaseUrl", "setCvcBaseUrl", "setChatBaseUrl", "setPersonalDataRequestUrl", "setSpecialDataRequestUrl", "setEnv" },
            m_World.Vm.Journal.For(ApiUrlClass.JavaName).Select(c => c.Member).Where(m => m.StartsWith("set", StringComparison.Ordinal)));
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void A_missing_push_sdk_is_logged_and_the_chat_and_account_steps_still_run()
    {
        // Takes the class away from the simulated device so that the push step fails; the
        // assertion makes sure there was a class to take.
        Assert.True(m_World.Vm.Unregister(PushApiUrlClass.JavaName));

        Assert.True(ZorvuRequestUrlEnvManager.Instance.SetRequestUrlEnv(ZorvuRequestUrlEnvManager.ApiEnv.RELEASE));

        // The failure goes to the log and not to the caller, who still got true above.
        Assert.Contains(m_World.Errors, e => e.StartsWith(ZorvuRequestUrlEnvManager.LogPrefix + "the push endpoint was not set", StringComparison.Ordinal));
        Assert.Equal("wss://r.ws/", m_World.Vm.GetClass<ChatApiConstantClass>().Value("setBaseConnectUrl"));
        Assert.Equal("https://r.account/", m_World.Vm.GetClass<CorvaneApiUrlClass>().Value("setBaseUrl"));
        Assert.Single(m_World.Vm.Sdk!.Toasts.Shown);
    }

    /// <summary>A fault in the settings file; nothing may be switched.</summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "", "missing or empty" },
        { "{ \"test\": ", "unusable" },
        { Endpoints.Replace("\"push\": \"https://r.push/\"", "\"push\": \"http://r.push/\""), "'release.push' is not a https address" },
        { Endpoints.Replace("wss://r.ws/", "https://r.ws/"), "'release.chat_connect' is not a wss address" },
        { Endpoints.Replace("\"sdk\": \"https://r.sdk/\", ", ""), "'release.sdk' is missing" },
        { Endpoints.Replace("https://r.pd/#/", "https://r.pd/"), "must end in \"/#/\"" },
        { Endpoints.Replace("\"chat\": \"https://r.chat/\"", "\"chats\": \"https://r.chat/\""), "'release.chats' is not an endpoint kind" },
        { Endpoints.Replace("\"release\"", "\"live\""), "there is no entry 'release'" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_faulty_settings_file_switches_nothing_and_says_why(string file, string reason)
    {
        // Replaces the good file from the constructor. Where a case damages a single entry, it is
        // release, the environment asked for next.
        File.WriteAllText(Path.Combine(m_World.Host.StreamingAssets, SdkEndpoints.FileName), file);

        Assert.False(ZorvuRequestUrlEnvManager.Instance.SetRequestUrlEnv(ZorvuRequestUrlEnvManager.ApiEnv.RELEASE));

        Assert.Contains(m_World.Errors, e => e.StartsWith(SdkEndpoints.LogPrefix, StringComparison.Ordinal) && e.Contains(reason, StringComparison.Ordinal));
        // No setter may run, not even one whose own address was fine, so the file has to be
        // checked before the first address is sent.
        Assert.DoesNotContain(m_World.Vm.Journal.For(ApiUrlClass.JavaName), c => c.Member.StartsWith("set", StringComparison.Ordinal));
        Assert.Empty(m_World.Vm.Sdk!.Toasts.Shown);
    }

    [Fact]
    public void A_preview_entry_that_sets_the_shared_log_endpoint_is_refused()
    {
        // Preview shares the log address of the test entry, so a value of its own is rejected and
        // not quietly ignored. Parse is called directly because it throws, while SetRequestUrlEnv
        // reports faults with a log line and false.
        var ex = Assert.Throws<FormatException>(() => SdkEndpoints.Parse(Endpoints.Replace("\"sdk\": \"https://p.sdk/\"", "\"sdk\": \"https://p.sdk/\", \"sdk_log\": \"https://p.log/\""), "preview"));
        Assert.Contains("'preview.sdk_log' is set", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_packaged_placeholders_are_usable_and_point_nowhere_real()
    {
        // Climbs from the test's output folder to the first one that holds Client.slnx. Parent is
        // null at the top of the drive, which ends the loop and fails the check after it.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Client.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        string file = Path.Combine(root.FullName, "src", "Game", "StreamingAssets", SdkEndpoints.FileName);
        string text = File.ReadAllText(file);
        foreach (var env in new[] { "test", "preview", "release" })
        {
            // Parsing also puts the packaged file through the format rules, once for each
            // environment.
            var urls = SdkEndpoints.Parse(text, env);
            Assert.EndsWith(".invalid/", urls.Sdk, StringComparison.Ordinal);
        }
        // Sdk is one address of several, so the raw text is searched for all the hosts. The
        // .invalid ending is reserved and does not resolve, so the placeholders cannot reach a
        // server.
        Assert.DoesNotContain(JsonHosts(text), h => !h.EndsWith(".invalid", StringComparison.Ordinal));
    }

    private static IEnumerable<string> JsonHosts(string text) =>
        System.Text.RegularExpressions.Regex.Matches(text, "(?:https|wss)://([^/\"]+)").Select(m => m.Groups[1].Value);
}
