using System.Text;
using System.Text.Json;

namespace HostEngine.Assets;

/// <summary>
/// Reads the JSON form of prefabs and scenes (described in README.md beside this file). The reader is strict: an
/// unknown member, a repeated id or a value of the wrong kind refuses the file with an
/// <see cref="InvalidDataException"/>, so mistakes surface when the bundle is built rather than at run time.
/// </summary>
public static class PrefabReader
{
    public const int FormatVersion = 1;

    // Each level of objects takes two levels of JSON (the object and its "children" array).
    private const int MaxJsonDepth = 512;

    private static readonly string[] s_TopMembers = ["format", "version", "objects"];
    private static readonly string[] s_ObjectMembers = ["id", "name", "active", "components", "children"];
    private static readonly string[] s_ComponentMembers = ["id", "type", "fields"];

    public static PrefabDocument Parse(string json, string source, PrefabKind expected) =>
        Parse(Encoding.UTF8.GetBytes(json), source, expected);

    public static PrefabDocument Parse(byte[] data, string source, PrefabKind expected)
    {
        ArgumentNullException.ThrowIfNull(data);
        InvalidDataException Bad(string why) => new($"{KindName(expected)} {source}: {why}");
        JsonDocument doc;
        try
        {
            var body = data.AsMemory();
            if (body.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) body = body[3..];
            doc = JsonDocument.Parse(body, new JsonDocumentOptions
            {
                MaxDepth = MaxJsonDepth, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
            });
        }
        catch (JsonException ex)
        {
            throw Bad($"not valid JSON ({ex.Message})");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad("the file must hold a JSON object");
            CheckMembers(root, s_TopMembers, "the file", Bad);
            var format = root.TryGetProperty("format", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null;
            if (format != KindName(expected)) throw Bad($"\"format\" must be \"{KindName(expected)}\"");
            if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var version))
                throw Bad("\"version\" must be a whole number");
            if (version != FormatVersion) throw Bad($"version {version} is not supported (this engine reads version {FormatVersion})");
            if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw Bad("\"objects\" must be an array");
            var ids = new HashSet<int>();
            var roots = new List<PrefabObject>();
            foreach (var o in objects.EnumerateArray()) roots.Add(ReadObject(o, "", ids, Bad));
            if (expected == PrefabKind.Prefab && roots.Count != 1)
                throw Bad($"a prefab has exactly one root object, this one has {roots.Count}");
            return new PrefabDocument(expected, roots);
        }
    }

    private static PrefabObject ReadObject(JsonElement e, string parentPath, HashSet<int> ids, Func<string, InvalidDataException> bad)
    {
        if (e.ValueKind != JsonValueKind.Object) throw bad($"an object under {Where(parentPath)} is not a JSON object");
        var name = "GameObject";
        if (e.TryGetProperty("name", out var n))
        {
            if (n.ValueKind != JsonValueKind.String) throw bad($"an object under {Where(parentPath)} has a \"name\" that is not a string");
            name = n.GetString()!;
        }
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        CheckMembers(e, s_ObjectMembers, $"object {path}", bad);
        var id = ReadId(e, $"object {path}", ids, bad);
        var active = true;
        if (e.TryGetProperty("active", out var a))
        {
            if (a.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw bad($"object {path}: \"active\" must be true or false");
            active = a.GetBoolean();
        }
        var components = new List<PrefabComponent>();
        if (e.TryGetProperty("components", out var cs))
        {
            if (cs.ValueKind != JsonValueKind.Array) throw bad($"object {path}: \"components\" must be an array");
            foreach (var c in cs.EnumerateArray()) components.Add(ReadComponent(c, path, ids, bad));
        }
        var children = new List<PrefabObject>();
        if (e.TryGetProperty("children", out var ch))
        {
            if (ch.ValueKind != JsonValueKind.Array) throw bad($"object {path}: \"children\" must be an array");
            foreach (var c in ch.EnumerateArray()) children.Add(ReadObject(c, path, ids, bad));
        }
        return new PrefabObject(id, name, active, components, children);
    }

    private static PrefabComponent ReadComponent(JsonElement e, string path, HashSet<int> ids, Func<string, InvalidDataException> bad)
    {
        if (e.ValueKind != JsonValueKind.Object) throw bad($"object {path}: a component is not a JSON object");
        CheckMembers(e, s_ComponentMembers, $"a component of {path}", bad);
        if (!e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(t.GetString()))
            throw bad($"object {path}: a component has no \"type\"");
        var type = t.GetString()!;
        var id = ReadId(e, $"component {type} of {path}", ids, bad);
        JsonElement fields;
        if (e.TryGetProperty("fields", out var fs))
        {
            if (fs.ValueKind != JsonValueKind.Object) throw bad($"component {type} of {path}: \"fields\" must be an object");
            fields = fs.Clone();
        }
        else
        {
            using var empty = JsonDocument.Parse("{}");
            fields = empty.RootElement.Clone();
        }
        return new PrefabComponent(id, type, fields);
    }

    private static int? ReadId(JsonElement e, string what, HashSet<int> ids, Func<string, InvalidDataException> bad)
    {
        if (!e.TryGetProperty("id", out var v)) return null;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var id) || id <= 0) throw bad($"{what}: \"id\" must be a positive whole number");
        if (!ids.Add(id)) throw bad($"{what}: id {id} is used twice in the file");
        return id;
    }

    private static void CheckMembers(JsonElement e, string[] allowed, string what, Func<string, InvalidDataException> bad)
    {
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(allowed, p.Name) < 0) throw bad($"{what} has an unexpected member \"{p.Name}\"");
        }
    }

    private static string Where(string path) => path.Length == 0 ? "the top" : path;

    private static string KindName(PrefabKind kind) => kind == PrefabKind.Scene ? "scene" : "prefab";
}
