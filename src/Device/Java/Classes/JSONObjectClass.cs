/*
 * Gives the VM a JSON object backed by an ordered member list, and holds the renderer that JSON
 * arrays use too. Members come from a map or from put, and toString passes the object to Render,
 * which walks nested objects and arrays recursively through Write.
 */
using System.Text.Json;

namespace HostDevice.Java.Classes;

/// <summary>org.json.JSONObject: members in the order they were put, as the ad SDK's texts are compared.</summary>
public sealed class JSONObjectClass : JavaClass
{
    public const string JavaName = "org.json.JSONObject";

    public JSONObjectClass()
        : base(JavaName)
    {
        Constructor("()V", _ => new JsonObject(this));
        // A map's entries become members with text keys, in the map's order.
        Constructor("(Ljava/util/Map;)V", a =>
        {
            var json = new JsonObject(this);
            if (a[0] is JavaMap map)
            {
                // Keys become text and boxed ints become plain ones, so a map entry 7 to
                // JavaInteger 3 renders as "7":3. Anything other than a JavaMap, null included,
                // gives an empty object.
                foreach (var (k, v) in map.Entries) json.Members.Add(new(k.ToString() ?? "", v is JavaInteger boxed ? boxed.Value : v));
            }
            return json;
        });
        Method<JsonObject>("put", "(Ljava/lang/String;Ljava/lang/Object;)Lorg/json/JSONObject;", (self, a) =>
        {
            var key = (string?)a[0] ?? throw new HostEngine.Java.AndroidJavaException("org.json.JSONException: Names must be non-null");
            // A boxed Java int is written as the number it holds.
            var value = a[1] is JavaInteger boxed ? boxed.Value : a[1];
            lock (self.Members)
            {
                // An existing name is overwritten in place: after putting a, b and a again, a
                // still comes first with its new value.
                int i = self.Members.FindIndex(m => m.Key == key);
                if (i >= 0) self.Members[i] = new(key, value);
                else self.Members.Add(new(key, value));
            }
            return self;
        });
        Method<JsonObject>("toString", "()Ljava/lang/String;", (self, _) => Render(self));
    }

    public static string Render(object? value)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            Write(w, value);
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Chooses the JSON form by the value's runtime type and calls itself for members and items;
    /// the caller owns the writer and flushes it.
    /// </summary>
    internal static void Write(Utf8JsonWriter w, object? value)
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
            case JsonObject o:
                w.WriteStartObject();
                // Held while the nested values are written as well, so another thread's put waits
                // until this object's members are done.
                lock (o.Members)
                {
                    foreach (var (k, v) in o.Members)
                    {
                        w.WritePropertyName(k);
                        Write(w, v);
                    }
                }
                w.WriteEndObject();
                break;
            case JSONArrayClass.JsonArray a:
                w.WriteStartArray();
                lock (a.Items) foreach (var item in a.Items) Write(w, item);
                w.WriteEndArray();
                break;
            // Types without their own case are written as a JSON string of their ToString text.
            default: w.WriteStringValue(value.ToString()); break;
        }
    }

    /// <summary>An object of the JSON object class.</summary>
    public sealed class JsonObject(JavaClass javaClass) : JavaInstance(javaClass)
    {
        public List<KeyValuePair<string, object?>> Members { get; } = new();
    }
}
