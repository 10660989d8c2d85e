/*
 * Builds org.json objects and arrays through Java calls and turns them into text. The string
 * methods build the Java object, call its toString and dispose it, while the object methods leave
 * disposal to their caller. Null input gives an empty object or array.
 */
using System.Globalization;
using HostEngine.Java;

namespace CVAdvertise.Android;

/// <summary>Dictionaries as Java org.json texts; every value is put as its text, so numbers come out as JSON strings.</summary>
public static class JsonUtils
{
    public static AndroidJavaObject ToJsonObject(Dictionary<string, object>? dict)
    {
        var json = new AndroidJavaObject(ClassNameConstant.JSONObjectClassName);
        if (dict is null) return json;
        foreach (var (key, value) in dict)
        {
            // Entries with an empty key or null value are dropped, so the key is missing from the
            // JSON.
            if (string.IsNullOrEmpty(key) || value is null) continue;
            // The invariant culture keeps 1.5 as "1.5" on a comma-decimal device. put returns a
            // Java object, whose wrapper is disposed at once.
            json.Call<AndroidJavaObject>("put", key, Convert.ToString(value, CultureInfo.InvariantCulture) ?? "")?.Dispose();
        }
        return json;
    }

    public static AndroidJavaObject ToJsonArray(Dictionary<string, object>[]? dicts)
    {
        var array = new AndroidJavaObject(ClassNameConstant.JSONArrayClassName);
        if (dicts is null) return array;
        foreach (var dict in dicts)
        {
            using var item = ToJsonObject(dict);
            array.Call<AndroidJavaObject>("put", item)?.Dispose();
        }
        return array;
    }

    public static string ToJsonString(Dictionary<string, object>? dict)
    {
        using var json = ToJsonObject(dict);
        return json.Call<string>("toString");
    }

    public static string ToJsonArrayString(Dictionary<string, object>[]? dicts)
    {
        using var array = ToJsonArray(dicts);
        return array.Call<string>("toString");
    }
}
