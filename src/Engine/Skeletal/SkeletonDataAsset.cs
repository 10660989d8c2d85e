namespace HostEngine.Skeletal;

/// <summary>A skeleton file with its atlas texture and material; the data is read once, on first use.</summary>
public sealed class SkeletonDataAsset : EngineObject
{
    private SkeletonData? m_Data;
    private bool m_Failed;

    public TextAsset? skeletonJSON { get; set; }

    public Texture2D? atlasTexture { get; set; }

    /// <summary>The atlas's material (a copy of the default UI material showing the atlas when not set).</summary>
    public Material? atlasMaterial { get; set; }

    /// <summary>The primary material of each atlas (one atlas here).</summary>
    public Material[] atlasMaterials
    {
        get
        {
            atlasMaterial ??= new Material(UI.Graphic.defaultGraphicMaterial) { mainTexture = atlasTexture, name = name + " atlas" };
            return [atlasMaterial];
        }
    }

    /// <summary>The data, or null (logged once) when the file is missing or does not read.</summary>
    public SkeletonData? GetSkeletonData()
    {
        if (m_Data is not null || m_Failed) return m_Data;
        if (skeletonJSON is null)
        {
            m_Failed = true;
            Debug.LogError("SkeletonDataAsset: " + name + " has no skeleton file");
            return null;
        }
        m_Data = SkeletonJson.Read(skeletonJSON.text, atlasTexture, out var error);
        if (m_Data is null)
        {
            m_Failed = true;
            Debug.LogError("SkeletonDataAsset: " + name + " was refused: " + error);
        }
        return m_Data;
    }

    /// <summary>Forgets the data read, so the next use reads the file again.</summary>
    public void Clear()
    {
        m_Data = null;
        m_Failed = false;
    }
}
