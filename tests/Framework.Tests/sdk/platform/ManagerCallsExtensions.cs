/*
 * Lets tests read the journal of SDK manager calls by method name, in a short form.
 */
using HostDevice.Java;
using HostDevice.Java.Classes;

namespace Framework.Tests.Sdk.Platform;

internal static class ManagerCallsExtensions
{
    public static IReadOnlyList<JavaCall> ManagerCallsNamed(this ZorvuSdkApiManagerClass manager, string name) =>
        manager.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, name);
}
