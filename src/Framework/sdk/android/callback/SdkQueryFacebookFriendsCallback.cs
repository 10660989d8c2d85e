/*
 * Copies one page of Facebook friends from a Java list into FacebookUser objects and answers with
 * them and the cursor for the next page. A failure has the same keys with an empty list and an
 * empty cursor.
 */
using HostEngine;
using HostEngine.Java;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK;

namespace Script.Android.Callback;

/// <summary>A page of Facebook friends and the cursor of the next page; no "code" key.</summary>
public class SdkQueryFacebookFriendsCallback : ZorvuSdkProxy
{
    public Action<Dictionary<string, object>>? _action;

    public SdkQueryFacebookFriendsCallback(Action<Dictionary<string, object>>? action)
        : base(AndroidClassName.SdkQueryFacebookFriendsCallback)
    {
        _action = action;
    }

    public void onResult(AndroidJavaObject? list, string? pageAfter, bool hasNext)
    {
        var friends = new List<FacebookUser>();
        // A null list is a success without friends.
        if (list is not null)
        {
            int size = list.Call<int>("size");
            for (int i = 0; i < size; i++)
            {
                // Each element is a Java object of its own, disposed at the end of its round so
                // that a long list does not pile up references.
                using var friend = list.Call<AndroidJavaObject>("get", i);
                friends.Add(FacebookUtils.FormatFromAndroidObject(friend));
            }
        }
        // hasNext is not handed on, and a null cursor becomes "".
        Deliver(_action, new Dictionary<string, object> { ["success"] = true, ["msg"] = "success", ["friends"] = friends, ["after"] = pageAfter ?? "" });
    }

    /// <summary>
    /// The code is dropped; the handler gets only the msg, "" for null.
    /// </summary>
    public void onFailure(int code, string? msg) =>
        Deliver(_action, new Dictionary<string, object> { ["success"] = false, ["msg"] = msg ?? "", ["friends"] = new List<FacebookUser>(), ["after"] = "" });

    protected override void Broken(string msg) => onFailure(ZORVUSDK.Common.ErrorCode.ErrorFailed, msg);
}
