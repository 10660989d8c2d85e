using HostEngine;
using ZORVU.Scripts.iOS.Util;
using CommonCode = ZORVUSDK.Common.CommonCode;

namespace PushSdkIOS;

/// <summary>
/// Receiver of the native push service. The account and tag calls only keep their callbacks (there is no native
/// side in this build); <see cref="OnReceivedPushMessage"/> answers them with the other platform's {"success",
/// "msg"} and hands incoming pushes on as {"extraInfo", "type", "pushReceiveType"}. An answer names only its kind of
/// operation, so callbacks wait per kind in request order and each answer goes to the oldest request of its kind:
/// two registrations in flight each hear their own answer as long as the native side answers in order.
/// </summary>
public class PushIosApi : Component
{
    public const string LogPrefix = "PushIosApi: ";

    /// <summary>How many pushes that came before any listener are kept for the first one set.</summary>
    public const int MaxPendingPushes = 16;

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

    private static readonly Action<Dictionary<string, object>> s_Nobody = _ => { };

    private static PushIosApi? s_Instance;

    private readonly Dictionary<Command, Queue<Action<Dictionary<string, object>>>> _waiting = new()
    {
        [Command.Command_register] = new(),
        [Command.Command_clearDeviceToken] = new(),
        [Command.Command_addTags] = new(),
        [Command.Command_deleteTags] = new(),
        [Command.Command_resetTags] = new(),
    };

    private readonly Queue<Dictionary<string, object>> _pendingPushes = new();
    private Action<Dictionary<string, object>>? _receivePushAction;

    /// <summary>The receiver, on a persistent object named by a new GUID on first use.</summary>
    public static PushIosApi Instance => IosReceiver.Ensure(ref s_Instance);

    /// <summary>Pushes that came before any listener go to the first one set, oldest first.</summary>
    public void SetReceivePushListener(Action<Dictionary<string, object>>? action)
    {
        _receivePushAction = action;
        if (action is null) return;
        while (_pendingPushes.Count > 0 && ReferenceEquals(_receivePushAction, action)) action(_pendingPushes.Dequeue());
    }

    public void RegisterPushAccount(string accountId, Action<Dictionary<string, object>>? action) => Expect(Command.Command_register, action);

    /// <summary>On this side the native service forgets the device's token.</summary>
    public void UnregisterPushAccount(string accountId, Action<Dictionary<string, object>>? action) => Expect(Command.Command_clearDeviceToken, action);

    public void AddTagsWithAccount(string accountId, string[]? tags, Action<Dictionary<string, object>>? action) => Expect(Command.Command_addTags, action);

    public void RemoveTagsWithAccount(string accountId, string[]? tags, Action<Dictionary<string, object>>? action) => Expect(Command.Command_deleteTags, action);

    public void ResetTagsWithAccount(string accountId, Action<Dictionary<string, object>>? action) => Expect(Command.Command_resetTags, action);

    /// <summary>How many requests of a kind wait for their answer.</summary>
    public int Waiting(Command kind) => _waiting.TryGetValue(kind, out var queue) ? queue.Count : 0;

    /// <summary>The native side's message: {"command": n, "content": text}.</summary>
    public void OnReceivedPushMessage(string message)
    {
        if (!IosReceiver.TryOpen(LogPrefix, message, out var command, out var content)) return;
        IosReceiver.Guard(LogPrefix, command, () => Route(command, content ?? ""));
    }

    // A null callback still takes its place in the line, so later answers stay matched to their requests.
    private void Expect(Command kind, Action<Dictionary<string, object>>? action) => _waiting[kind].Enqueue(action ?? s_Nobody);

    private void Route(int number, string content)
    {
        var command = (Command)number;
        if (command == Command.Command_receivePush)
        {
            OnPush(content);
            return;
        }
        if (!_waiting.TryGetValue(command, out var queue))
        {
            Debug.LogError(LogPrefix + "unknown command " + number);
            return;
        }
        // Read first: an unreadable answer still answers the oldest request of its kind, with a failure.
        var answer = Answer(number, content);
        if (!queue.TryDequeue(out var action))
        {
            Debug.LogWarning(LogPrefix + "a push " + command + " answer came with no request waiting");
            return;
        }
        action(answer);
    }

    /// <summary>Code 20000 is a success; any other code, a missing one included, is a failure with the native text.</summary>
    private static Dictionary<string, object> Answer(int number, string content)
    {
        if (!IosJson.TryRead<ResultMessage>(content, out var result, out var error))
        {
            Debug.LogError(LogPrefix + "command " + number + ": unreadable content (" + error + ")");
            return new Dictionary<string, object> { ["success"] = false, ["msg"] = "unreadable push answer" };
        }
        if (result!.code == CommonCode.Success) return new Dictionary<string, object> { ["success"] = true, ["msg"] = "success" };
        return new Dictionary<string, object> { ["success"] = false, ["msg"] = result.msg ?? "" };
    }

    // The game data is the game's own: logged by its length only.
    private void OnPush(string content)
    {
        if (!IosJson.TryRead<ReceiveNotiResult>(content, out var push, out var error))
        {
            Debug.LogError(LogPrefix + "command " + (int)Command.Command_receivePush + ": unreadable push (" + error + "), dropped");
            return;
        }
        string data = push!.extraInfo ?? "";
        Debug.Log(LogPrefix + "receive push, type = " + push.type + ", extraInfo length = " + data.Length + ", receiveType = " + push.pushReceiveType);
        var message = new Dictionary<string, object>
        {
            ["extraInfo"] = data,
            ["type"] = push.type,
            ["pushReceiveType"] = push.pushReceiveType,
        };
        if (_receivePushAction is not null)
        {
            _receivePushAction(message);
            return;
        }
        if (_pendingPushes.Count >= MaxPendingPushes)
        {
            _pendingPushes.Dequeue();
            Debug.LogWarning(LogPrefix + "more than " + MaxPendingPushes + " pushes came before a listener was set; the oldest was dropped");
        }
        _pendingPushes.Enqueue(message);
    }
}
