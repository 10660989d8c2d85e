/*
 * Hands Java callers the one shared preferences object that belongs to the SharedPreferencesClass
 * given at construction.
 */
namespace HostDevice.Java.Classes.AdSupport;

/// <summary>android.preference.PreferenceManager: the default shared preferences of the app.</summary>
public sealed class PreferenceManagerClass : JavaClass
{
    public const string JavaName = "android.preference.PreferenceManager";

    public PreferenceManagerClass(SharedPreferencesClass preferences)
        : base(JavaName)
    {
        Preferences = preferences;
        Static("getDefaultSharedPreferences", "(Landroid/content/Context;)Landroid/content/SharedPreferences;", a =>
        {
            // The context only has to be present; which one it is makes no difference to the
            // result.
            if (a[0] is null) throw new HostEngine.Java.AndroidJavaException("java.lang.NullPointerException: context is null");
            return preferences.Instance;
        });
    }

    /// <summary>
    /// Lets .NET code reach the same values that Java reads.
    /// </summary>
    public SharedPreferencesClass Preferences { get; }
}
