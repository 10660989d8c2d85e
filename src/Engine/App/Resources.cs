namespace HostEngine;

public static class Resources
{
    /// <summary>Asks the asset layer to drop assets nothing references.</summary>
    public static void UnloadUnusedAssets() => World.Require().App.RequestUnloadUnusedAssets();
}
