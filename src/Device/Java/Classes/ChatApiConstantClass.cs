/*
 * Lists the chat's one address setter, which takes a string, and leaves its behaviour to the base
 * class SdkUrlHolderClass.
 */
using HostDevice.Java.Sdk;

namespace HostDevice.Java.Classes;

/// <summary>The chat's WebSocket address.</summary>
public sealed class ChatApiConstantClass : SdkUrlHolderClass
{
    public const string JavaName = "com.corvane.wyrsdk.chat.constant.ChatApiConstant";

    private const string S = "Ljava/lang/String;";

    public ChatApiConstantClass()
        : base(JavaName, ("setBaseConnectUrl", S))
    {
    }
}
