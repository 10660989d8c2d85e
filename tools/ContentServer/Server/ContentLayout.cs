using System.Globalization;

namespace ContentServing;

/// <summary>
/// Where the game looks for its content below a content host, as paths relative to the served folder. The game
/// runs its Android build, so everything lies below "&lt;environment&gt;/android/": the environment folder is
/// "dev", "preview" or "publish" by package mode, or the build's special environment name.
/// </summary>
public static class ContentLayout
{
    public const string PlatformFolder = "android";

    /// <summary>The environment folder of a package mode ("Debug", "Release_Preview", "Release"); other modes use "dev".</summary>
    public static string EnvironmentOf(string packageMode) => packageMode switch
    {
        "Release" => "publish",
        "Release_Preview" => "preview",
        _ => "dev",
    };

    /// <summary>The content base of an environment: "&lt;env&gt;/android/".</summary>
    public static string Base(string environment) => environment.Trim('/') + "/" + PlatformFolder + "/";

    public static string ServerList(string environment) => Base(environment) + "serverList.json";

    /// <summary>The revision folder of an app version a.b.c: b × 10000 + c.</summary>
    public static int RevisionOf(string appVersion)
    {
        var parts = appVersion.Split('.');
        if (parts.Length < 3) throw new FormatException("an app version has three parts: " + appVersion);
        return int.Parse(parts[1], CultureInfo.InvariantCulture) * 10000 + int.Parse(parts[2], CultureInfo.InvariantCulture);
    }

    public static string PatchDir(string environment, int revision) =>
        Base(environment) + revision.ToString(CultureInfo.InvariantCulture) + "/pub_patch/";

    public static string PatchList(string environment, int revision) => PatchDir(environment, revision) + "patch.json";

    public static string PatchFile(string environment, int revision, string fileName) => PatchDir(environment, revision) + "patches/" + fileName;

    public static string HotFixConfig(string environment, int revision) =>
        Base(environment) + revision.ToString(CultureInfo.InvariantCulture) + "/lua_hot_fix/conf.json";

    public static string HotFixArchive(string environment, int revision, string stamp) =>
        Base(environment) + revision.ToString(CultureInfo.InvariantCulture) + "/lua_hot_fix/lua_" + stamp + ".lz";

    /// <summary>The patch list of a map chapter: "map_v2/map&lt;id&gt;_patch/map_patch.json".</summary>
    public static string MapChapterList(string environment, int chapterId) =>
        Base(environment) + "map_v2/map" + chapterId.ToString(CultureInfo.InvariantCulture) + "_patch/map_patch.json";

    /// <summary>A map chapter's served folder: "map_v2/map&lt;id&gt;_patch/".</summary>
    public static string MapChapterDir(string environment, int chapterId) =>
        Base(environment) + "map_v2/map" + chapterId.ToString(CultureInfo.InvariantCulture) + "_patch/";

    /// <summary>A map chapter's patch file: "map_v2/map&lt;id&gt;_patch/patches/&lt;file&gt;".</summary>
    public static string MapChapterFile(string environment, int chapterId, string fileName) => MapChapterDir(environment, chapterId) + "patches/" + fileName;

    /// <summary>The revision's hot-fix folder: "&lt;revision&gt;/lua_hot_fix/".</summary>
    public static string HotFixDir(string environment, int revision) =>
        Base(environment) + revision.ToString(CultureInfo.InvariantCulture) + "/lua_hot_fix/";

    public static string Model(string environment, string fileName) => Base(environment) + "tfmodel/" + fileName;

    /// <summary>The country lookup's answer lives at "v1/ipinfo" (the query is ignored).</summary>
    public const string GeoIpInfo = "v1/ipinfo";
}
