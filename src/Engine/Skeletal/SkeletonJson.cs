/*
 * Parses skeleton JSON into a SkeletonData, with Read as the single public entry. Build walks the
 * document in dependency order: slots first, because skins refer to them by name, then events,
 * because animations refer to those. The helpers Array, Object, Text and Finite check the shape of
 * each value and throw, as do the JsonElement getters, and Read turns those exceptions into a null
 * result plus a message. No state is kept between calls.
 */
using System.Text.Json;

namespace HostEngine.Skeletal;

/// <summary>
/// Reads skeleton data from our JSON format (see README.md beside this file). Skeleton files arrive in
/// downloaded bundles, so everything is checked: a file that does not fit is refused whole with a message
/// naming what is wrong, never half read.
/// </summary>
public static class SkeletonJson
{
    /// <summary>
    /// 4 &lt;&lt; 20 is 4,194,304; Read compares it with the string's Length, which counts UTF-16
    /// chars.
    /// </summary>
    public const int MaxBytes = 4 << 20;
    /// <summary>
    /// Applies to each list or object separately, not to the file's total.
    /// </summary>
    public const int MaxItems = 4096;

    /// <summary>The data, or null with <paramref name="error"/> set.</summary>
    public static SkeletonData? Read(string json, Texture2D? atlas, out string? error)
    {
        error = null;
        try
        {
            // An empty string passes here and is refused by the parser with a JsonException.
            if (json is null || json.Length > MaxBytes) throw new FormatException("the file is empty or larger than " + MaxBytes + " bytes");
            // Deeper nesting makes the parser throw. The deepest path read here is 7 levels: root,
            // skins, skin, attachments, slot, attachment, region list. The document is disposed on
            // return, so Build must copy strings and numbers out and keep no JsonElement.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            return Build(doc.RootElement, atlas);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            // These are the types the checks and the JsonElement getters throw for bad input; any
            // other exception reaches the caller, so new checks should throw FormatException.
            error = ex.Message;
            return null;
        }
    }

    private static SkeletonData Build(JsonElement root, Texture2D? atlas)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        // A missing or null name gives an empty one, but a name of another kind makes GetString
        // throw and refuses the file.
        var name = root.TryGetProperty("skeleton", out var sk) && sk.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
        var data = new SkeletonData { Name = name };
        foreach (var s in Array(root, "slots"))
        {
            var slotName = Text(s, "name");
            if (data.FindSlotIndex(slotName) >= 0) throw new FormatException("slot " + slotName + " is given twice");
            var att = s.TryGetProperty("attachment", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;
            // Count before the add is the slot's index, so SlotData.Index equals its list
            // position: 0 for the first slot, 1 for the second.
            data.Slots.Add(new SlotData(data.Slots.Count, slotName, att));
        }
        foreach (var skinJson in Array(root, "skins"))
        {
            var skin = new Skin(Text(skinJson, "name"));
            if (data.FindSkin(skin.Name) is not null) throw new FormatException("skin " + skin.Name + " is given twice");
            if (skinJson.TryGetProperty("attachments", out var bySlot))
            {
                foreach (var slotEntry in Object(bySlot, "attachments of skin " + skin.Name))
                {
                    var index = data.FindSlotIndex(slotEntry.Name);
                    if (index < 0) throw new FormatException("skin " + skin.Name + " names no slot " + slotEntry.Name);
                    foreach (var attEntry in Object(slotEntry.Value, "slot " + slotEntry.Name))
                    {
                        // A name repeated within one slot replaces the earlier attachment but
                        // keeps its place in the skin's order.
                        skin.SetAttachment(index, attEntry.Name, ReadAttachment(attEntry.Name, attEntry.Value, atlas));
                    }
                }
            }
            data.Skins.Add(skin);
        }
        if (root.TryGetProperty("events", out var events))
        {
            foreach (var e in Object(events, "events"))
            {
                // Values left out become 0 or an empty string and serve as defaults for the
                // animations' events below. A repeated event name overwrites the earlier one.
                data.Events[e.Name] = new EventData(e.Name)
                {
                    Int = e.Value.TryGetProperty("int", out var i) ? i.GetInt32() : 0,
                    Float = e.Value.TryGetProperty("float", out var f) ? Finite(f, "float") : 0,
                    String = e.Value.TryGetProperty("string", out var st) ? st.GetString() ?? "" : "",
                };
            }
        }
        if (root.TryGetProperty("animations", out var animations))
        {
            foreach (var a in Object(animations, "animations"))
            {
                // GetProperty throws when the duration is missing, so it is required, unlike the
                // optional values read with TryGetProperty.
                var duration = Finite(a.Value.GetProperty("duration"), "duration of " + a.Name);
                if (duration < 0) throw new FormatException("animation " + a.Name + " has a negative duration");
                var list = new List<SkeletonEvent>();
                foreach (var ev in Array(a.Value, "events"))
                {
                    var evName = Text(ev, "name");
                    if (!data.Events.TryGetValue(evName, out var evData)) throw new FormatException("animation " + a.Name + " raises unknown event " + evName);
                    var time = Finite(ev.GetProperty("time"), "time of " + evName);
                    // Both ends are allowed: with duration 1, an event at 1 is kept and one at 1.5
                    // is refused.
                    if (time < 0 || time > duration) throw new FormatException("event " + evName + " of " + a.Name + " lies outside the animation");
                    // Each value the entry leaves out comes from the event's definition; an
                    // explicit null string gives an empty string, not the default.
                    list.Add(new SkeletonEvent(evData, time)
                    {
                        Int = ev.TryGetProperty("int", out var i) ? i.GetInt32() : evData.Int,
                        Float = ev.TryGetProperty("float", out var f) ? Finite(f, "float") : evData.Float,
                        String = ev.TryGetProperty("string", out var s) ? s.GetString() ?? "" : evData.String,
                    });
                }
                // OrderBy is stable, so events at the same time stay in file order.
                data.Animations[a.Name] = new SkeletonAnimationData(a.Name, duration, list.OrderBy(e => e.Time).ToList());
            }
        }
        return data;
    }

