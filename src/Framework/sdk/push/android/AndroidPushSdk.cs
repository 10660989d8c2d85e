/*
 * Forwards push operations to a Java singleton, with the wrapper built lazily through Instance and
 * rebuilt when the current Java VM is a different object. Most methods are a single call by name,
 * and those that touch notifications or settings screens also pass the current activity captured
 * at construction. The account and tag methods instead go through Request, which queues the
 * callback in the shared listener under the operation's kind before calling Java. The answer later
 * arrives on that listener, which takes the oldest callback of that kind.
 */
using HostEngine;
using HostEngine.Java;

namespace ZORVUSDK.Push.Android;

/// <summary>
/// The Java push SDK behind <see cref="ZorvuPushSdk"/>: one call by name on the push manager per operation.
/// Account answers come through the one <see cref="OnPushSdkListener"/> registered at construction. One
/// instance per Java VM.
/// </summary>
public class AndroidPushSdk
{
    public const string LogPrefix = "AndroidPushSdk: ";

    private static AndroidPushSdk? s_Instance;
    /// <summary>
    /// The VM this wrapper's Java objects were obtained from; Instance compares it by reference to
    /// decide whether they still belong to the running VM.
    /// </summary>
    private readonly IJavaVM? m_Vm;
    private readonly AndroidJavaObject _mainActivity;
    private readonly AndroidJavaObject _apiManager;
    private readonly OnPushSdkListener _onPushSdkListener;

    private AndroidPushSdk()
    {
        m_Vm = JavaVM.Current;
        // Only the class wrapper is disposed here; the activity object fetched from it is held for
        // the life of this instance.
        using (var player = new AndroidJavaClass("com.unity3d.player.UnityPlayer"))
            _mainActivity = player.GetStatic<AndroidJavaObject>("currentActivity");
        using (var cls = new AndroidJavaClass(AndroidClassNames.PushSdkManager))
            _apiManager = cls.GetStatic<AndroidJavaObject>("INSTANCE");
        _onPushSdkListener = new OnPushSdkListener();
        // Registered before the constructor returns, so no account request can go out through this
        // instance without a listener to take its answer.
        _apiManager.Call("setPushSdkListener", _onPushSdkListener);
    }

    public static AndroidPushSdk Instance
    {
        get
        {
            var current = s_Instance;
            if (current is null || !ReferenceEquals(current.m_Vm, JavaVM.Current)) s_Instance = current = new AndroidPushSdk();
            return current;
        }
    }

    /// <summary>The account-operation listener (tests look at what waits in it).</summary>
    public OnPushSdkListener Listener => _onPushSdkListener;

    public void EnableLog(bool enable) => _apiManager.Call("enableLog", enable);

    public void InitConfig(int gameId, string gameKey) => _apiManager.Call("initConfig", gameId, gameKey);

    public int CheckNotificationEnabledStatus() =>
        _apiManager.Call<bool>("areNotificationsEnabled", _mainActivity) ? NotificationEnabledStatus.StatusAuthorized : NotificationEnabledStatus.StatusUnauthorized;

    public void GoNotificationSettingPage() => _apiManager.Call("goNotificationSettingPage", _mainActivity);

    /// <summary>
    /// A null action is still wrapped in a listener object, so Java is handed a listener rather
    /// than null.
    /// </summary>
    public void SetOnMessageReceiveListener(Action<Dictionary<string, object>>? action) =>
        _apiManager.Call("setOnReceiveMessageListener", new OnReceiveMessageListener(action));

    public void RegisterPushAccount(string accountId, Action<Dictionary<string, object>>? action) =>
        Request(OnPushSdkListener.RegisterPush, action, () => _apiManager.Call("registerPushAccountId", accountId));

    public void UnregisterPushAccount(string accountId, Action<Dictionary<string, object>>? action) =>
        Request(OnPushSdkListener.UnregisterPush, action, () => _apiManager.Call("unregisterPushAccountId", accountId));

    /// <summary>
    /// The tag conversion runs inside the lambda, after the callback is queued, so a conversion
    /// that throws withdraws the callback just as a failed Java call does.
    /// </summary>
    public void AddTagsWithAccount(string accountId, string[]? tags, Action<Dictionary<string, object>>? action) =>
        Request(OnPushSdkListener.AddTags, action, () => _apiManager.Call("addTagsWithAccount", accountId, AndroidClassUtils.TransJavaArrayList(tags)));

    public void RemoveTagsWithAccount(string accountId, string[]? tags, Action<Dictionary<string, object>>? action) =>
        Request(OnPushSdkListener.RemoveTags, action, () => _apiManager.Call("removeTagsWithAccount", accountId, AndroidClassUtils.TransJavaArrayList(tags)));

    public void ResetTagsWithAccount(string accountId, Action<Dictionary<string, object>>? action) =>
        Request(OnPushSdkListener.ResetTags, action, () => _apiManager.Call("resetTagsWithAccount", accountId));

    /// <summary>
    /// Schedules a local notification; a sound's file ending is cut off (the item keeps the cut name). A delay or
    /// repeat that does not fit in milliseconds is refused with a log line, nothing scheduled.
    /// </summary>
    public void AddLocalPush(LocalPushItem item)
    {
        if (!string.IsNullOrEmpty(item.Sound))
        {
            // The cut is at the first dot: "bell.wav" becomes "bell", and "a.b.wav" becomes "a".
            // It must come before the item is converted below, so that the parameter is built from
            // the cut name.
            int dot = item.Sound.IndexOf('.', StringComparison.Ordinal);
            if (dot >= 0) item.Sound = item.Sound[..dot];
        }
        long delayMs, repeatMs;
        try
        {
            // The long factor keeps the product out of int range limits: 3,000,000 seconds gives
            // 3,000,000,000 ms, which an int could not hold. Both products are computed whether or
            // not the item repeats, so an overflowing repeat interval refuses a one-time item too.
            delayMs = checked(item.TimeInterval * 1000L);
            repeatMs = checked(item.RepeatTimeInterval * 1000L);
        }
        catch (OverflowException)
        {
            Debug.LogError(LogPrefix + "local push " + item.PushId + " has a delay too large to schedule");
            return;
        }
        var param = AndroidClassUtils.TransNotificationParam(item);
        if (item.Repeat) _apiManager.Call("setLocalRepeatNotification", _mainActivity, param, delayMs, repeatMs);
        else _apiManager.Call("setLocalNotification", _mainActivity, param, delayMs);
    }

    public void CancelLocalPush(int pushId) => _apiManager.Call("cancelLocalNotification", _mainActivity, pushId);

    public void CancelAllLocalPush() => _apiManager.Call("cancelAllLocalNotification", _mainActivity);

    public void RemoveAllNotification() => _apiManager.Call("removeAllNotification", _mainActivity);

    public void RemoveNotification(int notificationId) => _apiManager.Call("removeNotification", _mainActivity, notificationId);

    public void AddNotificationChannels(string channelsJson) => _apiManager.Call("addNotificationChannels", _mainActivity, channelsJson);

    // The callback waits before the call goes out, since the answer may come before the call returns.
    private void Request(string eventType, Action<Dictionary<string, object>>? action, Action call)
    {
        // A null action still takes a place in the queue, which keeps later answers of the same
        // kind matched to their own requests.
        var node = _onPushSdkListener.Expect(eventType, action);
        try
        {
            call();
        }
        catch
        {
            // Without this, a request that threw would leave its callback at the queue's end, and
            // the next successful request's answer would go to it instead. If an answer already
            // took the node, withdrawing does nothing.
            _onPushSdkListener.Withdraw(eventType, node);
            throw;
        }
    }
}
