using Framework.App;

namespace ZORVUSDK;

/// <summary>A linked channel account: its user id on the channel and the channel's number.</summary>
[LuaExport]
public class ChannelUserInfo
{
    public string? ChannelUID;
    public int ChannelID;
}