    private static Attachment ReadAttachment(string name, JsonElement j, Texture2D? atlas)
    {
        // A missing type means region, while an explicit null matches no case and is refused.
        var type = j.TryGetProperty("type", out var t) ? t.GetString() : "region";
        switch (type)
        {
            case "point":
                return new PointAttachment(name) { X = Number(j, "x"), Y = Number(j, "y") };
            case "region":
            {
                var att = new RegionAttachment(name) { X = Number(j, "x"), Y = Number(j, "y"), Width = Number(j, "width"), Height = Number(j, "height") };
                if (j.TryGetProperty("color", out var c))
                {
                    if (!Color.TryParseHtmlString(c.GetString(), out var colour)) throw new FormatException("attachment " + name + " has a colour that is not #RRGGBB(AA)");
                    att.Color = colour;
                }
                // Region stays unassigned here without this property; SkeletonGraphic and
                // SkinRepacker pass over pictures whose Region is null.
                if (j.TryGetProperty("region", out var r))
                {
                    if (atlas is null) throw new FormatException("attachment " + name + " has a region but the skeleton has no atlas texture");
                    var v = r.EnumerateArray().Select(x => Finite(x, "region of " + name)).ToArray();
                    // The values are x, y, width and height in atlas pixels. Length is tested
                    // first so the indexing cannot fail. In a 256 wide atlas, x 200 with width 56
                    // just fits (256), and width 57 is refused.
                    if (v.Length != 4 || v[2] <= 0 || v[3] <= 0 || v[0] < 0 || v[1] < 0 || v[0] + v[2] > atlas.width || v[1] + v[3] > atlas.height)
                        throw new FormatException("attachment " + name + " has a region outside its " + atlas.width + "x" + atlas.height + " atlas");
                    att.Region = new Sprite(atlas, new Rect(v[0], v[1], v[2], v[3]), name: name);
                }
                return att;
            }
            default:
                throw new FormatException("attachment " + name + " has unknown type " + type);
        }
    }

    private static IEnumerable<JsonElement> Array(JsonElement parent, string name)
    {
        // A missing list counts as empty, but one given as null is refused by the next check.
        if (!parent.TryGetProperty(name, out var a)) return [];
        if (a.ValueKind != JsonValueKind.Array) throw new FormatException(name + " is not a list");
        if (a.GetArrayLength() > MaxItems) throw new FormatException(name + " has more than " + MaxItems + " entries");
        return a.EnumerateArray().ToArray();
    }

    private static IEnumerable<JsonProperty> Object(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException(what + " is not an object");
        var props = e.EnumerateObject().ToArray();
        if (props.Length > MaxItems) throw new FormatException(what + " has more than " + MaxItems + " entries");
        return props;
    }

    /// <summary>
    /// Refuses a missing, non-string or empty value alike, so names returned here have at least one
    /// character.
    /// </summary>
    private static string Text(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
            throw new FormatException("an entry has no " + name);
        return v.GetString()!;
    }

    private static float Number(JsonElement e, string name) => e.TryGetProperty(name, out var v) ? Finite(v, name) : 0;

    private static float Finite(JsonElement v, string what)
    {
        // GetSingle yields infinity for a number too large for a float, such as 1e39, so the
        // finite check is what refuses it.
        var f = v.GetSingle();
        if (!float.IsFinite(f)) throw new FormatException(what + " is not a finite number");
        return f;
    }
}
