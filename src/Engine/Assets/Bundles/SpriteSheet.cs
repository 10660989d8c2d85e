/*
 * Turns a picture's JSON sidecar into a checked list of sprites. Parse walks the "sprites" array
 * once, with Number reading the required members and Floats the optional ones, and keeps the
 * array's order. The first bad entry rejects the whole table, so callers never get part of one.
 */
using System.Text.Json;

namespace HostEngine.Assets;

/// <summary>
/// The sprite table of a picture, read from its JSON sidecar:
/// <c>{"sprites":[{"name":"star","x":0,"y":16,"width":16,"height":16,"pivot":[0.5,0.5],"border":[0,0,0,0]}]}</c>.
/// Rectangles are in pixels with y up from the bottom of the picture; pivot and border may be left out.
/// </summary>
public sealed class SpriteSheet
{
    /// <summary>
    /// Keeps the given list itself, uncopied and unchecked; the name and bounds checks are made
    /// only in Parse.
    /// </summary>
    public SpriteSheet(IReadOnlyList<SpriteDefinition> sprites) => Sprites = sprites;

    public IReadOnlyList<SpriteDefinition> Sprites { get; }

    /// <summary>Reads and checks a table against the picture's size; a bad table raises <see cref="InvalidDataException"/>.</summary>
    public static SpriteSheet Parse(ReadOnlySpan<byte> json, int textureWidth, int textureHeight)
    {
        var list = new List<SpriteDefinition>();
        // Ordinal comparison makes "star" and "Star" two different sprites.
        var names = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // Names and numbers are copied out of the document inside this block, so the sheet
            // does not depend on it after disposal.
            using var doc = JsonDocument.ParseValue(ref reader);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("sprites", out var sprites)
                || sprites.ValueKind != JsonValueKind.Array)
                throw Bad("the table must be an object with a \"sprites\" array");
            // Counts from zero and serves only the messages for entries that have no usable name
            // yet.
            var index = 0;
            foreach (var s in sprites.EnumerateArray())
            {
                if (s.ValueKind != JsonValueKind.Object) throw Bad($"sprite {index} is not an object");
                // A missing name and one that is not a string both become empty here, so the next
                // check refuses them together.
                var name = s.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
                if (name.Length == 0) throw Bad($"sprite {index} has no name");
                if (!names.Add(name)) throw Bad($"sprite name {name} occurs twice");
                var x = Number(s, "x", name);
                var y = Number(s, "y", name);
                var w = Number(s, "width", name);
                var h = Number(s, "height", name);
                if (w <= 0 || h <= 0) throw Bad($"sprite {name} has no area");
                // Touching the edge is allowed: in a picture 32 pixels high, y 16 with height 16
                // reaches 32 and passes, while y 17 reaches 33 and is refused.
                if (x < 0 || y < 0 || x + w > textureWidth || y + h > textureHeight)
                    throw Bad($"sprite {name} ({x},{y} {w}x{h}) lies outside the {textureWidth}x{textureHeight} picture");
                // Without a pivot the sprite turns on its centre, (0.5, 0.5); without a border all
                // four values are zero.
                var pivot = Floats(s, "pivot", 2, name) is { } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
                var border = Floats(s, "border", 4, name) is { } b ? new Vector4(b[0], b[1], b[2], b[3]) : default;
                list.Add(new SpriteDefinition(name, new Rect(x, y, w, h), pivot, border));
                index++;
            }
        }
        catch (JsonException ex)
        {
            // Only parser errors are reworded here; the exceptions made by Bad are of another type
            // and pass through unchanged.
            throw Bad($"not valid JSON ({ex.Message})");
        }
        return new SpriteSheet(list);
    }

    private static float Number(JsonElement s, string member, string name)
    {
        if (!s.TryGetProperty(member, out var v) || v.ValueKind != JsonValueKind.Number)
            throw Bad($"sprite {name} needs a number \"{member}\"");
        return (float)v.GetDouble();
    }

    /// <summary>
    /// Null means the member is absent and the caller should use its default. A member that is
    /// present but of the wrong shape throws, and that includes a JSON null.
    /// </summary>
    private static float[]? Floats(JsonElement s, string member, int count, string name)
    {
        if (!s.TryGetProperty(member, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count || v.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
            throw Bad($"sprite {name}: \"{member}\" must be an array of {count} numbers");
        return v.EnumerateArray().Select(e => (float)e.GetDouble()).ToArray();
    }

    private static InvalidDataException Bad(string why) => new("sprite table: " + why);
}
