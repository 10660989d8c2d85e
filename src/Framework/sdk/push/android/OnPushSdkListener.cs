using HostEngine;
using HostEngine.Java;
using Script.Android.Callback;

namespace ZORVUSDK.Push.Android;

/// <summary>
/// The push SDK's answers to account operations. The SDK names only the kind of operation it answers, so the
/// callbacks wait per kind in request order and each answer goes to the oldest request of its kind: two
/// registrations in flight each hear their own answer as long as the SDK answers in order. An answer nobody
/// waits for, or of a kind this side does not know, is dropped.
/// </summary>
public class OnPushSdkListener : ZorvuSdkProxy
{
    public const string JavaName = AndroidClassNames.OnPushSdkListener;
    public const string RegisterPush = "REGISTER_PUSH";
    public const string UnregisterPush = "UNREGISTER_PUSH";
    public const string AddTags = "ADD_TAGS";
    public const string RemoveTags = "REMOVE_TAGS";
    public const string ResetTags = "RESET_TAGS";

    private static readonly Action<Dictionary<string, object>> s_Nobody = _ => { };

    private readonly Dictionary<string, LinkedList<Action<Dictionary<string, object>>>> m_Waiting = new(StringComparer.Ordinal)
    {
        [RegisterPush] = new(),
        [UnregisterPush] = new(),
        [AddTags] = new(),
        [RemoveTags] = new(),
        [ResetTags] = new(),
    };

    public OnPushSdkListener()
        : base(JavaName)
    {
    }

    /// <summary>Queues the callback of a request about to go out; the returned node takes it back if the call fails.</summary>
    public LinkedListNode<Action<Dictionary<string, object>>> Expect(string eventType, Action<Dictionary<string, object>>? action)
    {
        var queue = m_Waiting[eventType];
        lock (queue) return queue.AddLast(action ?? s_Nobody);
    }

    /// <summary>Takes back a callback whose request never reached the SDK.</summary>
    public void Withdraw(string eventType, LinkedListNode<Action<Dictionary<string, object>>> node)
    {
        var queue = m_Waiting[eventType];
        lock (queue)
        {
            if (node.List == queue) queue.Remove(node);
        }
    }

    /// <summary>How many requests of a kind wait for their answer.</summary>
    public int Waiting(string eventType)
    {
        var queue = m_Waiting[eventType];
        lock (queue) return queue.Count;
    }

    public void onEventSuccess(AndroidJavaObject? eventType) =>
        Answer(eventType, new Dictionary<string, object> { ["success"] = true, ["msg"] = "success" });

    public void onEventFailed(AndroidJavaObject? eventType, string? msg) =>
        Answer(eventType, new Dictionary<string, object> { ["success"] = false, ["msg"] = msg ?? "" });

    private void Answer(AndroidJavaObject? eventType, Dictionary<string, object> answer)
    {
        string kind = eventType?.Call<string>("toString") ?? "";
        if (!m_Waiting.TryGetValue(kind, out var queue)) return;
        Action<Dictionary<string, object>>? action = null;
        lock (queue)
        {
            if (queue.First is { } first)
            {
                action = first.Value;
                queue.RemoveFirst();
            }
        }
        if (action is null)
        {
            Debug.LogWarning(LogPrefix + "a push " + kind + " answer came with no request waiting");
            return;
        }
        Deliver(action, answer);
    }

    protected override void Broken(string msg) => Debug.LogError(LogPrefix + "a push account answer was dropped: " + msg);
}
