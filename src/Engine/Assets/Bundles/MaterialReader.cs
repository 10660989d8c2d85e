/*
 * Turns the JSON description of a material into a Material, and can also list the assets it names
 * without resolving them. Both public entry points start in Open, which parses the text and
 * refuses unknown members. Read then resolves the shader first, because the material is
 * constructed around it, and applies floats, colours, vectors and textures in that order. The
 * first problem found stops the work with an InvalidDataException, so a half-filled material is
 * never returned.
 */
using System.Text.Json;

namespace HostEngine.Assets;

/// <summary>
/// Builds a material from its JSON description:
/// <c>{"shader": "GrayUI.shader", "floats": {"_Amount": 1}, "colors": {"_Color": "#FFFFFFFF"},
/// "vectors": {"_Rect": [0, 0, 1, 1]}, "textures": {"_MainTex": "Misc.png"}}</c>.
/// A shader or texture is named by its asset name in the same bundle or by an asset reference object.
/// </summary>
public static class MaterialReader
{
    /// <summary>
    /// Open compares member names with this list exactly, including case. A new group has to be
    /// added here as well as handled in Read, or descriptions that use it are refused.
    /// </summary>
    private static readonly string[] s_Members = ["shader", "floats", "colors", "vectors", "textures"];

    /// <summary>The asset references the description makes (shader and textures), for dependency discovery.</summary>
    public static IReadOnlyList<AssetReference> References(ReadOnlySpan<byte> json)
    {
        using var doc = Open(json);
        var refs = new List<AssetReference>();
        var root = doc.RootElement;
        // More lenient than Read: a missing shader adds nothing here, and a "textures" member that
        // is not an object is skipped, while Read throws for both.
        if (root.TryGetProperty("shader", out var shader)) refs.Add(ReadReference(shader, "shader"));
        if (root.TryGetProperty("textures", out var textures) && textures.ValueKind == JsonValueKind.Object)
        {
            foreach (var t in textures.EnumerateObject())
            {
                // A null texture is a deliberate "no texture" and so makes no dependency. Repeats
                // are kept: two properties naming the same picture give two entries.
                if (t.Value.ValueKind != JsonValueKind.Null) refs.Add(ReadReference(t.Value, t.Name));
            }
        }
        return refs;
    }

    public static Material Read(ReadOnlySpan<byte> json, string name, AssetBundle? bundle)
    {
        using var doc = Open(json);
        var root = doc.RootElement;
        if (!root.TryGetProperty("shader", out var shaderRef)) throw Bad("no \"shader\"");
        // The cast turns an asset of another type into null, so a wrong type and a failed lookup
        // both end in the same exception.
        var shader = ReadReference(shaderRef, "shader").Resolve(bundle, typeof(Shader), out var error) as Shader
                     ?? throw Bad($"shader not found: {error}");
        // The constructor takes over the shader's name; the initializer then replaces it with the
        // caller's.
        var material = new Material(shader) { name = name };
        foreach (var (prop, value) in Members(root, "floats"))
        {
            if (value.ValueKind != JsonValueKind.Number) throw Bad($"float {prop} is not a number");
            material.SetFloat(prop, (float)value.GetDouble());
        }
        foreach (var (prop, value) in Members(root, "colors"))
        {
            if (!ColorText.TryRead(value, out var c)) throw Bad($"colour {prop} is not \"#RRGGBB(AA)\" or [r, g, b(, a)]");
            material.SetColor(prop, c);
        }
        foreach (var (prop, value) in Members(root, "vectors"))
        {
            // The kind is tested first because GetArrayLength and EnumerateArray throw
            // InvalidOperationException on anything but an array.
            if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 4 || value.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
                throw Bad($"vector {prop} is not an array of 4 numbers");
            var f = value.EnumerateArray().Select(x => (float)x.GetDouble()).ToArray();
            material.SetVector(prop, new Vector4(f[0], f[1], f[2], f[3]));
        }
        foreach (var (prop, value) in Members(root, "textures"))
        {
            if (value.ValueKind == JsonValueKind.Null)
            {
                // Stores an entry holding null, so HasProperty is true for it, unlike a property
                // the description leaves out.
                material.SetTexture(prop, null);
                continue;
            }
            var texture = ReadReference(value, prop).Resolve(bundle, typeof(Texture2D), out var texError) as Texture2D
                          ?? throw Bad($"texture {prop} not found: {texError}");
            material.SetTexture(prop, texture);
        }
        return material;
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it, after which elements taken from
    /// it can no longer be read.
    /// </summary>
    private static JsonDocument Open(ReadOnlySpan<byte> json)
    {
        JsonDocument doc;
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            doc = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException ex)
        {
            throw Bad($"not valid JSON ({ex.Message})");
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            // The caller never receives the document on this path, so its using cannot release it;
            // the same holds for the unexpected member below.
            doc.Dispose();
            throw Bad("the description must be a JSON object");
        }
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (Array.IndexOf(s_Members, p.Name) < 0)
            {
                doc.Dispose();
                throw Bad($"unexpected member \"{p.Name}\"");
            }
        }
        return doc;
    }

    /// <summary>
    /// Runs lazily: the object check happens when the loop starts, and the document must stay open
    /// until it ends. A missing group yields nothing. A name repeated inside a group is yielded
    /// each time, so the last value set wins.
    /// </summary>
    private static IEnumerable<(string, JsonElement)> Members(JsonElement root, string group)
    {
        if (!root.TryGetProperty(group, out var g)) yield break;
        if (g.ValueKind != JsonValueKind.Object) throw Bad($"\"{group}\" must be an object");
        foreach (var p in g.EnumerateObject()) yield return (p.Name, p.Value);
    }

    private static AssetReference ReadReference(JsonElement e, string what)
    {
        // A plain name such as "Misc.png" becomes a reference with an empty first argument; other
        // values go to TryRead.
        if (e.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(e.GetString())) return new AssetReference(string.Empty, e.GetString()!);
        if (AssetReference.TryRead(e, out var r, out var error))
        {
            // A true result with an error is a reference that was recognised but is malformed, so
            // its own message is reported; false falls through to the general one.
            if (error is not null) throw Bad($"{what}: {error}");
            return r;
        }
        throw Bad($"{what} must be an asset name or {{\"$asset\": key, \"name\": name}}");
    }

    private static InvalidDataException Bad(string why) => new("material: " + why);
}
