using Framework.App;
using HostEngine.Java;

namespace Script.Android.Callback;

/// <summary>The SDK's request for a guest id; the game (a script, too) answers whenever it is ready.</summary>
[LuaExport(Members = new[] { nameof(NotifyAndroidNativeSdkGuestId) })]
public class OnCreateGuestIdCallback
{
    public AndroidJavaObject? _androidCallback;

    public OnCreateGuestIdCallback(AndroidJavaObject? androidCallback)
    {
        _androidCallback = androidCallback;
    }

    public void NotifyAndroidNativeSdkGuestId(string guestId) => _androidCallback?.Call("onSuccess", guestId);
}
