/*
 * Makes channel objects that carry just their number, which getChannelId reads back.
 */
using HostDevice.Java.Sdk;

namespace HostDevice.Java.Classes;

/// <summary>The SDK's login channel objects, one per channel number.</summary>
public sealed class ChannelTypeClass : JavaClass
{
    public const string JavaName = "com.corvane.wyrsdk.channel.ChannelType";

    public ChannelTypeClass()
        : base(JavaName)
    {
        Static("getChannel", "(I)Lcom/corvane/wyrsdk/channel/ChannelType;", a => New((int)a[0]!));
        Method<SdkRecord>("getChannelId", "()I", (self, _) => self.Values["id"]);
    }

    /// <summary>
    /// Makes a new object on each call and accepts any number, so compare channels by id, not by
    /// reference.
    /// </summary>
    public SdkRecord New(int id) => new(this, new Dictionary<string, object?> { ["id"] = id });
}
