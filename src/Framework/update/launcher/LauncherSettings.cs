namespace Framework.Update;

/// <summary>
/// Build settings of the launcher screens: the support mail address of the contact button and the download page
/// of development builds (opened by a debug build's forced-update button). GAME_SUPPORT_MAIL and
/// GAME_DEV_DOWNLOAD_URL replace the built-in values.
/// </summary>
public static class LauncherSettings
{
    public const string DefaultSupportMail = "support@draxle.velbrook.example";
    public const string DefaultDevDownloadPage = "https://builds.draxle.velbrook.example/android/";

    public static string SupportMail = Or(Environment.GetEnvironmentVariable("GAME_SUPPORT_MAIL"), DefaultSupportMail);

    public static string DevDownloadPage = Or(Environment.GetEnvironmentVariable("GAME_DEV_DOWNLOAD_URL"), DefaultDevDownloadPage);

    private static string Or(string? value, string fallback) => string.IsNullOrEmpty(value) ? fallback : value;
}
