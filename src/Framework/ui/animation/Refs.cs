using HostEngine;

namespace Framework.UI;

/// <summary>A timeline track and the node below the listener it is bound to ("-": not bound).</summary>
[Serializable]
public class Refs
{
    public EngineObject? Key;
    public string NodePath = "";
}
