/*
 * Turns the SDK's tracking status into a yes or no for SetAdvertiserTrackingEnabled.
 * IosATTCheckQuery passes on a settled status at once; for an unknown one it requests
 * authorization, and OnAnswer passes on the choice if one arrives. Set the delegate before the
 * check: with none set, the result is not kept for later.
 */
using Framework.App;
using HostEngine;
using ZORVUSDK;

namespace Velbrook.SDK;

/// <summary>The tracking-consent helpers. On this platform the status is always "ask", and asking does nothing.</summary>
[LuaExport]
public static class ZorvuUtil
{
    /// <summary>Where the consent goes (the ad facade sets it); nothing by default.</summary>
    public static Action<bool>? SetAdvertiserTrackingEnabled { get; set; }

    private static readonly Action<bool> s_Answer = OnAnswer;

    public static void IosATTCheckQuery()
    {
        switch (ZORVUSDKAPI.Instance.CheckTrackingStatus())
        {
            case ATTrackingStatus.ATTrackingStatus_Unknow:
                ZORVUSDKAPI.Instance.RequestTrackingUsageAuthorization(s_Answer);
                break;
            // No authorization needed counts as consent, so the delegate gets true just as for an
            // authorized status.
            case ATTrackingStatus.ATTrackingStatus_NotNeed:
                Debug.Log("ATT: 不需要授权（系统版本原因）");
                SetAdvertiserTrackingEnabled?.Invoke(true);
                break;
            case ATTrackingStatus.ATTrackingStatus_Authorized:
                Debug.Log("ATT: 已经询问过，且用户同意");
                SetAdvertiserTrackingEnabled?.Invoke(true);
                break;
            case ATTrackingStatus.ATTrackingStatus_Denied:
                Debug.Log("ATT: 已经询问过，且用户拒绝");
                SetAdvertiserTrackingEnabled?.Invoke(false);
                break;
        }
    }

    public static int IosATTStatusGet() => (int)ZORVUSDKAPI.Instance.CheckTrackingStatus();

    public static void IosATTJumpSetting() => ZORVUSDKAPI.Instance.GoAppSystemSetting();

    private static void OnAnswer(bool choice)
    {
        Debug.Log("ATT: 权限询问结果 " + (choice ? "True" : "False"));
        // Only an answer to a request is reported to BI, as 1 or 0; a status settled earlier skips
        // this.
        BIManagerCS.LogBI_IDFA(choice ? 1 : 0);
        SetAdvertiserTrackingEnabled?.Invoke(choice);
    }
}
