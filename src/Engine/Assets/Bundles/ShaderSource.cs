using System.Text;

namespace HostEngine.Assets;

/// <summary>
/// The source file of a shader: GLSL stages under lines that read "[vertex]" and "[fragment]". Text before the first
/// section is a comment. A stage left out keeps the backend's default.
/// </summary>
public static class ShaderSource
{
    public static (string Vertex, string Fragment) Parse(string text)
    {
        var vertex = new StringBuilder();
        var fragment = new StringBuilder();
        StringBuilder? current = null;
        bool sawVertex = false, sawFragment = false;
        var lines = text.Split('\n');
        // A final newline ends the last line; it does not start another.
        var count = lines.Length > 0 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
        foreach (var line in lines.Take(count))
        {
            var marker = line.Trim();
            if (marker == "[vertex]")
            {
                if (sawVertex) throw new InvalidDataException("shader: the [vertex] section occurs twice");
                sawVertex = true;
                current = vertex;
                continue;
            }
            if (marker == "[fragment]")
            {
                if (sawFragment) throw new InvalidDataException("shader: the [fragment] section occurs twice");
                sawFragment = true;
                current = fragment;
                continue;
            }
            current?.Append(line.TrimEnd('\r')).Append('\n');
        }
        if (!sawVertex && !sawFragment) throw new InvalidDataException("shader: no [vertex] or [fragment] section");
        return (vertex.ToString(), fragment.ToString());
    }
}
