/*
 * Accepts the SDK's call to set up its main-thread handler and does nothing, returning null for
 * void.
 */
namespace HostDevice.Java.Classes;

/// <summary>The SDK's main-thread handler set-up.</summary>
public sealed class ThreadHelperClass : JavaClass
{
    public const string JavaName = "com.corvane.common.utils.ThreadHelper";

    public ThreadHelperClass()
        : base(JavaName)
    {
        Static("initGameMainHandler", "()V", _ => null);
    }
}
