/*
 * Turns the JSON build description into a flat list of bundle plans. Load parses the file, refuses
 * unknown members, then handles each entry in turn: "source" gives one plan, "each" gives one per
 * child of the folder. Paths are checked against the content folder on the way, and the mistakes
 * it detects are raised as BuildException with the description path in front. Whether keys, file
 * names and dependencies fit together is left to ContentBuild, which consumes the plans.
 */
using System.Text.Json;

namespace BundleBuilder;

/// <summary>
/// The build description "bundles.json" of a content folder:
/// <code>
/// { "keyPrefix": "Assets/ResourcesAb/",
///   "bundles": [ { "each": "Icon" },
///                { "source": "UIPrefab/UIHudPanel.prefab", "deps": ["Icon/Misc"] },
///                { "source": "Shader/GrayUI.shader", "file": "shader/grayui.bundle" } ] }
/// </code>
/// "source" makes one bundle of a file or folder; "each" makes one bundle of every file and folder directly inside
/// a folder. A bundle's key is the prefix followed by its source path; "key" replaces it, "file" replaces the bundle
/// file name (the source path in lower case with ".bundle"), "deps" declares dependencies (keys, with or without the
/// prefix) beyond those found from references.
/// </summary>
public sealed class BuildDescription
{
    public const string FileName = "bundles.json";

    private static readonly string[] s_TopMembers = ["keyPrefix", "bundles"];
    private static readonly string[] s_EntryMembers = ["source", "each", "key", "file", "deps"];

    public BuildDescription(string keyPrefix, IReadOnlyList<BundlePlan> bundles)
    {
        KeyPrefix = keyPrefix;
        Bundles = bundles;
    }

    public string KeyPrefix { get; }

    public IReadOnlyList<BundlePlan> Bundles { get; }

    /// <summary>Reads the description and expands it against the content folder; mistakes raise <see cref="BuildException"/>.</summary>
    public static BuildDescription Load(string descriptionPath, string contentRoot)
    {
        BuildException Bad(string why) => new($"{descriptionPath}: {why}");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(descriptionPath), new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
            });
        }
        catch (JsonException ex)
        {
            throw Bad($"not valid JSON ({ex.Message})");
        }
        catch (IOException ex)
        {
            throw Bad(ex.Message);
        }
        // The elements read below are valid only until the document is disposed, so whatever goes
        // into a plan is taken out as a string first.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad("the description must be a JSON object");
            // Unknown names are refused rather than ignored, so a misspelt member cannot silently
            // change the build.
            foreach (var p in root.EnumerateObject())
            {
                if (Array.IndexOf(s_TopMembers, p.Name) < 0) throw Bad($"unexpected member \"{p.Name}\"");
            }
            var prefix = root.TryGetProperty("keyPrefix", out var kp) ? kp.GetString() ?? string.Empty : string.Empty;
            // "Assets/ResourcesAb" becomes "Assets/ResourcesAb/", since keys are made by plain
            // joining. Without a prefix it stays empty and a key equals its source path.
            if (prefix.Length > 0 && !prefix.EndsWith('/')) prefix += "/";
            if (!root.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Array)
                throw Bad("\"bundles\" must be an array");

            var plans = new List<BundlePlan>();
            var index = 0;
            foreach (var b in bundles.EnumerateArray())
            {
                // Entries are counted from zero in messages: the first is "bundle entry 0".
                var where = $"bundle entry {index++}";
                if (b.ValueKind != JsonValueKind.Object) throw Bad($"{where} is not an object");
                foreach (var p in b.EnumerateObject())
                {
                    if (Array.IndexOf(s_EntryMembers, p.Name) < 0) throw Bad($"{where} has an unexpected member \"{p.Name}\"");
                }
                var source = Text(b, "source", where, Bad);
                var each = Text(b, "each", where, Bad);
                var key = Text(b, "key", where, Bad);
                var file = Text(b, "file", where, Bad);
                var deps = new List<string>();
                if (b.TryGetProperty("deps", out var d))
                {
                    if (d.ValueKind != JsonValueKind.Array || d.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.String))
                        throw Bad($"{where}: \"deps\" must be an array of keys");
                    deps.AddRange(d.EnumerateArray().Select(x => x.GetString()!));
                }
                // The two tests are equal when both members are missing or both are given; either
                // way the entry is refused.
                if ((source is null) == (each is null)) throw Bad($"{where} needs exactly one of \"source\" and \"each\"");
                if (source is not null)
                {
                    CheckRelative(source, where, Bad);
                    // Only a given file name needs the check; the default one is derived from the
                    // source, which has just passed it.
                    if (file is not null) CheckRelative(file, where, Bad);
                    if (!File.Exists(Path.Combine(contentRoot, source)) && !Directory.Exists(Path.Combine(contentRoot, source)))
                        throw Bad($"{where}: source {source} does not exist");
                    plans.Add(new BundlePlan(key ?? prefix + source, source, file ?? DefaultFileName(source), deps));
                    continue;
                }
                // One key or file name cannot serve several children, which would all collide on
                // it.
                if (key is not null || file is not null) throw Bad($"{where}: \"key\" and \"file\" cannot go with \"each\"");
                CheckRelative(each!, where, Bad);
                var folder = Path.Combine(contentRoot, each!);
                if (!Directory.Exists(folder)) throw Bad($"{where}: folder {each} does not exist");
                // Names starting with a dot are skipped, and so are ".sprites.json" files, which
                // ContentBuild packs with their picture. The ordinal sort makes the order of plans
                // independent of how the file system lists the folder.
                var children = Directory.EnumerateFileSystemEntries(folder)
                    .Select(Path.GetFileName)
                    .Where(n => n is not null && !n.StartsWith('.') && !n.EndsWith(".sprites.json", StringComparison.OrdinalIgnoreCase))
                    .Order(StringComparer.Ordinal);
                foreach (var child in children)
                {
                    // With "each" set to "Icon" and a child "Misc", the source is "Icon/Misc", the
                    // key "Assets/ResourcesAb/Icon/Misc" under that prefix, and the file
                    // "icon/misc.bundle". The children share one list of declared dependencies.
                    var childSource = each!.TrimEnd('/') + "/" + child;
                    plans.Add(new BundlePlan(prefix + childSource, childSource, DefaultFileName(childSource), deps));
                }
            }
            return new BuildDescription(prefix, plans);
        }
    }

    /// <summary>
    /// Keeps the source's extension, so "UIPrefab/UIHudPanel.prefab" gives
    /// "uiprefab/uihudpanel.prefab.bundle", and a prefab and a picture of the same base name get
    /// different files.
    /// </summary>
    public static string DefaultFileName(string source) => source.Replace('\\', '/').TrimEnd('/').ToLowerInvariant() + ".bundle";

    /// <summary>
    /// Returns null only when the member is missing; a JSON null, another type or a blank string is
    /// an error. Backslashes become slashes here, which CheckRelative relies on when it splits the
    /// path.
    /// </summary>
    private static string? Text(JsonElement e, string member, string where, Func<string, BuildException> bad)
    {
        if (!e.TryGetProperty(member, out var v)) return null;
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString())) throw bad($"{where}: \"{member}\" must be a non-empty string");
        return v.GetString()!.Replace('\\', '/');
    }

    private static void CheckRelative(string path, string where, Func<string, BuildException> bad)
    {
        // Whole segments are compared: "a/../b" is refused, while "a..b" passes.
        if (Path.IsPathRooted(path) || path.Split('/').Any(p => p == ".."))
            throw bad($"{where}: {path} must be a path inside the content folder");
    }
}
