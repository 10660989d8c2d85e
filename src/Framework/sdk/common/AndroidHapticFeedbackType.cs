namespace ZORVUSDK;

/// <summary>Haptic feedback kinds (no member 0).</summary>
public enum AndroidHapticFeedbackType
{
    TYPE_LONG_PRESS = 1,
    TYPE_CLOCK_TICK = 2,
    TYPE_CONTEXT_CLICK = 3,
    TYPE_EFFECT_TICK = 4,
    TYPE_EFFECT_CLICK = 5,
    TYPE_EFFECT_HEAVY_CLICK = 6,
    TYPE_EFFECT_DOUBLE_CLICK = 7,
}
