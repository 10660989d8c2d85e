using HostEngine;
using HostEngine.Java;

namespace CVAdvertise.Android;

/// <summary>Conversions between the ad API's values and their Java objects.</summary>
public static class Utils
{
    public const string InvalidOrientation = "Invalid Orientation provided for ad size.";
    public const string InvalidType = "Invalid AdSize.Type provided for ad size.";

    /// <summary>The Google Mobile Ads size object of a banner size; throws <see cref="ArgumentException"/> for a bad kind.</summary>
    public static AndroidJavaObject GetAdSizeJavaObject(AdSize adSize, AndroidJavaObject? activity)
    {
        ArgumentNullException.ThrowIfNull(adSize);
        switch (adSize.AdType)
        {
            case AdSize.Type.Standard:
                return new AndroidJavaObject(ClassNameConstant.AdSizeClassName, adSize.Width, adSize.Height);
            case AdSize.Type.SmartBanner:
            {
                using var any = new AndroidJavaObject(ClassNameConstant.AdSizeClassName, -1, -2);
                return any.GetStatic<AndroidJavaObject>("SMART_BANNER");
            }
            case AdSize.Type.AnchoredAdaptive:
            {
                string method = adSize.Orientation switch
                {
                    Orientation.Current => "getCurrentOrientationBannerAdSizeWithWidth",
                    Orientation.Landscape => "getLandscapeBannerAdSizeWithWidth",
                    Orientation.Portrait => "getPortraitBannerAdSizeWithWidth",
                    _ => throw new ArgumentException(InvalidOrientation),
                };
                using var sizeClass = new AndroidJavaClass(ClassNameConstant.AdSizeClassName);
                return sizeClass.CallStatic<AndroidJavaObject>(method, activity, adSize.Width);
            }
            default:
                throw new ArgumentException(InvalidType);
        }
    }

    /// <summary>A new java.util.ArrayList of the strings, in order; null and empty entries are left out.</summary>
    public static AndroidJavaObject GetArrayListJavaObject(string[]? strings)
    {
        var list = new AndroidJavaObject(ClassNameConstant.ArrayListClassName);
        if (strings is null) return list;
        foreach (var s in strings)
        {
            if (string.IsNullOrEmpty(s))
            {
                Debug.LogWarning("CvAdAndroidSdk: an empty ad unit id is left out of the list");
                continue;
            }
            list.Call<bool>("add", s);
        }
        return list;
    }

    /// <summary>The strings of a Java list; null and empty elements are left out.</summary>
    public static string[] GetStringArrayByJavaListObject(AndroidJavaObject? javaList)
    {
        if (javaList is null || javaList.Call<bool>("isEmpty")) return [];
        int size = javaList.Call<int>("size");
        var result = new List<string>(size);
        for (int i = 0; i < size; i++)
        {
            // get answers an Object: read it as one and take its text.
            using var item = javaList.Call<AndroidJavaObject>("get", i);
            var s = item?.Call<string>("toString");
            if (!string.IsNullOrEmpty(s)) result.Add(s);
        }
        return result.ToArray();
    }
}
