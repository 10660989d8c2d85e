using System.Text.Json.Serialization;
using Google.Protobuf;

namespace Framework.Resources;

/// <summary>The manifest entry of an asset key: its bundle file and the keys whose bundles must be loaded first.</summary>
public class BundleInfo
{
    private const uint PathTag = (1 << 3) | (uint)WireFormat.WireType.LengthDelimited;
    private const uint DepTag = (2 << 3) | (uint)WireFormat.WireType.LengthDelimited;

    /// <summary>The bundle file name, relative to a search root.</summary>
    [JsonPropertyName("_path")]
    public string path = string.Empty;

    /// <summary>Keys (not file names) whose bundles load before this one.</summary>
    [JsonPropertyName("_deps")]
    public List<string> deps = new();

    /// <summary>Reads field 1 as the path and every field 2 as a dependency; other fields are skipped.</summary>
    public virtual void Decode(CodedInputStream input)
    {
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            switch (tag)
            {
                case PathTag:
                    path = input.ReadString();
                    break;
                case DepTag:
                    (deps ??= new List<string>()).Add(input.ReadString());
                    break;
                default:
                    input.SkipLastField();
                    break;
            }
        }
    }

    /// <summary>Writes the path as field 1 (when not empty) and each dependency as field 2, in list order.</summary>
    public virtual void Encode(CodedOutputStream output)
    {
        if (!string.IsNullOrEmpty(path))
        {
            output.WriteTag(PathTag);
            output.WriteString(path);
        }
        if (deps is null) return;
        foreach (var dep in deps)
        {
            output.WriteTag(DepTag);
            output.WriteString(dep);
        }
    }
}
