namespace HostDevice.Java.Classes;

/// <summary>The SDKs' shared analytics manager, as far as the endpoint switch uses it: the upload tag of each SDK.</summary>
public sealed class ZorvuCommonBIManagerClass : JavaClass
{
    public const string JavaName = "com.corvane.common.bi.ZorvuCommonBIManager";

    private readonly Dictionary<string, string?> m_Tags = new(StringComparer.Ordinal);

    public ZorvuCommonBIManagerClass()
        : base(JavaName)
    {
        Static("addTagUploadAction", "(Ljava/lang/String;Ljava/lang/String;)V", a =>
        {
            lock (m_Tags) m_Tags[(string?)a[0] ?? ""] = (string?)a[1];
            return null;
        });
    }

    /// <summary>The upload tags by SDK name, the last value of each.</summary>
    public IReadOnlyDictionary<string, string?> Tags
    {
        get
        {
            lock (m_Tags) return new Dictionary<string, string?>(m_Tags, StringComparer.Ordinal);
        }
    }
}
