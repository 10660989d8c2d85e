/*
 * Keeps a shader together with its parameters in four dictionaries, one for each kind of value,
 * keyed by property name. Setters add or overwrite, and getters return a default for a name that
 * was never set, without adding it. Names are not checked against the shader, and the same name
 * may exist in several kinds at once.
 */
namespace HostEngine;

/// <summary>A shader with named parameters. Copying makes an independent set of parameters.</summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, float> m_Floats = new();
    private readonly Dictionary<string, Color> m_Colors = new();
    private readonly Dictionary<string, Vector4> m_Vectors = new();
    private readonly Dictionary<string, Texture2D?> m_Textures = new();

    public Material(Shader shader)
    {
        this.shader = shader;
        name = shader.name;
    }

    /// <summary>
    /// The dictionaries are filled anew, so setting a property on one material leaves the other
    /// alone, but the shader and texture objects themselves are shared.
    /// </summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        foreach (var p in source.m_Floats) m_Floats[p.Key] = p.Value;
        foreach (var p in source.m_Colors) m_Colors[p.Key] = p.Value;
        foreach (var p in source.m_Vectors) m_Vectors[p.Key] = p.Value;
        foreach (var p in source.m_Textures) m_Textures[p.Key] = p.Value;
    }

    /// <summary>
    /// Assigning another shader leaves the parameters and the material's name as they were.
    /// </summary>
    public Shader shader { get; set; }

    public Color color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public void SetFloat(string property, float value) => m_Floats[property] = value;
    public float GetFloat(string property) => m_Floats.GetValueOrDefault(property);
    public void SetColor(string property, Color value) => m_Colors[property] = value;
    /// <summary>
    /// An unset colour reads as white, whereas an unset float or vector reads as zero.
    /// </summary>
    public Color GetColor(string property) => m_Colors.TryGetValue(property, out var c) ? c : Color.White;
    public void SetVector(string property, Vector4 value) => m_Vectors[property] = value;
    public Vector4 GetVector(string property) => m_Vectors.GetValueOrDefault(property);
    public void SetTexture(string property, Texture2D? value) => m_Textures[property] = value;
    public Texture2D? GetTexture(string property) => m_Textures.GetValueOrDefault(property);
    /// <summary>
    /// These four are live views, not snapshots: later Set calls show through them, and adding a
    /// property while enumerating one breaks the enumeration.
    /// </summary>
    public IReadOnlyDictionary<string, float> Floats => m_Floats;
    public IReadOnlyDictionary<string, Color> Colors => m_Colors;
    public IReadOnlyDictionary<string, Vector4> Vectors => m_Vectors;
    public IReadOnlyDictionary<string, Texture2D?> Textures => m_Textures;

    /// <summary>Texture used as the main picture: "_MainTex" when set.</summary>
    public Texture2D? mainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    /// <summary>
    /// Tests for the key, not the value, so a texture set to null still counts.
    /// </summary>
    public bool HasProperty(string property) =>
        m_Floats.ContainsKey(property) || m_Colors.ContainsKey(property) || m_Vectors.ContainsKey(property) || m_Textures.ContainsKey(property);
}
