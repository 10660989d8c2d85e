using HostEngine;

namespace Framework.UI;

/// <summary>A replacement picture for one attachment of one slot.</summary>
[Serializable]
public class SkeletonPartStruct
{
    public Sprite? sprite;
    public string slot = "";
    public string att = "";
}
