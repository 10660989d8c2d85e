/*
 * Answers a world-room list query with one JSON string for the caller's handler. onSuccess reads
 * the Java result and sends its rooms with their sum, while onFailed and Broken send sum 0 and an
 * empty list in the same shape. Whatever onSuccess throws while reading reaches Broken through
 * ChatProxy.Invoke.
 */
using HostEngine;
using HostEngine.Java;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback.Chat;

/// <summary>The answer to a world-room list query, as compact JSON {"code", "msg", "success", "sum", "worldList"}.</summary>
public class OnQueryWorldRoomListCallback : ChatProxy
{
    public Action<string>? _action;

    public OnQueryWorldRoomListCallback(Action<string>? action)
        : base(AndroidClassName.OnEventCallback)
    {
        _action = action;
    }

    public void onSuccess(object? value)
    {
        Debug.Log("OnQueryWorldRoomListCallback#onSuccess");
        if (_action is null) return;
        // The parameter accepts any Java value, so a text could arrive here; without this check
        // the cast below would make it null and the message would name the wrong cause.
        if (value is not null and not AndroidJavaObject)
            throw new AndroidJavaException("java.lang.ClassCastException: the world room list result is a " + value.GetType().Name);
        var result = AndroidClassUtils.GetQueryWorldRoomListResult(Required(value as AndroidJavaObject, "the world room list result"));
        var rooms = result.GetWorldRoomListDics();
        // Disposed only once the room dictionaries are built; the JSON needs just those and the
        // sum.
        result.WorldRoomList?.Dispose();
        Deliver(_action, Json(CommonCode.Success, "success", true, result.Sum, rooms));
    }

    public void onFailed(int code, string? msg)
    {
        Debug.Log("OnQueryWorldRoomListCallback#onFailed, code = " + code + ", msg = " + msg);
        Deliver(_action, Json(TransFailedCodeUtils.TransQueryWorldRoomListFailedCode(code), msg, false, 0, []));
    }

    protected override void Broken(string methodName, string msg) => Deliver(_action, Json(ErrorCode.ErrorFailed, msg, false, 0, []));

    private static string Json(int code, string? msg, bool success, int sum, Dictionary<string, object>[] rooms) =>
        SdkJson.Write(("code", code), ("msg", msg), ("success", success), ("sum", sum), ("worldList", rooms));
}
