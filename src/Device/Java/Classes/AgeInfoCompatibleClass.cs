namespace HostDevice.Java.Classes;

/// <summary>Where the game hands the SDK the player's age.</summary>
public sealed class AgeInfoCompatibleClass : JavaClass
{
    public const string JavaName = "com.corvane.wyrsdk.compatible.AgeInfoCompatible";

    public AgeInfoCompatibleClass()
        : base(JavaName)
    {
        Static("setAgeInfo", "(Ljava/lang/String;Z)V", _ => null);
    }
}
