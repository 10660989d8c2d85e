using System.Text.Json;
using HostEngine;

namespace HostDevice.Java.Sdk;

/// <summary>
/// The answers of the stand-in platform SDK, by Java method name ("init", "login", "pay", ...). Without an entry a
/// method answers with success at once: init succeeds, login gives the install's guest account, payment
/// succeeds. A tester picks other outcomes with a JSON file named by <see cref="EnvironmentVariable"/>:
/// <code>{ "login": { "answer": "failure", "code": 10004, "msg": "cancelled", "delayMs": 300 },
///   "pay": { "answer": "success", "payload": { "price": 499, "price_currency_code": "EUR" } },
///   "getAppsFlyerUID": { "return": "af-1" } }</code>
/// "answer" is "success", "failure", "none" (never answers) or "throw" (the call fails with a Java exception); any method can be made to throw. A file that can't be read or parsed is logged and
/// the defaults stay.
/// </summary>
public sealed class SdkOutcomes
{
    public const string EnvironmentVariable = "ZORVU_SDK_OUTCOMES";
    public const string LogPrefix = "ZorvuSdkApiManager: ";

    private readonly Dictionary<string, SdkOutcome> m_Outcomes = new(StringComparer.Ordinal);

    /// <summary>The outcomes of the file the environment names, or only defaults.</summary>
    public static SdkOutcomes FromEnvironment()
    {
        var outcomes = new SdkOutcomes();
        var path = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(path)) outcomes.LoadFile(path);
        return outcomes;
    }

    public SdkOutcome Get(string method)
    {
        lock (m_Outcomes) return m_Outcomes.TryGetValue(method, out var o) ? o : SdkOutcome.Succeed();
    }

    /// <summary>Whether a tester scripted this method.</summary>
    public bool Has(string method)
    {
        lock (m_Outcomes) return m_Outcomes.ContainsKey(method);
    }

    public void Set(string method, SdkOutcome outcome)
    {
        lock (m_Outcomes) m_Outcomes[method] = outcome;
    }

    public void Clear()
    {
        lock (m_Outcomes) m_Outcomes.Clear();
    }

    /// <summary>Reads a file of outcomes; false (with a log line, nothing changed) when it is unreadable or malformed.</summary>
    public bool LoadFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError(LogPrefix + "can't read the outcome file " + path + ": " + ex.Message);
            return false;
        }
        try
        {
            var parsed = Parse(text);
            lock (m_Outcomes)
            {
                foreach (var (k, v) in parsed) m_Outcomes[k] = v;
            }
            return true;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            Debug.LogError(LogPrefix + "the outcome file " + path + " is malformed, defaults kept: " + ex.Message);
            return false;
        }
    }

    /// <summary>Parses outcome JSON; throws <see cref="FormatException"/> on a shape it does not know.</summary>
    public static Dictionary<string, SdkOutcome> Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        var result = new Dictionary<string, SdkOutcome>(StringComparer.Ordinal);
        foreach (var method in doc.RootElement.EnumerateObject())
        {
            if (method.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"'{method.Name}' is not an object");
            var outcome = new SdkOutcome();
            foreach (var p in method.Value.EnumerateObject())
            {
                outcome = p.Name switch
                {
                    "answer" => outcome with { Answer = AnswerOf(p.Value, method.Name) },
                    "code" => outcome with { Code = p.Value.GetInt32() },
                    "msg" => outcome with { Msg = p.Value.GetString() ?? "" },
                    "delayMs" => outcome with { DelayMs = Math.Clamp(p.Value.GetInt32(), 0, 60_000) },
                    "payload" => outcome with { Payload = PayloadOf(p.Value, method.Name) },
                    "return" => outcome with { Return = Scalar(p.Value, method.Name) },
                    _ => throw new FormatException($"'{method.Name}' has an unknown key '{p.Name}'"),
                };
            }
            result[method.Name] = outcome;
        }
        return result;
    }

    private static SdkAnswer AnswerOf(JsonElement e, string method) => e.GetString() switch
    {
        "success" => SdkAnswer.Success,
        "failure" => SdkAnswer.Failure,
        "none" => SdkAnswer.None,
        "throw" => SdkAnswer.Throw,
        var other => throw new FormatException($"'{method}' has the unknown answer '{other}'"),
    };

    private static Dictionary<string, object?> PayloadOf(JsonElement e, string method)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"the payload of '{method}' is not an object");
        var payload = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject()) payload[p.Name] = Scalar(p.Value, method);
        return payload;
    }

    private static object? Scalar(JsonElement e, string method) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number when e.TryGetInt64(out var l) => l,
        JsonValueKind.Number => e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Null => null,
        _ => throw new FormatException($"a value of '{method}' is not a text, number, boolean or null"),
    };
}
