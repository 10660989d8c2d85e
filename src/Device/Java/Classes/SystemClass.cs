using HostEngine;

namespace HostDevice.Java.Classes;

/// <summary>java.lang.System: <c>exit(int)</c> asks the host to quit through <see cref="DeviceSettings.Exit"/>.</summary>
public sealed class SystemClass : JavaClass
{
    public const string JavaName = "java.lang.System";

    public SystemClass()
        : base(JavaName)
    {
        Static("exit", "(I)V", a =>
        {
            Exit((int)a[0]!);
            return null;
        });
    }

    // Never ends the process from here: the test host runs the same VM.
    private void Exit(int status)
    {
        if (Vm.Settings.Exit is { } exit) exit(status);
        else Debug.LogWarning($"java.lang.System.exit({status}): no exit action is wired, the app keeps running");
    }
}
