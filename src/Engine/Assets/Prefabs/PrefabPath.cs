using System.Text;

namespace HostEngine.Assets;

/// <summary>
/// Where an object sits in a prefab tree ("Root/Panel/Button"), kept as a link to its parent's path so that naming
/// every object of a deep tree costs nothing until a message needs the text. The text shortens long names and
/// deep trees, so a message stays small whatever the file holds.
/// </summary>
internal sealed class PrefabPath
{
    private const int MaxNameChars = 64;
    private const int EdgeLevels = 8;

    private readonly PrefabPath? m_Parent;
    private readonly string m_Name;
    private readonly int m_Depth;

    private PrefabPath(PrefabPath? parent, string name)
    {
        m_Parent = parent;
        m_Name = name;
        m_Depth = parent is null ? 1 : parent.m_Depth + 1;
    }

    public static PrefabPath Root(string name) => new(null, name);

    public PrefabPath Child(string name) => new(this, name);

    public override string ToString()
    {
        var names = new string[m_Depth];
        var p = this;
        for (var i = m_Depth - 1; i >= 0; i--, p = p.m_Parent!) names[i] = p.m_Name;
        var sb = new StringBuilder();
        for (var i = 0; i < names.Length; i++)
        {
            if (names.Length > 2 * EdgeLevels && i == EdgeLevels)
            {
                sb.Append("/…(").Append(names.Length - 2 * EdgeLevels).Append(" levels)…");
                i = names.Length - EdgeLevels - 1;
                continue;
            }
            if (i > 0) sb.Append('/');
            var n = names[i];
            if (n.Length > MaxNameChars) sb.Append(n, 0, MaxNameChars).Append('…');
            else sb.Append(n);
        }
        return sb.ToString();
    }
}
