namespace Framework.UI;

/// <summary>An exposed property name and a node path; kept with the timeline data, not applied.</summary>
[Serializable]
public class ExposedRef
{
    public string Name = "";
    public string NodePath = "";
}
