/*
 * Maps the Java constructor and getters of the id object onto AdvertisingIdInfo.
 */
namespace HostDevice.Java.Classes;

/// <summary>com.google.android.gms.ads.identifier.AdvertisingIdClient$Info.</summary>
public sealed class AdvertisingIdInfoClass : JavaClass
{
    public const string JavaName = "com.google.android.gms.ads.identifier.AdvertisingIdClient$Info";

    public AdvertisingIdInfoClass()
        : base(JavaName)
    {
        // The id may be null and getId then returns null; the flag must be a bool, or the cast
        // throws.
        Constructor("(Ljava/lang/String;Z)V", a => new AdvertisingIdInfo(this, (string?)a[0], (bool)a[1]!));
        Method<AdvertisingIdInfo>("getId", "()Ljava/lang/String;", (info, _) => info.Id);
        Method<AdvertisingIdInfo>("isLimitAdTrackingEnabled", "()Z", (info, _) => info.LimitAdTracking);
    }
}
