namespace HostEngine.UI;

/// <summary>A component beside a graphic that replaces the material the graphic is drawn with.</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}
