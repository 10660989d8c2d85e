using System.Text.Json;
using System.Text.Json.Serialization;

namespace ZORVU.Scripts.iOS.Util;

/// <summary>
/// The one reader of the native side's messages: a JSON object into a plain class by member name, members the
/// text leaves out keep their defaults (0, false, null). Malformed text, text that is not an object and members of
/// the wrong JSON type (a text for a number, a number for a text) are refused, never guessed at.
/// </summary>
public static class IosJson
{
    private static readonly JsonSerializerOptions s_Options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.Strict,
        MaxDepth = 64,
    };

    /// <summary>Reads the object; throws <see cref="JsonException"/> for empty, malformed or mistyped text.</summary>
    public static T Read<T>(string? json) where T : class
    {
        if (string.IsNullOrWhiteSpace(json)) throw new JsonException("empty text");
        var trimmed = json.AsSpan().TrimStart();
        if (trimmed.Length == 0 || trimmed[0] != '{') throw new JsonException("not a JSON object");
        try
        {
            return JsonSerializer.Deserialize<T>(json, s_Options) ?? throw new JsonException("not a JSON object");
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or NotSupportedException)
        {
            throw new JsonException(ex.Message, ex);
        }
    }

    /// <summary>Reads a JSON array of items (texts, numbers or objects); throws <see cref="JsonException"/> for anything else.</summary>
    public static T[] ReadArray<T>(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) throw new JsonException("empty text");
        var trimmed = json.AsSpan().TrimStart();
        if (trimmed[0] != '[') throw new JsonException("not a JSON array");
        try
        {
            var items = JsonSerializer.Deserialize<T[]>(json, s_Options) ?? throw new JsonException("not a JSON array");
            foreach (var item in items)
                if (item is null) throw new JsonException("an item of the array is null");
            return items;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or NotSupportedException)
        {
            throw new JsonException(ex.Message, ex);
        }
    }

    /// <summary>Reads the array, or gives false and a short reason.</summary>
    public static bool TryReadArray<T>(string? json, out T[] value, out string error)
    {
        try
        {
            value = ReadArray<T>(json);
            error = "";
            return true;
        }
        catch (JsonException ex)
        {
            value = [];
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Reads the object, or gives false and a short reason.</summary>
    public static bool TryRead<T>(string? json, out T? value, out string error) where T : class
    {
        try
        {
            value = Read<T>(json);
            error = "";
            return true;
        }
        catch (JsonException ex)
        {
            value = null;
            error = ex.Message;
            return false;
        }
    }
}
