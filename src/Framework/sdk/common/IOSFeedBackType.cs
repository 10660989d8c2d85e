namespace ZORVUSDK;

/// <summary>Haptic feedback kinds of the other platform.</summary>
[Framework.App.LuaExport]
public enum IOSFeedBackType
{
    FeedbackTypeLight = 0,
    FeedbackTypeMedium = 1,
    FeedbackTypeHeavy = 2,
    FeedbackTypeSystem = 3,
    FeedbackTypeMuteSwitchSystem = 4,
}
