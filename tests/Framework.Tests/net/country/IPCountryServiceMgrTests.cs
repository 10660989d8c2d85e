/*
 * Runs the country lookup against a local content server and checks the code it keeps, the saved
 * preference, the requests sent and the log lines. Each test first puts an answer, a fault or a
 * saved preference in place, then calls Run, which starts the lookup and steps frames until its
 * coroutine is done. The lookup is a singleton with static settings, so the constructor resets it
 * and points its URL at the server, and Dispose puts the URL back and resets it again.
 */
using ContentServing;
using Framework.Core;
using Framework.Net;
using HostEngine;

namespace Framework.Tests.Net.Country;

/// <summary>The country lookup against the content server standing in for the geo-IP service.</summary>
public sealed class IPCountryServiceMgrTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the URL format as it was
    /// before the constructor replaces it; Dispose writes it back.
    /// </summary>
    private readonly string m_Format = IPCountryServiceMgr.GEO_URL_Format;
    private readonly FrameworkWorld w = new(0.001f);
    private readonly LogCapture m_Log = new();
    private readonly ContentServer m_Server;

    public IPCountryServiceMgrTests()
    {
        new GameObject("CoroutineStarter").AddComponent<CoroutineStarter>();
        m_Server = ContentServer.StartNew(Path.Combine(w.Dir, "geo"));
        // The instance is static and outlives a test object, so it is dropped before each test to
        // keep one test's result out of the next.
        IPCountryServiceMgr.ResetInstance();
        IPCountryServiceMgr.GEO_URL_Format = m_Server.BaseUrl + "v1/ipinfo?t={0}&token={1}";
    }

    public void Dispose()
    {
        IPCountryServiceMgr.GEO_URL_Format = m_Format;
        IPCountryServiceMgr.ResetInstance();
        m_Server.Dispose();
        m_Log.Dispose();
        w.Dispose();
    }

    /// <summary>
    /// Fetched on each use, not stored, so that no test holds an instance from before a reset.
    /// </summary>
    private static IPCountryServiceMgr Mgr => IPCountryServiceMgr.Instance;

    private void Answer(string json) => m_Server.Put(ContentLayout.GeoIpInfo, json);

    /// <summary>Starts the lookup and steps frames (of the given length) until it has ended.</summary>
    private void Run(double frameSeconds = 0.001)
    {
        Mgr.StartLoadIPInfo();
        // The limit is wall-clock time, apart from the simulated frame time, so a lookup that
        // hangs fails the test whatever frame length is chosen.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!Mgr.m_IPCountryCo!.IsDone)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the lookup never ended");
            w.Backend.Step(1, frameSeconds);
            // Stepping advances only the simulated clock; the pause gives the server real time to
            // answer.
            Thread.Sleep(1);
        }
    }

    private string? EndLine => m_Log.Texts(LogType.Log).LastOrDefault(l => l.StartsWith("IPCountryServiceMgr: LoadCountryCodeWithRetry CountryCode: ", StringComparison.Ordinal));

    [Fact]
    public void A_found_code_is_kept_and_the_request_carries_the_time_and_its_token()
    {
        Answer("{\"status\":200,\"data\":[\"DE\",\"Germany\"]}");
        Run();

        Assert.Equal("DE", Mgr.GetCountryCode());
        Assert.Equal("DE", PlayerPrefs.GetString(LocalPrefs.CountryCodeKey));
        var request = Assert.Single(m_Server.Requests);
        var query = request.QueryValues();
        // The URL format names only t and token, so the timestamp parameter is added on the way
        // out.
        Assert.Equal(new[] { "t", "timestamp", "token" }, query.Keys.Order());
        Assert.True(long.TryParse(query["t"], out _));
        // The token is worked out again from the t that the server received, so the check does not
        // depend on the clock.
        Assert.Equal(Utils.GetStringMD5(query["t"] + IPCountryServiceMgr.TOKEN_SALT), query["token"]);
        Assert.Matches("^[0-9a-f]{32}$", query["token"]);
        Assert.StartsWith("IPCountryServiceMgr: LoadCountryCodeWithRetry CountryCode: DE, requestTime = ", EndLine);
        Assert.EndsWith(", tryTime: 1", EndLine);
    }

    [Fact]
    public void Token_is_the_md5_of_the_seconds_followed_by_the_salt()
    {
        var salt = IPCountryServiceMgr.TOKEN_SALT;
        try
        {
            IPCountryServiceMgr.TOKEN_SALT = "abc";
            // With the salt abc the text hashed is 1700000000abc, which pins both the order and
            // the lower-case hex form.
            Assert.Equal("cd914fd8d6df064f1d57d60df13e34f3", IPCountryServiceMgr.MakeToken("1700000000"));
        }
        finally
        {
            IPCountryServiceMgr.TOKEN_SALT = salt;
        }
        Assert.Equal(30, GeoIPSettings.DefaultTokenSalt.Length);
        Assert.All(GeoIPSettings.DefaultTokenSalt, c => Assert.InRange(c, '!', '~'));
    }

    [Fact]
    public void A_saved_code_is_used_and_no_request_is_sent()
    {
        PlayerPrefs.SetString(LocalPrefs.CountryCodeKey, "FR");
        // The server would answer DE, so getting FR shows that the saved value won.
        Answer("{\"status\":200,\"data\":[\"DE\",\"Germany\"]}");
        Run();
        Assert.Equal("FR", Mgr.GetCountryCode());
        Assert.Equal(0, m_Server.CountRequests());
        Assert.Contains("IPCountryServiceMgr: LoadCountryCodeWithRetry load Saved CountryCode: FR", m_Log.Texts(LogType.Log));
    }

    [Fact]
    public void A_saved_value_that_is_not_a_code_is_looked_up_again()
    {
        PlayerPrefs.SetString(LocalPrefs.CountryCodeKey, "x&cc=evil@example.com");
        Answer("{\"status\":200,\"data\":[\"SE\",\"Sweden\"]}");
        Run();
        Assert.Equal("SE", Mgr.GetCountryCode());
        Assert.Equal("SE", PlayerPrefs.GetString(LocalPrefs.CountryCodeKey));
        Assert.Equal(1, m_Server.CountRequests());
    }

    [Theory]
    // answer, logged failure (start of the line)
    [InlineData("{\"status\":200,\"data\":[\"DE\",\"Germany\",\"extra\"]}", null)]
    [InlineData("{\"status\":200,\"data\":[\"X&cc=a@b\",\"n\"]}", "IPCountryServiceMgr: the service's country code is not two letters")]
    [InlineData("{\"status\":200,\"data\":[\"DEU\",\"Germany\"]}", "IPCountryServiceMgr: the service's country code is not two letters")]
    [InlineData("{\"status\":200,\"data\":[\"\",\"\"]}", null)]
    [InlineData("{\"status\":200,\"data\":[49,\"x\"]}", null)]
    [InlineData("{\"status\":200,\"data\":null}", null)]
    [InlineData("{\"status\":200,\"data\":\"DE\"}", null)]
    [InlineData("{\"status\":200}", "Setup country code exception: ")]
    [InlineData("{\"status\":403,\"data\":[\"DE\",\"x\"]}", null)]
    [InlineData("<html>busy</html>", "Parser Json Exception: <html>busy</html> #")]
    [InlineData("HTTP500", null)]
    public void Every_unusable_answer_leaves_no_code_and_the_next_attempt_follows(string answer, string? logged)
    {
        // HTTP500 is a marker for the fault switch, not a body to serve.
        if (answer == "HTTP500") m_Server.FailWith(500, ContentLayout.GeoIpInfo);
        else Answer(answer);
        Run();

        Assert.Equal("", Mgr.GetCountryCode());
        Assert.False(PlayerPrefs.HasKey(LocalPrefs.CountryCodeKey));
        Assert.Equal(IPCountryServiceMgr.RETRY_TIME, m_Server.CountRequests());
        Assert.EndsWith(", tryTime: 3", EndLine);
        var warnings = m_Log.Texts(LogType.Warning).ToList();
        // Null means that the answer is rejected without any warning. Otherwise each of the three
        // attempts logs its own line, hence the count of 3.
        if (logged is null) Assert.Empty(warnings);
        else Assert.Equal(3, warnings.Count(l => l.StartsWith(logged, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_service_that_never_answers_ends_the_lookup_after_ten_seconds_with_one_request()
    {
        m_Server.StallAfter(-1, ContentLayout.GeoIpInfo);
        // Frames of half a second: the budget of 10 s runs out after 21 of them, whatever the wall clock says.
        Run(0.5);
        Assert.Equal("", Mgr.GetCountryCode());
        Assert.True(Mgr.m_Complete);
        // 21 frames of 0.5 s make 10.5 s, so the upper bound leaves room for the last frame's
        // overshoot.
        Assert.InRange(Mgr.m_GeoIPRequestTime, 10.0f, 10.6f);
        // The budget covers the whole lookup, so a first attempt that uses it up leaves no second
        // one.
        Assert.Equal(1, m_Server.CountRequests());
        Assert.EndsWith(", tryTime: 1", EndLine);
        Assert.False(PlayerPrefs.HasKey(LocalPrefs.CountryCodeKey));
    }
}
