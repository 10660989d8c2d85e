using HostEngine.Playables;

namespace Framework.UI;

/// <summary>
/// A timeline track and the node below the listener it is bound to ("-": not bound). A prefab names the track
/// by <see cref="KeyName"/>; code may give the track itself as <see cref="Key"/>.
/// </summary>
[Serializable]
public class Refs
{
    public TrackAsset? Key;
    public string KeyName = "";
    public string NodePath = "";
}
