/*
 * Recognises web addresses by their prefix and appends the current tick count to them, so
 * successive requests differ.
 */
using System.Globalization;
using HostEngine;

namespace Framework.Core;

public static class Extensions
{
    public static bool IsParameterURL(string? url) => !string.IsNullOrEmpty(url) && url.Contains('?');

    /// <summary>Cache buster: web addresses get a timestamp query; anything else comes back unchanged.</summary>
    public static string MakeTimestampURL(string url)
    {
        try
        {
            if (url.StartsWith("http://", StringComparison.Ordinal) || url.StartsWith("https://", StringComparison.Ordinal))
            {
                var sep = IsParameterURL(url) ? "&timestamp=" : "?timestamp=";
                return url + sep + DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);
            }
            return url;
        }
        catch (Exception ex)
        {
            Debug.Log(string.Format("MakeTimestampURL ex: {0}", ex.Message));
            return url;
        }
    }
}
