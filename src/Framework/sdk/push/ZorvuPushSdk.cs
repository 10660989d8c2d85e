using System.Globalization;
using ZORVUSDK.Push.Android;

namespace ZORVUSDK.Push;

/// <summary>
/// The push SDK for the native side: logging, the game's id and key, account and tag binding, local
/// notifications and incoming messages. Answers reach the given delegates on the SDK's threads.
/// </summary>
public class ZorvuPushSdk
{
    public const string ManagerClass = AndroidClassNames.PushSdkManager;

    public static void EnableLog(bool enable) => AndroidPushSdk.Instance.EnableLog(enable);

    /// <summary>The push SDK takes the game id as a number; text that is not one throws a format error.</summary>
    public static void InitConfig(string gameId, string gameKey) =>
        AndroidPushSdk.Instance.InitConfig(int.Parse(gameId, NumberStyles.None, CultureInfo.InvariantCulture), gameKey);

    public static void SetReceivePushListener(Action<Dictionary<string, object>>? action) => AndroidPushSdk.Instance.SetOnMessageReceiveListener(action);

    /// <summary><see cref="NotificationEnabledStatus"/>: 1 when the system lets the app notify, 2 when not.</summary>
    public static int CheckNotificationEnabledStatus() => AndroidPushSdk.Instance.CheckNotificationEnabledStatus();

    public static void RegisterPushAccount(string accountId, Action<Dictionary<string, object>>? action) => AndroidPushSdk.Instance.RegisterPushAccount(accountId, action);

    public static void UnregisterPushAccount(string accountId, Action<Dictionary<string, object>>? action) => AndroidPushSdk.Instance.UnregisterPushAccount(accountId, action);

    public static void AddTagsWithAccount(string accountId, string[]? tags, Action<Dictionary<string, object>>? action) => AndroidPushSdk.Instance.AddTagsWithAccount(accountId, tags, action);

    public static void RemoveTagsWithAccount(string accountId, string[]? tags, Action<Dictionary<string, object>>? action) => AndroidPushSdk.Instance.RemoveTagsWithAccount(accountId, tags, action);

    public static void ResetTagsWithAccount(string accountId, Action<Dictionary<string, object>>? action) => AndroidPushSdk.Instance.ResetTagsWithAccount(accountId, action);

    public static void AddLocalPush(LocalPushItem item) => AndroidPushSdk.Instance.AddLocalPush(item);

    public static void CancelLocalPush(int pushId) => AndroidPushSdk.Instance.CancelLocalPush(pushId);

    public static void CancelAllLocalPush() => AndroidPushSdk.Instance.CancelAllLocalPush();

    public static void GoSystemPushSetting() => AndroidPushSdk.Instance.GoNotificationSettingPage();

    public static void RemoveAllNotification() => AndroidPushSdk.Instance.RemoveAllNotification();

    public static void RemoveNotification(int notificationId) => AndroidPushSdk.Instance.RemoveNotification(notificationId);

    public static void AddNotificationChannels(string channelsJson) => AndroidPushSdk.Instance.AddNotificationChannels(channelsJson);
}
