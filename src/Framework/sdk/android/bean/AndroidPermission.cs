using ZORVUSDK.Common;

namespace Script.Android.Bean;

/// <summary>A permission kind as Android names it, with its request code (20000 plus the kind plus 1).</summary>
public class AndroidPermission
{
    public const string RecordAudio = "android.permission.RECORD_AUDIO";
    public const string Camera = "android.permission.CAMERA";
    public const string ExactAlarm = "exact_alarm_permission";
    public const string Notification = "android.permission.POST_NOTIFICATIONS";
    public const int baseReqeustCode = 20000;

    public string? PermissionStr;
    public string? SettingStr;
    public int RequestCode;
    private bool _isSystemSettingPermission;

    public bool IsSystemSettingPermission() => _isSystemSettingPermission;

    /// <summary>A new bean per call; null for a kind without one.</summary>
    public static AndroidPermission? GetPermissionBean(ZorvuPermission permission)
    {
        string? name = permission switch
        {
            ZorvuPermission.RecordAudio => RecordAudio,
            ZorvuPermission.Camera => Camera,
            ZorvuPermission.ExactAlarm => ExactAlarm,
            ZorvuPermission.Notification => Notification,
            _ => null,
        };
        if (name is null) return null;
        return new AndroidPermission
        {
            PermissionStr = name,
            RequestCode = baseReqeustCode + (int)permission + 1,
            _isSystemSettingPermission = permission == ZorvuPermission.ExactAlarm,
        };
    }
}
