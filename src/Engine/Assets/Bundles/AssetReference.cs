using System.Text.Json;

namespace HostEngine.Assets;

/// <summary>
/// A reference from one asset to another: <c>{"$asset": "Assets/ResourcesAb/Icon/Misc", "name": "star"}</c>. The key
/// names the bundle (its manifest key); the name is the asset inside it, the key's text after its last "/" when left
/// out. An empty key means the bundle the referring asset came from.
/// </summary>
public readonly record struct AssetReference(string Key, string Name)
{
    public const string Marker = "$asset";

    /// <summary>Reads the reference form; false when the element is not one.</summary>
    public static bool TryRead(JsonElement e, out AssetReference reference, out string? error)
    {
        reference = default;
        error = null;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(Marker, out var key)) return false;
        if (key.ValueKind != JsonValueKind.String)
        {
            error = "\"$asset\" must be a string";
            return true;
        }
        var keyText = key.GetString() ?? string.Empty;
        string? name = null;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == Marker) continue;
            if (p.Name == "name" && p.Value.ValueKind == JsonValueKind.String)
            {
                name = p.Value.GetString();
                continue;
            }
            error = $"an asset reference has an unexpected member \"{p.Name}\"";
            return true;
        }
        if (string.IsNullOrEmpty(name)) name = LastSegment(keyText);
        if (string.IsNullOrEmpty(name))
        {
            error = "an asset reference needs a key or a name";
            return true;
        }
        reference = new AssetReference(keyText, name);
        return true;
    }

    /// <summary>The asset a key names inside its bundle: the text after the last "/".</summary>
    public static string LastSegment(string key)
    {
        var slash = key.LastIndexOf('/');
        return slash >= 0 ? key[(slash + 1)..] : key;
    }

    /// <summary>Finds the asset in <paramref name="own"/> (empty key or its own key) or in the loaded bundle of the key.</summary>
    public EngineObject? Resolve(AssetBundle? own, Type type, out string? error)
    {
        error = null;
        var bundle = string.IsNullOrEmpty(Key) || (own is not null && own.key == Key) ? own : AssetBundle.FindLoaded(Key);
        if (bundle is null)
        {
            error = string.IsNullOrEmpty(Key) ? $"asset {Name}: no bundle to look in" : $"asset bundle {Key} is not loaded";
            return null;
        }
        var found = bundle.LoadAsset(Name, type);
        if (found is null) error = $"asset {Name} ({type.Name}) is not in bundle {bundle.key}";
        return found;
    }
}
