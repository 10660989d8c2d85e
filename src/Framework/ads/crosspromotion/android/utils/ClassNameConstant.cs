/*
 * Holds the Java names that C# code hands to the engine's Java interop, as compile-time constants;
 * InitListener passes InitListenerClassName to its AndroidJavaProxy base, so the text must match
 * the Java type's full name exactly.
 */
namespace CrossPromotion.Script.Android.Utils;

/// <summary>The Java class names of the cross-promotion bridge.</summary>
public static class ClassNameConstant
{
    public const string UnityPlayerClassName = "com.unity3d.player.UnityPlayer";
    public const string BaseCrossPromotionPackageName = "com.corvane.crosspromotion";
    public const string CrossPromotionManagerClassName = "com.corvane.crosspromotion.CrossPromotionManager";
    public const string InitListenerClassName = "com.corvane.crosspromotion.listener.InitListener";
    public const string AdListenerClassName = "com.corvane.crosspromotion.listener.AdListener";
    public const string ArrayListClassName = "java.util.ArrayList";
}
