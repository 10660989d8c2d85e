namespace Velbrook.SDK;

/// <summary>One crash report as the reporter hands it on: its exception type and value, tags and user id.</summary>
public sealed class CrashReport
{
    public string ExceptionType = "";
    public string ExceptionValue = "";
    public string StackTrace = "";
    public Dictionary<string, string> Tags = new(StringComparer.Ordinal);
    public string UserId = "";
}
