using HostEngine.UI;

namespace Framework.UI;

/// <summary>The list adapter's settings (template, content panel, spacing), set in the editor.</summary>
public class MyParams : ListParams
{
}
