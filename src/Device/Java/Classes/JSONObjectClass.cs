using System.Text.Json;

namespace HostDevice.Java.Classes;

/// <summary>org.json.JSONObject as far as puts of texts, numbers and booleans and its text go.</summary>
public sealed class JSONObjectClass : JavaClass
{
    public const string JavaName = "org.json.JSONObject";

    public JSONObjectClass()
        : base(JavaName)
    {
        Constructor("()V", _ => new JavaJson(this));
        Method<JavaJson>("put", "(Ljava/lang/String;Ljava/lang/Object;)Lorg/json/JSONObject;", (self, a) =>
        {
            lock (self.Values) self.Values[(string)a[0]!] = a[1] is JavaInteger i ? i.Value : a[1];
            return self;
        });
        Method<JavaJson>("toString", "()Ljava/lang/String;", (self, _) =>
        {
            lock (self.Values) return JsonSerializer.Serialize(self.Values);
        });
    }
}

/// <summary>An object of <see cref="JSONObjectClass"/>.</summary>
public sealed class JavaJson(JavaClass javaClass) : JavaInstance(javaClass)
{
    public Dictionary<string, object?> Values { get; } = new(StringComparer.Ordinal);
}
