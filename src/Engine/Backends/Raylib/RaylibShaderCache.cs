using RL = Raylib_cs.Raylib;
using RShader = Raylib_cs.Shader;
using ShaderUniformDataType = Raylib_cs.ShaderUniformDataType;

namespace HostEngine.Backends.Raylib;

/// <summary>
/// Compiled shaders of materials (GLSL in raylib's conventions: attributes vertexPosition, vertexTexCoord,
/// vertexColor; uniforms mvp, texture0, colDiffuse). A material's float, colour and vector properties are set
/// as uniforms of the same names. A shader without sources, or one that fails to compile, draws with the default.
/// </summary>
internal sealed class RaylibShaderCache : IDisposable
{
    private readonly Dictionary<Shader, RShader?> m_Shaders = new(ReferenceEqualityComparer.Instance);
    private bool m_Active;

    /// <summary>Switches to the material's shader; returns whether one is now active (end it with <see cref="End"/>).</summary>
    public unsafe bool Begin(Material? material)
    {
        var shader = material?.shader;
        if (shader is null || (shader.VertexSource.Length == 0 && shader.FragmentSource.Length == 0)) return false;
        if (!m_Shaders.TryGetValue(shader, out var compiled))
        {
            var vs = shader.VertexSource.Length > 0 ? shader.VertexSource : null;
            var fs = shader.FragmentSource.Length > 0 ? shader.FragmentSource : null;
            var s = RL.LoadShaderFromMemory(vs!, fs!);
            compiled = RL.IsShaderValid(s) && s.Id != Raylib_cs.Rlgl.GetShaderIdDefault() ? s : null;
            if (compiled is null) Debug.LogError($"Shader {shader.name}: did not compile; drawing with the default shader");
            m_Shaders[shader] = compiled;
        }
        if (compiled is not { } active) return false;
        RL.BeginShaderMode(active);
        // Seconds since start-up, for shaders that animate (a material property of the same name wins).
        Set(active, "_Time", (float)RL.GetTime(), ShaderUniformDataType.Float);
        foreach (var (name, value) in material!.Floats) Set(active, name, value, ShaderUniformDataType.Float);
        foreach (var (name, c) in material.Colors) Set(active, name, new System.Numerics.Vector4(c.r, c.g, c.b, c.a), ShaderUniformDataType.Vec4);
        foreach (var (name, v) in material.Vectors) Set(active, name, new System.Numerics.Vector4(v.x, v.y, v.z, v.w), ShaderUniformDataType.Vec4);
        m_Active = true;
        return true;
    }

    public void End()
    {
        if (!m_Active) return;
        RL.EndShaderMode();
        m_Active = false;
    }

    private static void Set<T>(RShader shader, string name, T value, ShaderUniformDataType type) where T : unmanaged
    {
        var loc = RL.GetShaderLocation(shader, name);
        if (loc >= 0) RL.SetShaderValue(shader, loc, value, type);
    }

    public void Dispose()
    {
        foreach (var s in m_Shaders.Values)
        {
            if (s is { } shader) RL.UnloadShader(shader);
        }
        m_Shaders.Clear();
    }
}
