using HostEngine.UI;

namespace Framework.UI;

/// <summary>An invisible touch catcher: it draws nothing and still takes touches over its rectangle.</summary>
public class Empty4Raycast : MaskableGraphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
