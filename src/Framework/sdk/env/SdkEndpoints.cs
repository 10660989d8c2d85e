/*
 * Turns the packaged endpoint file into one checked, read-only set of addresses for a single
 * environment. Load reads the text and hands it to Parse, which collects the environment's entry,
 * borrows two addresses from "test" for "preview", checks the lot and only then calls the private
 * constructor. An instance therefore holds every address or does not exist. Load reports an
 * unusable file by logging and returning null, while Parse throws.
 */
using System.Text.Json;
using Framework.Resources;
using HostEngine;

namespace ZORVU.Env;

/// <summary>
/// The SDK endpoints of one server environment, read from the packaged "sdkendpoints.json": the deployment
/// decides the addresses, the repository carries placeholders only. The preview environment has no log or
/// account service of its own and uses the test environment's.
/// </summary>
public sealed class SdkEndpoints
{
    public const string FileName = "sdkendpoints.json";
    public const string LogPrefix = "SdkEndpoints: ";

    /// <summary>
    /// Both the list of required keys and the list of permitted ones: Parse demands each, Entry
    /// refuses anything else. A new endpoint needs its key here and a matching property set in the
    /// constructor.
    /// </summary>
    private static readonly string[] s_Keys =
        ["sdk", "sdk_log", "account", "gateway", "chat", "personal_data_page", "special_data_page", "push", "chat_connect"];

    /// <summary>
    /// The indexers would throw on a missing key, so this relies on Parse having checked the whole
    /// of s_Keys first.
    /// </summary>
    private SdkEndpoints(IReadOnlyDictionary<string, string> urls)
    {
        Sdk = urls["sdk"];
        SdkLog = urls["sdk_log"];
        Account = urls["account"];
        Gateway = urls["gateway"];
        Chat = urls["chat"];
        PersonalDataPage = urls["personal_data_page"];
        SpecialDataPage = urls["special_data_page"];
        Push = urls["push"];
        ChatConnect = urls["chat_connect"];
    }

    public string Sdk { get; }

    public string SdkLog { get; }

    public string Account { get; }

    /// <summary>The gateway, which the word filter shares.</summary>
    public string Gateway { get; }

    public string Chat { get; }

    public string PersonalDataPage { get; }

    public string SpecialDataPage { get; }

    public string Push { get; }

    /// <summary>The chat's secure WebSocket address.</summary>
    public string ChatConnect { get; }

    /// <summary>The packaged file's endpoints of an environment ("test", "preview" or "release"); null (logged) when the file or the entry is unusable.</summary>
    public static SdkEndpoints? Load(string environment)
    {
        string text = LoadFileUtils.LoadPersistOrStreamingAssetsFile(Path.Combine(PathManager.fileListSrcPath, FileName));
        if (string.IsNullOrWhiteSpace(text))
        {
            Debug.LogError(LogPrefix + "the packaged " + FileName + " is missing or empty");
            return null;
        }
        try
        {
            // Only malformed JSON and failed checks become null here; any other exception reaches
            // the caller.
            return Parse(text, environment);
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            Debug.LogError(LogPrefix + FileName + " is unusable: " + ex.Message);
            return null;
        }
    }

    /// <summary>Parses and checks the endpoints of one environment; throws <see cref="FormatException"/> naming the first fault.</summary>
    public static SdkEndpoints Parse(string json, string environment)
    {
        // A valid file nests two objects, the top level and an entry; nesting deeper than four
        // raises a JsonException, which Load handles.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        var urls = Entry(doc.RootElement, environment);
        if (environment == "preview")
        {
            var test = Entry(doc.RootElement, "test");
            foreach (var shared in new[] { "sdk_log", "account" })
            {
                if (urls.ContainsKey(shared)) throw new FormatException($"'preview.{shared}' is set, but preview uses the test environment's");
                urls[shared] = test.TryGetValue(shared, out var v) ? v : throw new FormatException($"'test.{shared}' is missing");
            }
        }
        // Runs after the preview merge, so borrowed addresses are checked too. A preview entry
        // brings seven keys and gets two from "test", making the nine required.
        foreach (var key in s_Keys)
        {
            if (!urls.TryGetValue(key, out var url)) throw new FormatException($"'{environment}.{key}' is missing");
            Check(environment + "." + key, url, key == "chat_connect" ? "wss" : "https");
        }
        if (!urls["personal_data_page"].EndsWith("/#/", StringComparison.Ordinal)) throw new FormatException($"'{environment}.personal_data_page' must end in \"/#/\"");
        if (!urls["special_data_page"].EndsWith('/')) throw new FormatException($"'{environment}.special_data_page' must end in \"/\"");
        return new SdkEndpoints(urls);
    }

    /// <summary>
    /// Collects one environment's addresses as text without judging them. An unknown key is refused
    /// by name, so a misspelt one is reported as such and not merely as a missing endpoint.
    /// </summary>
    private static Dictionary<string, string> Entry(JsonElement root, string environment)
    {
        if (!root.TryGetProperty(environment, out var entry) || entry.ValueKind != JsonValueKind.Object)
            throw new FormatException($"there is no entry '{environment}'");
        var urls = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in entry.EnumerateObject())
        {
            if (Array.IndexOf(s_Keys, p.Name) < 0) throw new FormatException($"'{environment}.{p.Name}' is not an endpoint kind");
            if (p.Value.ValueKind != JsonValueKind.String) throw new FormatException($"'{environment}.{p.Name}' is not a text");
            urls[p.Name] = p.Value.GetString()!;
        }
        return urls;
    }

    private static void Check(string what, string url, string scheme)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != scheme || uri.Host.Length == 0)
            throw new FormatException($"'{what}' is not a {scheme} address");
    }
}
