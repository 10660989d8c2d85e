namespace Framework.Resources;

/// <summary>The packaged version file: app version, package mode and special content environment.</summary>
public class VersionInfo
{
    public string versionId { get; set; } = "";
    public string mode { get; set; } = "";
    public string specEnv { get; set; } = "";
}
