/*
 * Turns prefab or scene JSON into a PrefabDocument, checking structure and values as it goes.
 * Parse builds a JsonDocument, Read checks the header and walks the roots, and ReadObject recurses
 * through children while handing components to ReadComponent. One set of ids travels through the
 * whole walk, so objects and components share a single id space per file. The error factory made
 * in Parse travels with it, so messages start with the kind and source. Component field values are
 * kept as JSON, with only their text checked here.
 */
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
    /// <summary>
    /// Compared for equality, so raising it makes files of the earlier version refused.
    /// </summary>
    public const int FormatVersion = 1;

    // Each level of objects takes two levels of JSON (the object and its "children" array).
    private const int MaxJsonDepth = 512;

    /// <summary>
    /// These lists are allow-lists for CheckMembers; a member added to the format needs an entry
    /// here as well as code that reads it, or files using it are refused.
    /// </summary>
    private static readonly string[] s_TopMembers = ["format", "version", "objects"];
    private static readonly string[] s_ObjectMembers = ["id", "name", "active", "components", "children"];
    private static readonly string[] s_ComponentMembers = ["id", "type", "fields"];

    public static PrefabDocument Parse(string json, string source, PrefabKind expected) =>
        Parse(Encoding.UTF8.GetBytes(json), source, expected);

    /// <summary>
    /// A null array raises ArgumentNullException; bad content raises InvalidDataException.
    /// </summary>
    public static PrefabDocument Parse(byte[] data, string source, PrefabKind expected)
    {
        ArgumentNullException.ThrowIfNull(data);
        InvalidDataException Bad(string why) => new($"{KindName(expected)} {source}: {why}");
        JsonDocument doc;
        try
        {
            var body = data.AsMemory();
            // JsonDocument does not accept a UTF-8 byte order mark in a memory block, so one is
            // sliced off without copying the array.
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
            try
            {
                // InvalidDataException is neither of the types caught below, so refusals raised by
                // Read leave with their own message.
                return Read(doc.RootElement, expected, Bad);
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
            {
                // Valid syntax whose escapes spell no text (a lone surrogate such as "\ud800").
                throw Bad($"not valid JSON ({ex.Message})");
            }
        }
    }

    private static PrefabDocument Read(JsonElement root, PrefabKind expected, Func<string, InvalidDataException> bad)
    {
        // Looking up members on anything but an object raises InvalidOperationException, which
        // Parse would report as invalid JSON, so the kind is tested first for a clearer message.
        if (root.ValueKind != JsonValueKind.Object) throw bad("the file must hold a JSON object");
        CheckMembers(root, s_TopMembers, null, "the file", bad);
        // A missing or non-string format becomes null and fails the same comparison as a wrong
        // one, such as a scene file parsed as a prefab.
        var format = root.TryGetProperty("format", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null;
        if (format != KindName(expected)) throw bad($"\"format\" must be \"{KindName(expected)}\"");
        // TryGetInt32 raises on a non-number, hence the kind test before it; it returns false for
        // 1.5 or a value beyond int range.
        if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var version))
            throw bad("\"version\" must be a whole number");
        if (version != FormatVersion) throw bad($"version {version} is not supported (this engine reads version {FormatVersion})");
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw bad("\"objects\" must be an array");
        var ids = new HashSet<int>();
        var roots = new List<PrefabObject>();
        foreach (var o in objects.EnumerateArray()) roots.Add(ReadObject(o, null, ids, bad));
        // An empty array is refused for a prefab too, while a scene may have any number of roots,
        // including none.
        if (expected == PrefabKind.Prefab && roots.Count != 1)
            throw bad($"a prefab has exactly one root object, this one has {roots.Count}");
        return new PrefabDocument(expected, roots);
    }

    /// <summary>
    /// Ids are claimed in the order object, components, children, so a repeated id is reported at
    /// its later user: an object with id 5 holding a component with id 5 fails naming the
    /// component.
    /// </summary>
    private static PrefabObject ReadObject(JsonElement e, PrefabPath? parent, HashSet<int> ids, Func<string, InvalidDataException> bad)
    {
        if (e.ValueKind != JsonValueKind.Object) throw bad($"an object under {Where(parent)} is not a JSON object");
        // The name is read before the member check because the path built from it identifies the
        // object in later messages; until then only the parent can be named.
        var name = "GameObject";
        if (e.TryGetProperty("name", out var n))
        {
            if (n.ValueKind != JsonValueKind.String) throw bad($"an object under {Where(parent)} has a \"name\" that is not a string");
            name = n.GetString()!;
        }
        var path = parent is null ? PrefabPath.Root(name) : parent.Child(name);
        CheckMembers(e, s_ObjectMembers, path, "object {0}", bad);
        var id = ReadId(e, path, null, ids, bad);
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

    private static PrefabComponent ReadComponent(JsonElement e, PrefabPath path, HashSet<int> ids, Func<string, InvalidDataException> bad)
    {
        if (e.ValueKind != JsonValueKind.Object) throw bad($"object {path}: a component is not a JSON object");
        CheckMembers(e, s_ComponentMembers, path, "a component of {0}", bad);
        // The type comes before the id so that a bad id can be reported with the component's type.
        if (!e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(t.GetString()))
            throw bad($"object {path}: a component has no \"type\"");
        var type = t.GetString()!;
        var id = ReadId(e, path, type, ids, bad);
        JsonElement fields;
        if (e.TryGetProperty("fields", out var fs))
        {
            if (fs.ValueKind != JsonValueKind.Object) throw bad($"component {type} of {path}: \"fields\" must be an object");
            // The values are read when the prefab is built; text that cannot be read must fail here, with the file.
            CheckText(fs);
            // The clone has its own storage; without it the fields would become unreadable once
            // Parse disposes the document.
            fields = fs.Clone();
        }
        else
        {
            // A missing member yields an empty object rather than a default JsonElement, whose
            // kind is Undefined and which raises when enumerated.
            using var empty = JsonDocument.Parse("{}");
            fields = empty.RootElement.Clone();
        }
        return new PrefabComponent(id, type, fields);
    }

    /// <summary>
    /// Returns null when the member is absent, so ids are optional; an explicit JSON null is
    /// refused like any other non-number.
    /// </summary>
    private static int? ReadId(JsonElement e, PrefabPath path, string? componentType, HashSet<int> ids, Func<string, InvalidDataException> bad)
    {
        if (!e.TryGetProperty("id", out var v)) return null;
        string What() => componentType is null ? $"object {path}" : $"component {componentType} of {path}";
        // Refuses 0, -3, 1.5 and 2147483648 alike; the kind test must stay first because
        // TryGetInt32 raises on non-numbers.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var id) || id <= 0) throw bad($"{What()}: \"id\" must be a positive whole number");
        if (!ids.Add(id)) throw bad($"{What()}: id {id} is used twice in the file");
        return id;
    }

    /// <summary>
    /// Names match exactly, including case, so "Name" is refused where "name" is allowed. The path
    /// fills the {0} of whatFormat, and may be null when the format has no placeholder.
    /// </summary>
    private static void CheckMembers(JsonElement e, string[] allowed, PrefabPath? path, string whatFormat, Func<string, InvalidDataException> bad)
    {
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(allowed, p.Name) < 0) throw bad($"{string.Format(whatFormat, path)} has an unexpected member \"{p.Name}\"");
        }
    }

    /// <summary>Reads every member name and string below the element once; one that spells no text raises.</summary>
    private static void CheckText(JsonElement root)
    {
        // JsonDocument checks syntax but decodes escapes only when text is read, so each string is
        // read and discarded. An explicit stack replaces recursion; visiting order does not matter
        // because nothing is collected.
        var stack = new Stack<JsonElement>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        _ = p.Name;
                        stack.Push(p.Value);
                    }
                    break;
                case JsonValueKind.Array:
                    foreach (var x in e.EnumerateArray()) stack.Push(x);
                    break;
                case JsonValueKind.String:
                    _ = e.GetString();
                    break;
            }
        }
    }

    private static string Where(PrefabPath? path) => path is null ? "the top" : path.ToString();

    /// <summary>
    /// Serves both as the required "format" value and as the prefix of error messages, so changing
    /// a word here changes which files are accepted.
    /// </summary>
    private static string KindName(PrefabKind kind) => kind == PrefabKind.Scene ? "scene" : "prefab";
}
