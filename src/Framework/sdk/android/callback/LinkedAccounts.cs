/*
 * Turns a Java map keyed by channel id into two entries of the caller's result: the id array, and
 * the account infos under each id as text. A null map leaves both entries empty but present.
 */
using System.Globalization;
using HostEngine.Java;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;

namespace Script.Android.Callback;

/// <summary>The linked-account keys of user-info and link answers, read from the Java map of channel id to account.</summary>
public static class LinkedAccounts
{
    public static void Add(Dictionary<string, object> result, AndroidJavaObject? map)
    {
        var infos = new Dictionary<string, object>();
        int[] ids = [];
        if (map is not null)
        {
            using var keys = map.Call<AndroidJavaObject>("keySet");
            ids = AndroidClassUtils.GetIntArrayByJavaIntSetObject(keys);
            foreach (int id in ids)
            {
                // The map's keys are Java objects, so the int is wrapped in a Java Integer for get
                // to match it; id 7 is looked up as Integer 7 and stored under "7".
                using var key = new AndroidJavaObject(AndroidClassName.Integer, id);
                using var info = map.Call<AndroidJavaObject>("get", key);
                infos[id.ToString(CultureInfo.InvariantCulture)] = AndroidClassUtils.GetChannelUserInfoByAndroidChannelUserInfo(info);
            }
        }
        result["linkChannels"] = ids;
        result["linkChannelUserInfo"] = infos;
    }
}
