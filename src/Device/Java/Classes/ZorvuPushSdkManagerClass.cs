using System.Text.Json;
using HostDevice.Java.Sdk;
using HostEngine;
using HostEngine.Java;

namespace HostDevice.Java.Classes;

/// <summary>
/// The push SDK's manager as the desktop device offers it. Account operations answer through the registered
/// OnPushSdkListener on a stand-in thread, one at a time in request order, as the outcome of the Java method
/// name says (see <see cref="SdkOutcomes"/>; "registerPushAccountId:someone" scripts one account only). Local
/// notifications are kept in <see cref="Scheduled"/> and, when due while the game runs, arrive as an incoming
/// message with the notification's extra info as game data. <see cref="Receive"/> and <see cref="ReceiveJson"/>
/// let a test send a remote push.
/// </summary>
public sealed class ZorvuPushSdkManagerClass : JavaClass
{
    public const string JavaName = "com.corvane.push.ZorvuPushSdkManager";
    public const string EventTypeName = "com.corvane.push.constant.PushEventType";
    public const string MessageName = "com.corvane.push.bean.ReceiveMessage";
    public const string NotificationParamName = "com.corvane.push.bean.NotificationParam";
    public const string LogPrefix = "ZorvuPushSdkManager: ";
    public const int RemoteReceiveType = 1;
    public const int LocalReceiveType = 2;

    private const string A = "Landroid/app/Activity;";
    private const string S = "Ljava/lang/String;";
    private const string Param = "Lcom/corvane/push/bean/NotificationParam;";

    // Timers take at most this many milliseconds; a later notification is never due while the game runs.
    private const long MaxTimerMs = 0xfffffffe;

    private readonly object m_Lock = new();
    private readonly Dictionary<int, (LocalNotification Item, Timer? Timer)> m_Scheduled = new();
    private readonly List<LocalNotification> m_History = new();
    private readonly List<int> m_Shown = new();
    private readonly object m_Order = new();
    private long m_Issued;
    private long m_Served;
    private object? m_PushListener;
    private object? m_ReceiveListener;

    public ZorvuPushSdkManagerClass()
        : base(JavaName)
    {
        Instance = new JavaInstance(this);
        EventTypes = new SdkRecordClass(EventTypeName, ("toString", S, "name"));
        Messages = new SdkRecordClass(MessageName, ("getGameData", S, "gameData"), ("getType", "I", "type"), ("getReceiveType", "I", "receiveType"));
        NotificationParams = new SdkBeanClass(NotificationParamName,
            ("setNotificationId", "I"), ("setTitle", S), ("setMessageContentText", S), ("setExtraInfo", S), ("setLargeIconFilePath", S),
            ("setImageFilePath", S), ("setPushChannelId", S), ("setSound", S));
        StaticField("INSTANCE", "Lcom/corvane/push/ZorvuPushSdkManager;", Instance);
        Void("enableLog", "(Z)V");
        Void("initConfig", "(ILjava/lang/String;)V");
        Method("setPushSdkListener", "(Lcom/corvane/push/listener/OnPushSdkListener;)V", (_, a) =>
        {
            Volatile.Write(ref m_PushListener, a[0]);
            return null;
        });
        Method("setOnReceiveMessageListener", "(Lcom/corvane/push/listener/OnReceiveMessageListener;)V", (_, a) =>
        {
            Volatile.Write(ref m_ReceiveListener, a[0]);
            return null;
        });
        Method("areNotificationsEnabled", $"({A})Z", (_, _) => Outcomes.Get("areNotificationsEnabled").Return is not false);
        Void("goNotificationSettingPage", $"({A})V");
        Method("registerPushAccountId", $"({S})V", (_, a) => Account("registerPushAccountId", "REGISTER_PUSH", a[0]));
        Method("unregisterPushAccountId", $"({S})V", (_, a) => Account("unregisterPushAccountId", "UNREGISTER_PUSH", a[0]));
        Method("resetTagsWithAccount", $"({S})V", (_, a) => Account("resetTagsWithAccount", "RESET_TAGS", a[0]));
        Method("addTagsWithAccount", $"({S}Ljava/util/ArrayList;)V", (_, a) => Account("addTagsWithAccount", "ADD_TAGS", a[0]));
        Method("removeTagsWithAccount", $"({S}Ljava/util/ArrayList;)V", (_, a) => Account("removeTagsWithAccount", "REMOVE_TAGS", a[0]));
        Method("setLocalNotification", $"({A}{Param}J)V", (_, a) => Schedule(a[1], (long)a[2]!, 0));
        Method("setLocalRepeatNotification", $"({A}{Param}JJ)V", (_, a) => Schedule(a[1], (long)a[2]!, (long)a[3]!));
        Method("cancelLocalNotification", $"({A}I)V", (_, a) =>
        {
            lock (m_Lock) Unschedule((int)a[1]!);
            return null;
        });
        Method("cancelAllLocalNotification", $"({A})V", (_, _) =>
        {
            CancelAll();
            return null;
        });
        Method("removeAllNotification", $"({A})V", (_, _) =>
        {
            lock (m_Lock) m_Shown.Clear();
            return null;
        });
        Method("removeNotification", $"({A}I)V", (_, a) =>
        {
            lock (m_Lock) m_Shown.RemoveAll(id => id == (int)a[1]!);
            return null;
        });
        Void("addNotificationChannels", $"({A}{S})V");
    }

