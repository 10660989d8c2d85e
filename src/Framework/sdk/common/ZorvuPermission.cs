namespace ZORVUSDK.Common;

/// <summary>Permission kinds the SDK can check and request.</summary>
public enum ZorvuPermission
{
    RecordAudio = 0,
    Camera = 1,
    ExactAlarm = 2,
    Notification = 3,
}
