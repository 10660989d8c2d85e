using HostEngine;
using HostEngine.Java;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback.Chat;

/// <summary>
/// The answer to joining or changing a world room, as compact JSON {"code", "msg", "success", "worldRoomId"}.
/// The room id is the answer's getWorldRoomID() when Java hands a room object, or the answer itself when it
/// hands the id as text; a success without either is unreadable and answered as a failure.
/// </summary>
public class OnJoinWorldRoomCallback : ChatProxy
{
    public Action<string>? _action;

    public OnJoinWorldRoomCallback(Action<string>? action)
        : base(AndroidClassName.OnEventCallback)
    {
        _action = action;
    }

    public void onSuccess(object? value)
    {
        Debug.Log("OnJoinWorldRoomCallback#onSuccess");
        if (_action is null) return;
        string? worldRoomId = value switch
        {
            string id => id,
            AndroidJavaObject room => room.Call<string>("getWorldRoomID"),
            null => throw new AndroidJavaException("java.lang.NullPointerException: the joined world room is null"),
            _ => throw new AndroidJavaException("java.lang.ClassCastException: the joined world room is a " + value.GetType().Name),
        };
        if (string.IsNullOrEmpty(worldRoomId)) throw new AndroidJavaException("java.lang.IllegalStateException: the joined world room has no id");
        Deliver(_action, Json(CommonCode.Success, "success", true, worldRoomId));
    }

    public void onFailed(int code, string? msg)
    {
        Debug.Log("OnJoinWorldRoomCallback#onFailed, code = " + code + ", msg = " + msg);
        Deliver(_action, Json(TransFailedCodeUtils.TransJoinWorldFailedCode(code), msg, false, ""));
    }

    protected override void Broken(string methodName, string msg) => Deliver(_action, Json(ErrorCode.ErrorFailed, msg, false, ""));

    private static string Json(int code, string? msg, bool success, string worldRoomId) =>
        SdkJson.Write(("code", code), ("msg", msg), ("success", success), ("worldRoomId", worldRoomId));
}
