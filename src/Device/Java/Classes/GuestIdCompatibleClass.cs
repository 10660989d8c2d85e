namespace HostDevice.Java.Classes;

/// <summary>Where the game registers its guest-id supplier.</summary>
public sealed class GuestIdCompatibleClass : JavaClass
{
    public const string JavaName = "com.corvane.wyrsdk.compatible.GuestIdCompatible";

    public GuestIdCompatibleClass()
        : base(JavaName)
    {
        Static("setOnCreateGuestIdListener", "(Lcom/corvane/wyrsdk/callback/OnCreateGuestIdListener;)V", a =>
        {
            Listener = a[0];
            return null;
        });
    }

    /// <summary>The listener last registered (a proxy), for tests and the guest login.</summary>
    public object? Listener { get; private set; }
}
