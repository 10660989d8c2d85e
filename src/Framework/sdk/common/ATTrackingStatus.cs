/*
 * Gives scripts the tracking-consent states; an unset value is 0, ATTrackingStatus_Unknow.
 */
namespace ZORVUSDK;

/// <summary>The tracking-consent state.</summary>
[Framework.App.LuaExport]
public enum ATTrackingStatus
{
    ATTrackingStatus_Unknow = 0,
    ATTrackingStatus_NotNeed = 1,
    ATTrackingStatus_Authorized = 2,
    ATTrackingStatus_Denied = 3,
}
