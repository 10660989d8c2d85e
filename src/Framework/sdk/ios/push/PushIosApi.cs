using HostEngine;
using ZORVU.Scripts.iOS.Util;

namespace PushSdkIOS;

/// <summary>Receiver of the native push service; which command fills which callback is for an iOS backend to settle.</summary>
public class PushIosApi : Component
{
    /// <summary>The command numbers of the push messages.</summary>
    public enum Command
    {
        Command_register = 0,
        Command_clearDeviceToken = 1,
        Command_addTags = 2,
        Command_deleteTags = 3,
        Command_resetTags = 4,
        Command_receivePush = 5,
    }

    private static PushIosApi? s_Instance;

    public static PushIosApi Instance => IosReceiver.Ensure(ref s_Instance);
}
