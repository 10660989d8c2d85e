namespace Framework.UI;

/// <summary>The same drag hand-over as <see cref="ScrollTransfer"/>, under the name older screens use.</summary>
public class SCCtrl : ScrollTransfer
{
}
