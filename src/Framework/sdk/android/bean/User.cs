/*
 * Carries a user's account and channel details from Java to the caller. The constructor copies
 * them into fields, and ToDictionary puts the account values at the top level and the channel
 * texts under "extra". EmptyUser builds the same shape without an instance, so one reader can
 * handle success and failure alike if both get the same withPrivacyInfo.
 */
using HostEngine.Java;

namespace Script.Android.Bean;

/// <summary>The SDK's user, read from the Java user object; texts stay as Java gives them (null included).</summary>
public class User
{
    public string? _accountId;
    public string? _globalId;
    public string? _userName;
    public string? _token;
    public int _loginChannel;
    public string? _channelUserName;
    public string? _channelUserFirstName;
    public string? _channelUserLastName;
    public string? _channelUserIconUrl;
    public string? _channelUserId;
    public int _ageGateType;
    public string? _privacyInfo = "";

    public User(AndroidJavaObject? user)
    {
        // Null leaves the numbers at 0 and the texts null, except _privacyInfo, which stays "".
        if (user is null) return;
        _accountId = user.Call<string>("getAccountId");
        _globalId = user.Call<string>("getGlobalId");
        _userName = user.Call<string>("getUserName");
        _token = user.Call<string>("getToken");
        _loginChannel = user.Call<int>("getLoginChannel");
        _channelUserName = user.Call<string>("getChannelUserName");
        _channelUserIconUrl = user.Call<string>("getChannelUserIconUrl");
        _ageGateType = user.Call<int>("getUserAgeType");
        _channelUserFirstName = user.Call<string>("getChannelUserFirstName");
        _channelUserLastName = user.Call<string>("getChannelUserLastName");
        _channelUserId = user.Call<string>("getChannelUserId");
        _privacyInfo = user.Call<string>("getPrivacyInfo");
    }

    /// <summary>
    /// The "!" marks only quiet the compiler: a text Java gave as null is stored as null under its
    /// key, so readers must expect that.
    /// </summary>
    public Dictionary<string, object> ToDictionary(bool withPrivacyInfo)
    {
        var extra = new Dictionary<string, object>
        {
            ["channelUserName"] = _channelUserName!,
            ["channelUserIconUrl"] = _channelUserIconUrl!,
            ["channelUserFirstName"] = _channelUserFirstName!,
            ["channelUserLastName"] = _channelUserLastName!,
            ["channelUserId"] = _channelUserId!,
        };
        // Without the flag the key is absent, not null, so a direct lookup of "privacyInfo" would
        // throw.
        if (withPrivacyInfo) extra["privacyInfo"] = _privacyInfo!;
        return new Dictionary<string, object>
        {
            ["aid"] = _accountId!,
            ["gid"] = _globalId!,
            ["token"] = _token!,
            ["uname"] = _userName!,
            ["adultState"] = _ageGateType,
            ["channel"] = _loginChannel,
            ["extra"] = extra,
        };
    }

    /// <summary>The user of a failed answer: every text "", age state and channel -2.</summary>
    public static Dictionary<string, object> EmptyUser(bool withPrivacyInfo)
    {
        // These keys repeat those in ToDictionary by hand; a key added to one must be added to the
        // other to keep the shapes equal.
        var extra = new Dictionary<string, object>
        {
            ["channelUserName"] = "",
            ["channelUserIconUrl"] = "",
            ["channelUserFirstName"] = "",
            ["channelUserLastName"] = "",
            ["channelUserId"] = "",
        };
        if (withPrivacyInfo) extra["privacyInfo"] = "";
        // The -2 tells a failed answer from a user built from null: new User(null) gives
        // "adultState" and "channel" as 0, this gives -2.
        return new Dictionary<string, object>
        {
            ["aid"] = "",
            ["gid"] = "",
            ["token"] = "",
            ["uname"] = "",
            ["adultState"] = -2,
            ["channel"] = -2,
            ["extra"] = extra,
        };
    }
}
