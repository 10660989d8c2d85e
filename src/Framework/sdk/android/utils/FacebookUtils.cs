/*
 * Builds a FacebookUser by calling five string getters on the Java friend object, one bridge call
 * per field, so each getter name must match the Java method exactly.
 */
using HostEngine.Java;
using ZORVUSDK;

namespace ZORVU.Scripts.Android.Utils;

/// <summary>Facebook friends read from the Java friend objects.</summary>
public static class FacebookUtils
{
    public static FacebookUser FormatFromAndroidObject(AndroidJavaObject? friend)
    {
        var user = new FacebookUser();
        // With no Java object to ask, the caller still gets a user object, not null.
        if (friend is null) return user;
        user.FBid = friend.Call<string>("getId");
        user.FBName = friend.Call<string>("getName");
        user.FBUrl = friend.Call<string>("getPictureUrl");
        user.FBFirstName = friend.Call<string>("getFirstName");
        user.FBLastName = friend.Call<string>("getLastName");
        return user;
    }
}
