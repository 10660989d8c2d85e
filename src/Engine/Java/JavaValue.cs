using System.Globalization;
using System.Text;

namespace HostEngine.Java;

/// <summary>A value as Java sees it: its type descriptor ("I", "Ljava/lang/String;", "[B") and the value.</summary>
public readonly record struct JavaValue(string Type, object? Value)
{
    /// <summary>Java null; it matches any reference parameter.</summary>
    public static JavaValue Null => new(JavaTypes.Object, null);

    public bool IsNull => Value is null;

    public override string ToString() => $"{Type} {Render(Value)}";

    /// <summary>A value as the journal and messages print it.</summary>
    public static string Render(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        char c => "'" + c + "'",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        Array a => RenderArray(a),
        _ => value.ToString() ?? "",
    };

    private static string RenderArray(Array a)
    {
        var sb = new StringBuilder("[");
        for (int i = 0; i < a.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(Render(a.GetValue(i)));
        }
        return sb.Append(']').ToString();
    }
}
