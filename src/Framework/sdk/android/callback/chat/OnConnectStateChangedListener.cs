/*
 * Turns the chat SDK's connection events into result dictionaries and passes each one to one of
 * three handlers, which can be set, replaced or cleared at any time. Java calls arrive by name
 * through ChatProxy.Invoke; each callback builds its dictionary and gives it to Deliver, which
 * skips a null handler and logs one that throws. An exception while an event is being read ends in
 * Broken, which chooses the handler for the failure answer.
 */
using HostEngine;
using HostEngine.Java;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;
using ZORVUSDK.Common;

namespace Script.Android.Callback.Chat;

/// <summary>The chat connection's state changes, handed to the three connection callbacks.</summary>
public class OnConnectStateChangedListener : ChatProxy
{
    /// <summary>
    /// Volatile, because the setters and the Java callbacks may run on different threads and a
    /// callback must see the handler set last.
    /// </summary>
    private volatile Action<Dictionary<string, object>>? _connectedAction;
    private volatile Action<Dictionary<string, object>>? _connectFailedAction;
    private volatile Action<Dictionary<string, object>>? _disconnectedAction;

    public OnConnectStateChangedListener()
        : base(AndroidClassName.OnConnectStateChangedListener)
    {
    }

    public void SetConnectedAction(Action<Dictionary<string, object>>? action) => _connectedAction = action;

    public void SetConnectFailedAction(Action<Dictionary<string, object>>? action) => _connectFailedAction = action;

    public void SetDisconnectedAction(Action<Dictionary<string, object>>? action) => _disconnectedAction = action;

    public void onConnected(AndroidJavaObject? connectedData)
    {
        Debug.Log("onConnected");
        // A single read keeps the null check and the delivery on the same handler, even if
        // SetConnectedAction swaps it in between.
        var action = _connectedAction;
        if (action is null) return;
        // Null data throws here and Invoke passes that to Broken, so the connect-failed handler
        // hears of it and the connected one does not.
        string worldRoomId = Required(connectedData, "the connected data").Call<string>("getWorldRoomID");
        Deliver(action, new Dictionary<string, object>
        {
            ["success"] = true,
            ["code"] = CommonCode.Success,
            ["msg"] = "chat connected",
            ["worldRoomId"] = worldRoomId,
        });
    }

    public void onConnectFailed(int code, string? msg)
    {
        Debug.Log("onConnectFailed, code = " + code + ", msg = " + msg);
        Deliver(_connectFailedAction, new Dictionary<string, object>
        {
            ["success"] = false,
            ["code"] = TransFailedCodeUtils.TransChatConnectFailedCode(code),
            ["msg"] = msg!,
        });
    }

    public void onDisconnected(int code)
    {
        Debug.Log("onDisconnected, code = " + code);
        Deliver(_disconnectedAction, new Dictionary<string, object>
        {
            ["success"] = true,
            ["code"] = TransFailedCodeUtils.TransChatDisconnectCode(code),
            ["msg"] = "Logout chat.",
        });
    }

    // An unreadable disconnect is still a disconnect; anything else unreadable counts as a failed connection.
    protected override void Broken(string methodName, string msg)
    {
        if (methodName == nameof(onDisconnected))
        {
            // The false marks an event that could not be read; onDisconnected itself reports true
            // and puts the reason in the code.
            Deliver(_disconnectedAction, new Dictionary<string, object> { ["success"] = false, ["code"] = ErrorCode.ErrorFailed, ["msg"] = msg });
            return;
        }
        Deliver(_connectFailedAction, new Dictionary<string, object>
        {
            ["success"] = false,
            ["code"] = ChatConnectedFailedCode.ErrorDisconnected,
            ["msg"] = msg,
        });
    }
}
