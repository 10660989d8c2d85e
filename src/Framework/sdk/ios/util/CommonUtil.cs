using System.Text;

namespace ZORVU.Scripts.iOS.Util;

/// <summary>The texts tags and custom data travel in to the native support SDK.</summary>
public static class CommonUtil
{
    /// <summary>Each item followed by "|"; "" for a missing array.</summary>
    public static string CoverArrayToString(string[]? array)
    {
        if (array is null) return "";
        var text = new StringBuilder();
        foreach (var item in array) text.Append(item).Append('|');
        return text.ToString();
    }

    /// <summary>For each entry its key, "&amp;", its value and "|"; "" for a missing dictionary.</summary>
    public static string CoverDictionaryToString(Dictionary<string, object>? dictionary)
    {
        if (dictionary is null) return "";
        var text = new StringBuilder();
        foreach (var (key, value) in dictionary) text.Append(key).Append('&').Append(value).Append('|');
        return text.ToString();
    }
}
