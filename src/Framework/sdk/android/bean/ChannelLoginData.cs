/*
 * Copies a Java channel login into plain fields at construction, one getter call per field, so the
 * values remain readable after the Java object is disposed.
 */
using HostEngine.Java;

namespace Script.Android.Bean;

/// <summary>A channel login's details, read from the Java login data.</summary>
public class ChannelLoginData
{
    public int ChannelId = -1;
    public string? ChannelUserId = "";
    public string? ChannelLoginToken = "";
    public string? ChannelUserName = "";
    public string? ChannelUserFirstName = "";
    public string? ChannelUserLastName = "";
    public string? ChannelUserIconUrl = "";
    public string? ChannelLoginAccount = "";

    public ChannelLoginData(AndroidJavaObject? data)
    {
        // Null keeps the defaults: id -1 and every text "". Otherwise each text is overwritten
        // with the getter's answer, which is why the fields are nullable despite their defaults.
        if (data is null) return;
        ChannelId = data.Call<int>("getChannelId");
        ChannelUserId = data.Call<string>("getChannelUserId");
        ChannelLoginToken = data.Call<string>("getChannelLoginToken");
        ChannelUserName = data.Call<string>("getChannelUserName");
        ChannelUserFirstName = data.Call<string>("getChannelUserFirstName");
        ChannelUserLastName = data.Call<string>("getChannelUserLastName");
        ChannelUserIconUrl = data.Call<string>("getChannelUserIconUrl");
        ChannelLoginAccount = data.Call<string>("getChannelLoginAccount");
    }
}