    public JavaInstance Instance { get; }

    /// <summary>The event-type objects of account answers (toString gives the kind); registered with the manager.</summary>
    public SdkRecordClass EventTypes { get; }

    /// <summary>The incoming message objects; registered with the manager.</summary>
    public SdkRecordClass Messages { get; }

    /// <summary>The local notification parameter bean; registered with the manager.</summary>
    public SdkBeanClass NotificationParams { get; }

    public object? ReceiveListener => Volatile.Read(ref m_ReceiveListener);

    /// <summary>The local notifications waiting to be due, by id.</summary>
    public IReadOnlyList<LocalNotification> Scheduled
    {
        get
        {
            lock (m_Lock) return m_Scheduled.Values.Select(s => s.Item).OrderBy(n => n.Id).ToArray();
        }
    }

    /// <summary>Every local notification ever scheduled, in order.</summary>
    public IReadOnlyList<LocalNotification> History
    {
        get
        {
            lock (m_Lock) return m_History.ToArray();
        }
    }

    /// <summary>The ids of the local notifications shown and not removed.</summary>
    public IReadOnlyList<int> Shown
    {
        get
        {
            lock (m_Lock) return m_Shown.ToArray();
        }
    }

    private SdkOutcomes Outcomes => Vm.Settings.SdkOutcomes;

    /// <summary>Sends a remote push to the message listener from a stand-in thread; false when none is registered.</summary>
    public bool Receive(string? gameData, int type, int receiveType = RemoteReceiveType) =>
        Deliver(new Dictionary<string, object?> { ["gameData"] = gameData, ["type"] = type, ["receiveType"] = receiveType });

    /// <summary>
    /// Sends a remote push written as {"gameData": text, "type": n, "receiveType": n}. Values go out as written,
    /// wrong types included, as a broken push service would send them; text that is not such an object is
    /// logged and nothing is sent.
    /// </summary>
    public bool ReceiveJson(string json)
    {
        Dictionary<string, object?> values;
        try
        {
            values = ParseMessage(json);
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            Debug.LogError(LogPrefix + "malformed push message, not sent: " + ex.Message);
            return false;
        }
        return Deliver(values);
    }

    /// <summary>Cancels every waiting local notification.</summary>
    public void CancelAll()
    {
        lock (m_Lock)
        {
            foreach (var id in m_Scheduled.Keys.ToArray()) Unschedule(id);
        }
    }

