using HostEngine;
using HostEngine.Networking;
using Velbrook;

namespace ZORVUSDK;

// What scripts may open outside the game. Addresses and package names come from scripts, which are downloaded
// content, and may carry server or deep-link text: web views get http(s) addresses only; a scheme URL or an app
// is opened only when the settings file lists its scheme or package. The refused value is not logged, it may
// carry a token.
public partial class ZORVUSDKAPI
{
    /// <summary>True for an http or https address with a host.</summary>
    public static bool IsAllowedWebAddress(string? url) => EngineWebRequest.IsRemoteAddress(url);

    /// <summary>True for an absolute URL whose scheme the settings list under "allowed_schemes".</summary>
    public static bool IsAllowedSchemeUrl(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) return false;
        int colon = url.IndexOf(':');
        if (colon <= 0) return false;
        string scheme = url[..colon];
        if (!Uri.CheckSchemeName(scheme)) return false;
        return SDKSetting.Inst.AllowedSchemes.Contains(scheme);
    }

    /// <summary>True for a package name the settings list under "allowed_packages".</summary>
    public static bool IsAllowedPackage(string? pkgName) => !string.IsNullOrEmpty(pkgName) && SDKSetting.Inst.AllowedPackages.Contains(pkgName);

    private static bool CheckWeb(string what, string? url)
    {
        if (IsAllowedWebAddress(url)) return true;
        Debug.LogError(SdkMainThread.LogPrefix + what + ": refused an address that is not http(s)");
        return false;
    }

    private static bool CheckScheme(string what, string? url)
    {
        if (IsAllowedSchemeUrl(url)) return true;
        Debug.LogError(SdkMainThread.LogPrefix + what + ": refused a URL whose scheme is not in " + SDKSetting.AllowedSchemesKey);
        return false;
    }

    private static bool CheckPackage(string what, string? pkgName)
    {
        if (IsAllowedPackage(pkgName)) return true;
        Debug.LogError(SdkMainThread.LogPrefix + what + ": refused a package that is not in " + SDKSetting.AllowedPackagesKey);
        return false;
    }
}
