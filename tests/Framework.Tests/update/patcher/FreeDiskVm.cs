/*
 * Lets a test choose the free disk space the game sees by wrapping a StandInVm behind IJavaVM.
 * Only CallStatic decides anything; the other calls go to the inner VM with arguments and results
 * unchanged, so objects, static fields and thread attachment are kept there. Tests reach the inner
 * VM's call journal through Inner.
 */
using HostDevice.Java;
using HostDevice.Java.Classes;
using HostEngine.Java;

namespace Framework.Tests.Update.Patcher;

/// <summary>
/// The device's stand-in VM, except that the game's helper answers the free disk space the test sets (in MB);
/// null asks the real disk.
/// </summary>
internal sealed class FreeDiskVm(StandInVm inner) : IJavaVM
{
    /// <summary>
    /// Looked up on each call, so a test can change it between two questions, as when space is
    /// freed while a box is open.
    /// </summary>
    public long? FreeMb { get; set; }

    public StandInVm Inner { get; } = inner;

    /// <summary>
    /// Class and method name must both match. A set value of 0 still matches and reports a full
    /// disk; only null falls through to the inner VM. An answer given here does not reach the inner
    /// VM.
    /// </summary>
    public object? CallStatic(string className, string methodName, string returnType, IReadOnlyList<JavaValue> args) =>
        FreeMb is { } free && className == UtilityClass.JavaName && methodName == "GetFreeDiskSpace"
            ? free
            : Inner.CallStatic(className, methodName, returnType, args);

    public void FindClass(string className) => Inner.FindClass(className);

    public object NewObject(string className, IReadOnlyList<JavaValue> args) => Inner.NewObject(className, args);

    public object? Call(object instance, string methodName, string returnType, IReadOnlyList<JavaValue> args) => Inner.Call(instance, methodName, returnType, args);

    public object? GetStatic(string className, string fieldName, string type) => Inner.GetStatic(className, fieldName, type);

    public void SetStatic(string className, string fieldName, JavaValue value) => Inner.SetStatic(className, fieldName, value);

    public object? GetField(object instance, string fieldName, string type) => Inner.GetField(instance, fieldName, type);

    public void SetField(object instance, string fieldName, JavaValue value) => Inner.SetField(instance, fieldName, value);

    public string ClassOf(object instance) => Inner.ClassOf(instance);

    public void Release(string className, object? instance) => Inner.Release(className, instance);

    public int AttachCurrentThread() => Inner.AttachCurrentThread();

    public int DetachCurrentThread() => Inner.DetachCurrentThread();

    public bool IsCurrentThreadAttached => Inner.IsCurrentThreadAttached;
}
