using HostEngine.Java;
using Script.Android.Constant;
using ZORVUSDK.Common;

namespace Script.Android.Callback.Games;

/// <summary>The failure code of a cloud save or load, told apart by the SDK's own login-failure code.</summary>
public static class SavedGamesCodes
{
    public static int Failure(int javaCode)
    {
        using var codes = new AndroidJavaClass(AndroidClassName.SdkCallbackCodes);
        return javaCode == codes.GetStatic<int>("LOGIN_FAIL") ? ErrorCode.ErrorGoogleLoginFail : ErrorCode.ErrorSaveGamesFail;
    }
}
