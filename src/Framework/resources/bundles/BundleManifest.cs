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

    /// <summary>The longest dependency chain a key may head; a key with a longer one fails to load, like a cycle.</summary>
    public const int MaxDependencyDepth = 4096;

    /// <summary>A manifest with more keys than this is refused as a whole.</summary>
    public const int MaxKeys = 1_000_000;

    private Dictionary<string, string> m_Cycles = new(StringComparer.Ordinal);
    private Dictionary<string, string> m_Errors = new(StringComparer.Ordinal);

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

    /// <summary>
    /// Why the key cannot be loaded with its dependencies ("dependency cycle: ..." or an over-deep chain), or null.
    /// Every key the dependencies of a key without one reach is without one too.
    /// </summary>
    public string? GetDependencyError(string key) => key is not null && m_Errors.TryGetValue(key, out var e) ? e : null;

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
                    if (form.keys.Count == MaxKeys) throw Bad($"more than {MaxKeys} keys");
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
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException)
        {
            // The last two: valid syntax whose escapes spell no text (a lone surrogate such as "\ud800").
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
    /// Marks every key that lies on a dependency cycle, leads into one, or heads a chain deeper than
    /// <see cref="MaxDependencyDepth"/>. One pass over keys and edges (strongly connected components, found with an
    /// explicit stack so a long chain cannot exhaust the thread's stack); each cycle is logged once, the keys leading
    /// into cycles and the over-deep ones in one line each, so time, memory and log stay in proportion to the manifest.
    /// </summary>
    private void FindCycles()
    {
        m_Cycles = new Dictionary<string, string>(StringComparer.Ordinal);
        m_Errors = new Dictionary<string, string>(StringComparer.Ordinal);
        var keys = BundleMap.Keys.ToArray();
        var n = keys.Length;
        var id = new Dictionary<string, int>(n, StringComparer.Ordinal);
        for (var i = 0; i < n; i++) id[keys[i]] = i;
        // Edges to keys of the manifest; a key unknown to it is a leaf one level down.
        var adj = new int[n][];
        var leafDep = new bool[n];
        for (var i = 0; i < n; i++)
        {
            var deps = BundleMap[keys[i]].deps;
            if (deps is null || deps.Count == 0)
            {
                adj[i] = Array.Empty<int>();
                continue;
            }
            var list = new List<int>(deps.Count);
            foreach (var d in deps)
            {
                if (d is not null && id.TryGetValue(d, out var j)) list.Add(j);
                else if (!string.IsNullOrEmpty(d)) leafDep[i] = true;
            }
            adj[i] = list.ToArray();
        }

        const int Unvisited = -1;
        var index = new int[n];
        Array.Fill(index, Unvisited);
        var low = new int[n];
        var onStack = new bool[n];
        var comp = new int[n];
        var depth = new int[n];
        var cycleOf = new string?[n];
        var tooDeep = new bool[n];
        var members = new Stack<int>();
        var callNode = new int[n];
        var callEdge = new int[n];
        var next = 0;
        var components = 0;
        var leadingIn = new List<string>();
        var overDeep = new List<string>();
        var scc = new List<int>();

        for (var s = 0; s < n; s++)
        {
            if (index[s] != Unvisited) continue;
            var top = 0;
            callNode[0] = s;
            callEdge[0] = 0;
            index[s] = low[s] = next++;
            members.Push(s);
            onStack[s] = true;
            while (top >= 0)
            {
                var v = callNode[top];
                if (callEdge[top] < adj[v].Length)
                {
                    var w = adj[v][callEdge[top]++];
                    if (index[w] == Unvisited)
                    {
                        index[w] = low[w] = next++;
                        members.Push(w);
                        onStack[w] = true;
                        top++;
                        callNode[top] = w;
                        callEdge[top] = 0;
                    }
                    else if (onStack[w] && index[w] < low[v])
                    {
                        low[v] = index[w];
                    }
                    continue;
                }
                top--;
                if (top >= 0 && low[v] < low[callNode[top]]) low[callNode[top]] = low[v];
                if (low[v] != index[v]) continue;

                // v is the first key of its component that the walk reached; every component it reaches is done.
                scc.Clear();
                int m;
                do
                {
                    m = members.Pop();
                    onStack[m] = false;
                    comp[m] = components;
                    scc.Add(m);
                } while (m != v);
                components++;

                if (scc.Count > 1 || Array.IndexOf(adj[v], v) >= 0)
                {
                    var cycle = CycleText(v, adj, comp, keys);
                    var extra = scc.Count > CycleLength(cycle) ? $" ({scc.Count} keys depend on one another)" : string.Empty;
                    Debug.LogError("BundleManifest: dependency cycle " + cycle + extra);
                    foreach (var k in scc) cycleOf[k] = cycle;
                    continue;
                }

                string? inherited = null;
                var deep = false;
                var d = leafDep[v] ? 1 : 0;
                foreach (var w in adj[v])
                {
                    if (cycleOf[w] is { } c)
                    {
                        inherited ??= c;
                        break;
                    }
                    if (tooDeep[w]) deep = true;
                    else if (depth[w] > d) d = depth[w];
                }
                if (inherited is not null)
                {
                    cycleOf[v] = inherited;
                    leadingIn.Add(keys[v]);
                    continue;
                }
                depth[v] = d + 1;
                if (deep || depth[v] > MaxDependencyDepth)
                {
                    tooDeep[v] = true;
                    overDeep.Add(keys[v]);
                }
            }
        }

        var deepError = $"dependency chain deeper than {MaxDependencyDepth} keys";
        for (var i = 0; i < n; i++)
        {
            if (cycleOf[i] is { } c)
            {
                m_Cycles[keys[i]] = c;
                m_Errors[keys[i]] = CycleErrorPrefix + c;
            }
            else if (tooDeep[i])
            {
                m_Errors[keys[i]] = deepError;
            }
        }
        if (leadingIn.Count > 0) Debug.LogError($"BundleManifest: {leadingIn.Count} keys lead into a dependency cycle: {Sample(leadingIn)}");
        if (overDeep.Count > 0) Debug.LogError($"BundleManifest: {overDeep.Count} keys have a {deepError}: {Sample(overDeep)}");
    }

    private const string CycleErrorPrefix = "dependency cycle: ";
    private const string Arrow = " -> ";

    /// <summary>The shortest cycle from the key back to itself inside its component, as "a -> b -> a".</summary>
    private static string CycleText(int start, int[][] adj, int[] comp, string[] keys)
    {
        var from = new Dictionary<int, int>();
        var queue = new Queue<int>();
        queue.Enqueue(start);
        var last = -1;
        while (queue.Count > 0 && last < 0)
        {
            var v = queue.Dequeue();
            foreach (var w in adj[v])
            {
                if (comp[w] != comp[start]) continue;
                if (w == start)
                {
                    last = v;
                    break;
                }
                if (from.TryAdd(w, v)) queue.Enqueue(w);
            }
        }
        var path = new List<string> { keys[start] };
        for (var k = last; k != start; k = from[k]) path.Add(keys[k]);
        path.Add(keys[start]);
        path.Reverse(1, path.Count - 2);
        return string.Join(Arrow, path);
    }

    private static int CycleLength(string cycle)
    {
        var count = 0;
        for (var i = cycle.IndexOf(Arrow, StringComparison.Ordinal); i >= 0; i = cycle.IndexOf(Arrow, i + Arrow.Length, StringComparison.Ordinal)) count++;
        return count;
    }

    private static string Sample(List<string> keys) =>
        keys.Count <= SampleKeys ? string.Join(", ", keys) : string.Join(", ", keys.Take(SampleKeys)) + $" and {keys.Count - SampleKeys} more";

    private const int SampleKeys = 10;
}
