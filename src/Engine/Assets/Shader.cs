namespace HostEngine;

/// <summary>A shader asset: the GLSL sources of a vertex and a fragment stage, found by name.</summary>
public sealed class Shader : EngineObject
{
    public Shader(string name, string vertexSource = "", string fragmentSource = "")
    {
        this.name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    public string VertexSource { get; }
    public string FragmentSource { get; }
}
