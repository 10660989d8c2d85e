using HostEngine.Java;

namespace ZORVUSDK.Push.Android;

/// <summary>Conversions of the push bridge into Java objects.</summary>
public static class AndroidClassUtils
{
    /// <summary>A Java list of the tags in order; null for no tags, as the push SDK expects.</summary>
    public static AndroidJavaObject? TransJavaArrayList(string[]? array)
    {
        if (array is null || array.Length == 0) return null;
        var list = new AndroidJavaObject(AndroidClassNames.ArrayList);
        foreach (var tag in array) list.Call<bool>("add", tag);
        return list;
    }

    /// <summary>The Java parameters of a local notification; fields left null are not set.</summary>
    public static AndroidJavaObject TransNotificationParam(LocalPushItem item)
    {
        var param = new AndroidJavaObject(AndroidClassNames.NotificationParam);
        param.Call("setNotificationId", item.PushId);
        if (item.Title is not null) param.Call("setTitle", item.Title);
        if (item.Body is not null) param.Call("setMessageContentText", item.Body);
        if (item.ExtInfo is not null) param.Call("setExtraInfo", item.ExtInfo);
        if (item.LargeIconFilePath is not null) param.Call("setLargeIconFilePath", item.LargeIconFilePath);
        if (item.ImageFilePath is not null) param.Call("setImageFilePath", item.ImageFilePath);
        if (item.ChannelId is not null) param.Call("setPushChannelId", item.ChannelId);
        if (item.Sound is not null) param.Call("setSound", item.Sound);
        return param;
    }
}
