using HostEngine;

namespace Framework.Core;

/// <summary>Build-wide settings: the package mode, the debug flag, the packaged file names.</summary>
public static class GlobalGameSet
{
    private static bool _isDebugMode;

    public static bool isDebugMode
    {
        get => _isDebugMode;
        set => _isDebugMode = value;
    }

    public static string packageVersionKey = "Version";
    public static string debugMode = "Debug";
    public static string releaseMode = "Release";
    public static string releasePreviewMode = "Release_Preview";
    public static string defaultMode = "Release";
    public static string versionFileName = "versioninfo.txt";
    public static string resSvnIdFileName = "ver.txt";
    public static string resListFileName = "filelist.txt";
    public static string versionId = "1.0.0";
    public static string specEnv = "";
    public static bool isSandBox;

    public static bool forceDisableLog => false;

    /// <summary>
    /// The one test for a release build. Only the exact debug mode names make a debug build; a missing or unknown
    /// mode is a release build, for the debug flag and the QA switches alike.
    /// </summary>
    public static bool IsReleaseBuild => !IsDebugModeName(defaultMode);

    public static void Init() => GetPackageMode();

    public static bool GetPackageMode()
    {
        isDebugMode = IsDebugModeName(defaultMode);
        SetPackageMode(defaultMode);
        Framework.Resources.ResourceManager.useBundleMode = true;
        return isDebugMode;
    }

    public static void SetPackageMode(string packageMode) => PlayerPrefs.SetString(LocalPrefs.PackageMode, packageMode);

    public static string GetPackModeStr() => defaultMode;

    private static bool IsDebugModeName(string? mode) =>
        string.Equals(mode, releasePreviewMode, StringComparison.Ordinal) || string.Equals(mode, debugMode, StringComparison.Ordinal);
}
