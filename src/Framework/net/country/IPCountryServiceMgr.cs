using System.Collections;
using System.Globalization;
using System.Text.Json;
using Framework.App;
using Framework.Core;
using HostEngine;
using HostEngine.Networking;

namespace Framework.Net;

/// <summary>
/// Finds the player's country code once per install: asks the geo-IP service for the country of the public
/// address, keeps the answer in the preferences, and never asks again once one is kept.
/// </summary>
[LuaExport(Members = new[] { nameof(Instance), nameof(StartLoadIPInfo), nameof(GetCountryCode) })]
public sealed class IPCountryServiceMgr
{
    /// <summary>Attempts at most.</summary>
    public const int RETRY_TIME = 3;

    /// <summary>Seconds of waiting for answers, for all attempts together.</summary>
    public const float TIME_OUT = 10.0f;

    /// <summary>Request address: {0} the Unix time in seconds, {1} the token.</summary>
    public static string GEO_URL_Format = GeoIPSettings.ServiceHost + "/v1/ipinfo?t={0}&token={1}";

    /// <summary>Salt of the request token, shared with the service.</summary>
    public static string TOKEN_SALT = GeoIPSettings.TokenSalt;

    private static readonly Framework.Core.PerRun<IPCountryServiceMgr> s_Run = new(() => new IPCountryServiceMgr());

    internal string m_UserCountryCode = "";
    internal float m_GeoIPRequestTime;
    internal bool m_Complete;
    internal Coroutine? m_IPCountryCo;

    private IPCountryServiceMgr()
    {
    }

    public static IPCountryServiceMgr Instance => s_Run.Value;

    /// <summary>Starts the lookup on the scene's task host (the boot calls this once).</summary>
    public void StartLoadIPInfo()
    {
        if (m_IPCountryCo is { IsDone: false }) return;
        var host = CoroutineStarter.Instance;
        if (!EngineObject.IsAlive(host)) throw new InvalidOperationException("IPCountryServiceMgr: no CoroutineStarter in the scene");
        m_IPCountryCo = host!.StartCoroutine(LoadCountryCodeWithRetry());
    }

    public string GetCountryCode() => m_UserCountryCode;

    /// <summary>A country code as the game uses it: two ASCII letters.</summary>
    public static bool IsCountryCode(string? code) =>
        code is { Length: 2 } && char.IsAsciiLetter(code[0]) && char.IsAsciiLetter(code[1]);

    /// <summary>The token for a time: MD5 of the decimal seconds followed by the salt, 32 lower-case hex digits.</summary>
    public static string MakeToken(string seconds) => Utils.GetStringMD5(seconds + TOKEN_SALT);

    internal IEnumerator LoadCountryCodeWithRetry()
    {
        var saved = PlayerPrefs.GetString(LocalPrefs.CountryCodeKey, "");
        if (!string.IsNullOrEmpty(saved))
        {
            if (IsCountryCode(saved))
            {
                m_UserCountryCode = saved;
                Debug.Log(string.Format("IPCountryServiceMgr: LoadCountryCodeWithRetry load Saved CountryCode: {0}", saved));
                yield break;
            }
            // Not a code this build would have kept: look it up again.
            PlayerPrefs.DeleteKey(LocalPrefs.CountryCodeKey);
        }
        var tries = 0;
        for (var i = 0; i < RETRY_TIME; i++)
        {
            tries++;
            yield return LoadCountryCode();
            if (m_Complete) break;
        }
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "IPCountryServiceMgr: LoadCountryCodeWithRetry CountryCode: {0}, requestTime = {1}, tryTime: {2}",
            m_UserCountryCode, m_GeoIPRequestTime, tries));
    }

    /// <summary>One attempt.</summary>
    private IEnumerator LoadCountryCode()
    {
        string url;
        try
        {
            var seconds = Utils.GetUnixSeconds().ToString(CultureInfo.InvariantCulture);
            url = Extensions.MakeTimestampURL(string.Format(CultureInfo.InvariantCulture, GEO_URL_Format, seconds, MakeToken(seconds)));
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException)
        {
            Debug.LogWarning("IPCountryServiceMgr: could not build the request address: " + ex.Message);
            url = GEO_URL_Format;
        }

        using var request = EngineWebRequest.Get(url);
        request.SendWebRequest();
        while (!request.isDone)
        {
            yield return null;
            m_GeoIPRequestTime += Time.unscaledDeltaTime;
            if (m_GeoIPRequestTime > TIME_OUT)
            {
                // Out of time: give up for this run, and let the request go.
                m_Complete = true;
                m_UserCountryCode = "";
                request.Abort();
                yield break;
            }
        }

        var code = Evaluate(request, out var failure);
        if (failure is not null) code = "";
        m_Complete = !string.IsNullOrEmpty(code);
        m_UserCountryCode = code;
        if (m_Complete) PlayerPrefs.SetString(LocalPrefs.CountryCodeKey, code);
    }

    /// <summary>The country code of an answer ("" when none); <paramref name="failure"/> says why an answer was refused.</summary>
    internal static string Evaluate(EngineWebRequest request, out string? failure)
    {
        failure = null;
        if (!request.isDone || request.responseCode != 200)
        {
            failure = string.Format(CultureInfo.InvariantCulture, "www failed! code:{0} error:{1}", request.responseCode, request.error ?? "Unknow Error");
            return "";
        }
        var body = request.downloadHandler?.text ?? "";
        Dictionary<string, object?>? answer;
        try
        {
            answer = JsonReader.Read(body) as Dictionary<string, object?> ?? throw new JsonException("not a JSON object");
        }
        catch (JsonException ex)
        {
            failure = "Parser Json Exception: " + body + " #" + ex.Message;
            Debug.LogWarning(failure);
            return "";
        }
        answer.TryGetValue("status", out var status);
        if (status is not long s || s != 200)
        {
            failure = string.Format(CultureInfo.InvariantCulture, "Unknow error! status {0}", status);
            return "";
        }
        if (!answer.TryGetValue("data", out var data))
        {
            failure = string.Format(CultureInfo.InvariantCulture, "Setup country code exception: {0}", "no data");
            Debug.LogWarning(failure);
            return "";
        }
        if (data is List<object?> { Count: 2 } pair && pair[0] is string code)
        {
            if (code.Length == 0 || IsCountryCode(code)) return code;
            Debug.LogWarning("IPCountryServiceMgr: the service's country code is not two letters; ignored");
        }
        return "";
    }

    /// <summary>Forgets the instance (a new start in tests).</summary>
    internal static void ResetInstance() => s_Run.Reset();
}
