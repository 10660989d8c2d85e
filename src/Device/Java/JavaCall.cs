using HostEngine.Java;

namespace HostDevice.Java;

/// <summary>
/// One call through the VM. <see cref="Signature"/> is what the caller asked for, built from the argument types and
/// the expected return type ("(IJ)V"; the field type for field access); <see cref="Resolved"/> is the signature of
/// the member that answered, null when none did.
/// </summary>
public sealed record JavaCall(
    JavaCallKind Kind,
    string ClassName,
    string Member,
    string Signature,
    string? Resolved,
    IReadOnlyList<JavaValue> Args,
    int ThreadId,
    string? ThreadName,
    bool Attached)
{
    public IReadOnlyList<string> ArgTypes => Args.Select(a => a.Type).ToArray();

    public IReadOnlyList<object?> ArgValues => Args.Select(a => a.Value).ToArray();

    public override string ToString() =>
        $"{Kind} {ClassName}.{Member}{Signature} ({string.Join(", ", Args.Select(a => JavaValue.Render(a.Value)))}) on thread {ThreadId} '{ThreadName}'";
}
