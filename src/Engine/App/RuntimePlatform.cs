/*
 * Application derives isMobilePlatform and isEditor from these values; EngineOptions defaults to
 * Android.
 */
namespace HostEngine;

public enum RuntimePlatform
{
    LinuxPlayer = 13,
    Android = 11,
    IPhonePlayer = 8,
    WindowsEditor = 7,
    WindowsPlayer = 2,
    OSXEditor = 0,
}
