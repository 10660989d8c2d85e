/*
 * Gives the VM a JSON array that can be appended to, measured and turned into text; the rendering
 * is shared with JSONObjectClass.
 */
namespace HostDevice.Java.Classes;

/// <summary>org.json.JSONArray.</summary>
public sealed class JSONArrayClass : JavaClass
{
    public const string JavaName = "org.json.JSONArray";

    public JSONArrayClass()
        : base(JavaName)
    {
        Constructor("()V", _ => new JsonArray(this));
        Method<JsonArray>("put", "(Ljava/lang/Object;)Lorg/json/JSONArray;", (self, a) =>
        {
            // Locks the list itself, the same lock the renderer takes while walking it. A null
            // item is kept and rendered as JSON null.
            lock (self.Items) self.Items.Add(a[0]);
            return self;
        });
        Method<JsonArray>("length", "()I", (self, _) => { lock (self.Items) return self.Items.Count; });
        Method<JsonArray>("toString", "()Ljava/lang/String;", (self, _) => JSONObjectClass.Render(self));
    }

    /// <summary>An object of the JSON array class.</summary>
    public sealed class JsonArray(JavaClass javaClass) : JavaInstance(javaClass)
    {
        public List<object?> Items { get; } = new();
    }
}
