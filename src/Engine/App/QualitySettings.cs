namespace HostEngine;

public static class QualitySettings
{
    /// <summary>0 turns vertical sync off.</summary>
    public static int vSyncCount { get => World.Require().App.vSyncCount; set => World.Require().App.vSyncCount = value; }
}
