using System.Text;
using System.Text.Json;
using Framework.Core;
using HostEngine;

namespace Framework.Resources;

/// <summary>
/// The bundle manifest "manifest.txt": for every asset key its bundle file and the keys it depends on, kept in the
/// two-list dictionary form <c>{"keys": [...], "values": [{"_path": ..., "_deps": [...]}, ...]}</c>. Dependency
/// cycles are found when the manifest is read; loading a key that lies on or leads into one fails with an error.
/// </summary>
public class BundleManifest
{
    public Dictionary<string, BundleInfo> BundleMap = new();

    private Dictionary<string, string> m_Cycles = new(StringComparer.Ordinal);

    public BundleInfo? Get(string key) => key is not null && BundleMap.TryGetValue(key, out var info) ? info : null;

    public bool TryGetDeps(string key, out List<string>? deps)
    {
        if (key is not null && BundleMap.TryGetValue(key, out var info))
        {
            deps = info.deps ?? new List<string>();
            return true;
        }
        deps = null;
        return false;
    }

    /// <summary>The dependency cycle the key lies on or leads into ("A -> B -> A"), or null.</summary>
    public string? GetCycle(string key) => key is not null && m_Cycles.TryGetValue(key, out var c) ? c : null;

    /// <summary>Reads a manifest file (patch folder or packaged); an unreadable or malformed one raises.</summary>
    public static BundleManifest ReadMainfest(string manifestPath)
    {
        var text = LoadFileUtils.LoadPersistOrStreamingAssetsFile(manifestPath);
        return Parse(text, manifestPath);
    }

    /// <summary>Parses the manifest text; a repeated key or a value of the wrong kind raises <see cref="InvalidDataException"/>.</summary>
    public static BundleManifest Parse(string text, string source = "manifest.txt")
    {
        InvalidDataException Bad(string why) => new($"bundle manifest {source}: {why}");
        if (string.IsNullOrEmpty(text)) throw Bad("the file is empty or could not be read");
        var form = new Serialization<string, BundleInfo>(new Dictionary<string, BundleInfo>());
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad("the manifest must be a JSON object");
            if (root.TryGetProperty("keys", out var keys))
            {
                if (keys.ValueKind != JsonValueKind.Array) throw Bad("\"keys\" must be an array");
                foreach (var k in keys.EnumerateArray())
                {
                    if (k.ValueKind != JsonValueKind.String) throw Bad("every key must be a string");
                    form.keys.Add(k.GetString()!);
                }
            }
            if (root.TryGetProperty("values", out var values))
            {
                if (values.ValueKind != JsonValueKind.Array) throw Bad("\"values\" must be an array");
                var i = 0;
                foreach (var v in values.EnumerateArray()) form.values.Add(ReadInfo(v, i++, Bad));
            }
        }
        catch (JsonException ex)
        {
            throw Bad($"not valid JSON ({ex.Message})");
        }
        try
        {
            form.OnAfterDeserialize();
        }
        catch (ArgumentException)
        {
            var twice = form.keys.GroupBy(k => k).First(g => g.Count() > 1).Key;
            throw Bad($"key {twice} occurs twice");
        }
        var manifest = new BundleManifest { BundleMap = form.ToDictionary() };
        manifest.FindCycles();
        return manifest;
    }

    /// <summary>Writes the manifest in the same form, indented, replacing any existing file.</summary>
    public static bool WriteMainfest(string path, BundleManifest manifest)
    {
        var form = new Serialization<string, BundleInfo>(manifest.BundleMap);
        form.OnBeforeSerialize();
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("keys");
            foreach (var k in form.keys) w.WriteStringValue(k);
            w.WriteEndArray();
            w.WriteStartArray("values");
            foreach (var v in form.values)
            {
                w.WriteStartObject();
                w.WriteString("_path", v.path ?? string.Empty);
                w.WriteStartArray("_deps");
                foreach (var d in v.deps ?? new List<string>()) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = full + ".tmp";
        File.WriteAllBytes(temp, buffer.ToArray());
        File.Move(temp, full, overwrite: true);
        return true;
    }

    private static BundleInfo ReadInfo(JsonElement v, int index, Func<string, InvalidDataException> bad)
    {
        if (v.ValueKind != JsonValueKind.Object) throw bad($"value {index} is not an object");
        var info = new BundleInfo();
        if (v.TryGetProperty("_path", out var p))
        {
            if (p.ValueKind != JsonValueKind.String) throw bad($"value {index}: \"_path\" must be a string");
            info.path = p.GetString()!;
        }
        if (v.TryGetProperty("_deps", out var deps))
        {
            if (deps.ValueKind != JsonValueKind.Array) throw bad($"value {index}: \"_deps\" must be an array");
            foreach (var d in deps.EnumerateArray())
            {
                if (d.ValueKind != JsonValueKind.String) throw bad($"value {index}: every dependency must be a string");
                info.deps.Add(d.GetString()!);
            }
        }
        return info;
    }

    /// <summary>
    /// Marks every key whose dependencies lead into a cycle. The walk keeps its own stack, so a long chain cannot
    /// exhaust the thread's stack either.
    /// </summary>
    private void FindCycles()
    {
        m_Cycles = new Dictionary<string, string>(StringComparer.Ordinal);
        // 0 unseen, 1 on the current path, 2 finished.
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        var reported = new HashSet<string>(StringComparer.Ordinal);
        foreach (var start in BundleMap.Keys)
        {
            if (state.GetValueOrDefault(start) != 0) continue;
            var path = new List<string>();
            var stack = new Stack<(string Key, int Next)>();
            stack.Push((start, 0));
            state[start] = 1;
            path.Add(start);
            while (stack.Count > 0)
            {
                var (key, next) = stack.Pop();
                var deps = BundleMap.TryGetValue(key, out var info) ? info.deps ?? new List<string>() : new List<string>();
                if (next < deps.Count)
                {
                    stack.Push((key, next + 1));
                    var dep = deps[next];
                    var s = state.GetValueOrDefault(dep);
                    if (s == 1)
                    {
                        var from = path.IndexOf(dep);
                        var cycle = string.Join(" -> ", path.Skip(from).Append(dep));
                        if (reported.Add(cycle)) Debug.LogError("BundleManifest: dependency cycle " + cycle);
                        foreach (var k in path) m_Cycles.TryAdd(k, cycle);
                    }
                    else if (s == 2)
                    {
                        if (m_Cycles.TryGetValue(dep, out var inherited)) foreach (var k in path) m_Cycles.TryAdd(k, inherited);
                    }
                    else
                    {
                        state[dep] = 1;
                        path.Add(dep);
                        stack.Push((dep, 0));
                    }
                    continue;
                }
                state[key] = 2;
                path.RemoveAt(path.Count - 1);
            }
        }
    }
}
