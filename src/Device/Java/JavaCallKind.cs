namespace HostDevice.Java;

/// <summary>What a journal entry records.</summary>
public enum JavaCallKind
{
    FindClass,
    New,
    Static,
    Instance,
    GetStatic,
    SetStatic,
    Get,
    Set,
    /// <summary>A stand-in calling a method of a proxy (a Java interface implemented in C#).</summary>
    Callback,
    Attach,
    Detach,
    Release,
}
