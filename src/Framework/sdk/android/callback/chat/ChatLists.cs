using HostEngine.Java;
using ZORVUSDK.Common;

namespace Script.Android.Callback.Chat;

/// <summary>Reading the Java lists of chat answers, and the failure answer of a query that could not be read.</summary>
internal static class ChatLists
{
    /// <summary>The dictionaries of a Java list's elements, in order; Java null is an empty list, anything else but a Java object is unreadable.</summary>
    public static List<object> Read(object? value, string what, Func<AndroidJavaObject?, Dictionary<string, object>> convert)
    {
        var data = new List<object>();
        if (value is null) return data;
        if (value is not AndroidJavaObject list)
            throw new AndroidJavaException("java.lang.ClassCastException: " + what + " is a " + value.GetType().Name + ", not a java.util.List");
        int count = list.Call<int>("size");
        for (int i = 0; i < count; i++)
        {
            using var item = list.Call<AndroidJavaObject>("get", i);
            data.Add(convert(item));
        }
        return data;
    }

    public static Dictionary<string, object> QueryFailure(string msg) => new()
    {
        ["success"] = false,
        ["code"] = ErrorCode.ErrorFailed,
        ["msg"] = msg,
        ["data"] = new List<object>(),
    };
}
