namespace HostEngine.UI;

/// <summary>A component beside a graphic that changes the graphic's mesh after it is built (outlines, shadows).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
