using System.Text.Json;

namespace HostEngine.Assets;

/// <summary>One component of a prefab object: its type name and its field values as written in the file.</summary>
public sealed class PrefabComponent
{
    public PrefabComponent(int? id, string type, JsonElement fields)
    {
        Id = id;
        Type = type;
        Fields = fields;
    }

    public int? Id { get; }

    /// <summary>The component type's full or short name, resolved through <see cref="ComponentRegistry"/>.</summary>
    public string Type { get; }

    /// <summary>A JSON object from member name to value (kept apart from the file's document).</summary>
    public JsonElement Fields { get; }

    /// <summary>The asset references among the field values, at any depth.</summary>
    public IEnumerable<AssetReference> AssetReferences()
    {
        var stack = new Stack<JsonElement>();
        stack.Push(Fields);
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            if (AssetReference.TryRead(e, out var r, out var error))
            {
                if (error is null) yield return r;
                continue;
            }
            if (e.ValueKind == JsonValueKind.Object) foreach (var p in e.EnumerateObject()) stack.Push(p.Value);
            else if (e.ValueKind == JsonValueKind.Array) foreach (var x in e.EnumerateArray()) stack.Push(x);
        }
    }
}
