/*
 * Binds push accounts and tags, schedules local notifications and opens the related system
 * settings for scripts. The account and tag methods differ only in the SDK call they hand to
 * PushAccountCall, which checks the id, starts the call and brings the answer back through Post
 * and CallLua from the other part of the class. The remaining methods forward directly and catch
 * nothing, so an exception from the SDK reaches their caller.
 */
using HostEngine;
using NLua;
using ZORVUSDK;
using ZORVUSDK.Common;
using ZORVUSDK.Push;

namespace Velbrook.SDK;

/// <summary>
/// The push members of the facade. Account answers reach the script's callback on the main thread as
/// {"success", "msg"}; a call that fails before it reaches the SDK answers the same way, so no script waits
/// for ever.
/// </summary>
public partial class ZorvuPlatform
{
    public void RegisterPushAccount(string? accountId, Action<LuaTable>? registerAction) =>
        PushAccountCall("RegisterPushAccount", accountId, registerAction, (id, answer) => ZorvuPushSdk.RegisterPushAccount(id, answer));

    public void UnregisterPushAccount(string? accountId, Action<LuaTable>? unregisterAction) =>
        PushAccountCall("UnregisterPushAccount", accountId, unregisterAction, (id, answer) => ZorvuPushSdk.UnregisterPushAccount(id, answer));

    /// <summary>
    /// Only the account id is checked on the way; null or empty tags are handed on unchanged.
    /// </summary>
    public void AddTagsWithAccount(string? accountId, string[]? tags, Action<LuaTable>? addTagsAction) =>
        PushAccountCall("AddTagsWithAccount", accountId, addTagsAction, (id, answer) => ZorvuPushSdk.AddTagsWithAccount(id, tags, answer));

    public void RemoveTagsWithAccount(string? accountId, string[]? tags, Action<LuaTable>? removeTagsAction) =>
        PushAccountCall("RemoveTagsWithAccount", accountId, removeTagsAction, (id, answer) => ZorvuPushSdk.RemoveTagsWithAccount(id, tags, answer));

    public void ResetTagsWithAccount(string? accountId, Action<LuaTable>? resetTagsAction) =>
        PushAccountCall("ResetTagsWithAccount", accountId, resetTagsAction, (id, answer) => ZorvuPushSdk.ResetTagsWithAccount(id, answer));

    public int CheckNotificationEnableStatus() => ZorvuPushSdk.CheckNotificationEnabledStatus();

    public void GoToSystemPushSetting() => ZorvuPushSdk.GoSystemPushSetting();

    /// <summary>
    /// Exact alarms are a system permission, so this asks the general SDK API and not the push SDK.
    /// </summary>
    public int CheckExactAlarmEnableStatus() => ZORVUSDKAPI.Instance.CheckPermissionStatus(ZorvuPermission.ExactAlarm);

    public void GoToSystemExactAlarmSetting() => ZORVUSDKAPI.Instance.GoPermissionSettingPage(ZorvuPermission.ExactAlarm);

    /// <summary>Schedules a local notification; a negative delay or repeat is refused with a log line.</summary>
    public void AddLocalPush(int pushId, string? title, string? subTitle, string? body, string? extInfo, int badge, bool repeat, long timeInterval, int repeatTimeInterval)
    {
        // The repeat interval must be positive only when repeat is set: (repeat false, interval 0)
        // passes, (repeat true, interval 0) is refused. A delay of 0 is accepted.
        if (timeInterval < 0 || repeatTimeInterval < 0 || (repeat && repeatTimeInterval == 0))
        {
            Debug.LogError(LogPrefix + "AddLocalPush: local push " + pushId + " needs a delay of 0 or more and, when it repeats, a repeat of 1 second or more");
            return;
        }
        // The icon, image, channel and sound fields are not offered to scripts; they stay null,
        // which TransNotificationParam leaves unset.
        ZorvuPushSdk.AddLocalPush(new LocalPushItem
        {
            PushId = pushId,
            Title = title,
            SubTitle = subTitle,
            Body = body,
            ExtInfo = extInfo,
            Badge = badge,
            Repeat = repeat,
            TimeInterval = timeInterval,
            RepeatTimeInterval = repeatTimeInterval,
        });
    }

    public void CancelLocalPush(int pushId) => ZorvuPushSdk.CancelLocalPush(pushId);

    public void CancelAllLocalPush() => ZorvuPushSdk.CancelAllLocalPush();

    public void RemoveAllNotification() => ZorvuPushSdk.RemoveAllNotification();

    private static void PushAccountCall(string what, string? accountId, Action<LuaTable>? callback, Action<string, Action<Dictionary<string, object>>> call)
    {
        // A null or empty id never reaches the SDK. The failure goes to the callback directly,
        // without Post, so it runs before this method returns and on the caller's thread.
        if (string.IsNullOrEmpty(accountId))
        {
            Debug.LogError(LogPrefix + what + ": no account id");
            CallLua(what, callback, PushFailure("empty account id"));
            return;
        }
        try
        {
            // The SDK answers on its own threads, so Post has to move the answer to the main
            // thread before CallLua builds the Lua table and runs the script.
            call(accountId, answer => Post(what, () => CallLua(what, callback, answer)));
        }
        catch (Exception ex)
        {
            // Reached only when starting the call throws; errors in a script callback are caught
            // and logged by Guard and don't come here.
            Debug.LogError(LogPrefix + what + " failed: " + ex.Message);
            CallLua(what, callback, PushFailure(ex.Message));
        }
    }

    private static Dictionary<string, object> PushFailure(string msg) => new() { ["success"] = false, ["msg"] = msg };
}
