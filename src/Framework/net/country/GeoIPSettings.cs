namespace Framework.Net;

/// <summary>
/// The geo-IP service of the build: its host and the salt of the request token, which the service shares.
/// The environment variables GAME_GEOIP_HOST and GAME_GEOIP_SALT replace the built-in values, so a build can
/// take them from its own configuration instead of the source.
/// </summary>
public static class GeoIPSettings
{
    public const string DefaultServiceHost = "https://geoip.draxle.velbrook.example";

    /// <summary>30 printable ASCII characters.</summary>
    public const string DefaultTokenSalt = "Qm7#vR2!pX9@kT4$wL6^zN1&hD8*cF";

    public static string ServiceHost = Or(Environment.GetEnvironmentVariable("GAME_GEOIP_HOST"), DefaultServiceHost).TrimEnd('/');

    public static string TokenSalt = Or(Environment.GetEnvironmentVariable("GAME_GEOIP_SALT"), DefaultTokenSalt);

    private static string Or(string? value, string fallback) => string.IsNullOrEmpty(value) ? fallback : value;
}