    private static Dictionary<string, object?> ParseMessage(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the message is not an object");
        var values = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Name is not ("gameData" or "type" or "receiveType")) throw new FormatException($"unknown key '{p.Name}'");
            values[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString(),
                JsonValueKind.Number when p.Value.TryGetInt64(out var l) => l,
                JsonValueKind.Number => p.Value.GetDouble(),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Null => null,
                _ => p.Value.GetRawText(),
            };
        }
        return values;
    }

    private bool Deliver(Dictionary<string, object?> values)
    {
        if (ReceiveListener is not AndroidJavaProxy listener)
        {
            Debug.LogWarning(LogPrefix + "no message listener, a push was dropped");
            return false;
        }
        var message = Messages.New(values);
        Vm.StartThread("ZorvuPush-message", () => Vm.InvokeProxy(listener, "onReceiveMessage", message));
        return true;
    }

    // Answers one at a time in the order of the requests, after the outcome's delay.
    private object? Account(string method, string eventType, object? accountId)
    {
        var outcomes = Outcomes;
        string perAccount = method + ":" + accountId;
        var outcome = outcomes.Has(perAccount) ? outcomes.Get(perAccount) : outcomes.Get(method);
        if (outcome.Answer == SdkAnswer.Throw) throw new AndroidJavaException("java.lang.IllegalStateException: " + outcome.Msg);
        long ticket = Interlocked.Increment(ref m_Issued) - 1;
        var listener = Volatile.Read(ref m_PushListener) as AndroidJavaProxy;
        var type = EventTypes.New(new Dictionary<string, object?> { ["name"] = eventType });
        Vm.StartThread("ZorvuPush-" + method, () =>
        {
            lock (m_Order)
            {
                while (Interlocked.Read(ref m_Served) != ticket) Monitor.Wait(m_Order);
            }
            try
            {
                if (outcome.DelayMs > 0) Thread.Sleep(outcome.DelayMs);
                if (listener is null || outcome.Answer == SdkAnswer.None) return;
                if (outcome.Answer == SdkAnswer.Success) Vm.InvokeProxy(listener, "onEventSuccess", type);
                else Vm.InvokeProxy(listener, "onEventFailed", type, outcome.Msg);
            }
            finally
            {
                lock (m_Order)
                {
                    Interlocked.Increment(ref m_Served);
                    Monitor.PulseAll(m_Order);
                }
            }
        });
        return null;
    }

    private object? Schedule(object? param, long delayMs, long repeatMs)
    {
        var values = (param as SdkBean)?.Values ?? new Dictionary<string, object?>();
        Dictionary<string, object?> copy;
        lock (values) copy = new Dictionary<string, object?>(values, StringComparer.Ordinal);
        int id = copy.TryGetValue("setNotificationId", out var i) && i is int n ? n : 0;
        var item = new LocalNotification(id, copy, delayMs, repeatMs);
        lock (m_Lock)
        {
            // A notification with the id of a waiting one replaces it, as on a phone.
            Unschedule(id);
            Timer? timer = null;
            if (delayMs <= MaxTimerMs)
            {
                long period = repeatMs is > 0 and <= MaxTimerMs ? repeatMs : Timeout.Infinite;
                timer = new Timer(_ => Due(item), null, Math.Max(0, delayMs), period);
            }
            m_Scheduled[id] = (item, timer);
            m_History.Add(item);
        }
        return null;
    }

    private void Due(LocalNotification item)
    {
        lock (m_Lock)
        {
            if (!m_Scheduled.TryGetValue(item.Id, out var entry) || !ReferenceEquals(entry.Item, item)) return;
            if (item.RepeatMs <= 0) Unschedule(item.Id);
            if (!m_Shown.Contains(item.Id)) m_Shown.Add(item.Id);
        }
        Deliver(new Dictionary<string, object?> { ["gameData"] = item.Param("setExtraInfo") ?? "", ["type"] = 0, ["receiveType"] = LocalReceiveType });
    }

    private void Unschedule(int id)
    {
        if (m_Scheduled.Remove(id, out var entry)) entry.Timer?.Dispose();
    }

    private void Void(string name, string signature) => Method(name, signature, (_, _) => null);
}
