namespace HostEngine.Java;

/// <summary>Thread attachment to the Java VM.</summary>
public static class AndroidJNI
{
    public const int JNI_OK = 0;
    public const int JNI_ERR = -1;

    /// <summary>Attaches the calling thread; JNI_OK when done, JNI_ERR when no VM is plugged in.</summary>
    public static int AttachCurrentThread() => JavaVM.Current?.AttachCurrentThread() ?? JNI_ERR;

    public static int DetachCurrentThread() => JavaVM.Current?.DetachCurrentThread() ?? JNI_ERR;

    /// <summary>Lets a caller detach only a thread it attached itself.</summary>
    public static bool IsCurrentThreadAttached() => JavaVM.Current?.IsCurrentThreadAttached ?? false;
}
