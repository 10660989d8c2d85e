namespace Framework.Core;

public static class GameConstConfig
{
    /// <summary>The app's package id.</summary>
    public const string packageName = "com.velbrook.draxle";
}
