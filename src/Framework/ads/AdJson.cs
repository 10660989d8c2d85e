using System.Collections;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Framework.Ads;

/// <summary>
/// The JSON texts the ad and cross-promotion bridges hand to scripts. Records: public fields in declaration order,
/// a null text written as "" (as the engine's record writer does). Dictionaries: entries in insertion order, nested
/// dictionaries as objects, lists as arrays, null as null. Compact; non-ASCII text is kept as it is.
/// </summary>
public static class AdJson
{
    private static readonly JsonWriterOptions s_Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return Write(w =>
        {
            w.WriteStartObject();
            foreach (var field in record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken))
            {
                w.WritePropertyName(field.Name);
                var value = field.GetValue(record);
                if (value is null && field.FieldType == typeof(string)) w.WriteStringValue("");
                else WriteValue(w, value);
            }
            w.WriteEndObject();
        });
    }

    public static string ToJson(IDictionary<string, object> dict)
    {
        ArgumentNullException.ThrowIfNull(dict);
        return Write(w => WriteValue(w, dict));
    }

    private static string Write(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, s_Options)) body(w);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f: w.WriteNumberValue(f); break;
            case double d: w.WriteNumberValue(d); break;
            case IDictionary<string, object> dict:
                w.WriteStartObject();
                foreach (var (key, item) in dict)
                {
                    w.WritePropertyName(key);
                    WriteValue(w, item);
                }
                w.WriteEndObject();
                break;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item);
                w.WriteEndArray();
                break;
            default: w.WriteStringValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }
}
