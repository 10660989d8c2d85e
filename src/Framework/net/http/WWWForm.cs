using System.Text;
using Framework.App;

namespace Velbrook.Network;

/// <summary>
/// A form to POST: url-encoded while it holds only text fields, multipart once binary data is added. The
/// request headers it needs (its content type, with the boundary for multipart) are in <see cref="headers"/>.
/// </summary>
[LuaExport]
public sealed class WWWForm
{
    private readonly List<(string Name, string Value)> m_Fields = new();
    private readonly List<(string Name, byte[] Data, string FileName, string MimeType)> m_Files = new();
    private readonly string m_Boundary = "----velbrook" + Guid.NewGuid().ToString("N");

    public void AddField(string fieldName, string value) => m_Fields.Add((fieldName ?? "", value ?? ""));

    public void AddField(string fieldName, int i) => AddField(fieldName, i.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A binary part; the file name defaults to "file.dat" and the type to "application/octet-stream".</summary>
    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null) =>
        m_Files.Add((fieldName ?? "", contents ?? Array.Empty<byte>(), fileName ?? "file.dat", mimeType ?? "application/octet-stream"));

    public bool IsMultipart => m_Files.Count > 0;

    /// <summary>The content type of <see cref="data"/>.</summary>
    public string ContentType => IsMultipart ? "multipart/form-data; boundary=" + m_Boundary : "application/x-www-form-urlencoded";

    /// <summary>The request headers the form needs.</summary>
    public Dictionary<string, string> headers => new(StringComparer.OrdinalIgnoreCase) { ["Content-Type"] = ContentType };

    /// <summary>The encoded body.</summary>
    public byte[] data => IsMultipart ? Multipart() : Encoding.UTF8.GetBytes(UrlEncoded());

    private string UrlEncoded() =>
        string.Join("&", m_Fields.Select(f => Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(f.Value)));

    private byte[] Multipart()
    {
        using var body = new MemoryStream();
        void Text(string s)
        {
            var b = Encoding.UTF8.GetBytes(s);
            body.Write(b, 0, b.Length);
        }
        foreach (var (name, value) in m_Fields)
        {
            Text("--" + m_Boundary + "\r\n");
            Text("Content-Disposition: form-data; name=\"" + Quoted(name) + "\"\r\n");
            Text("Content-Type: text/plain; charset=utf-8\r\n\r\n");
            Text(value);
            Text("\r\n");
        }
        foreach (var (name, bytes, fileName, mime) in m_Files)
        {
            Text("--" + m_Boundary + "\r\n");
            Text("Content-Disposition: form-data; name=\"" + Quoted(name) + "\"; filename=\"" + Quoted(fileName) + "\"\r\n");
            Text("Content-Type: " + Quoted(mime) + "\r\n\r\n");
            body.Write(bytes, 0, bytes.Length);
            Text("\r\n");
        }
        Text("--" + m_Boundary + "--\r\n");
        return body.ToArray();
    }

    // Names go inside a quoted header value: line breaks and quotes would end it early.
    private static string Quoted(string s) => s.Replace("\r", "").Replace("\n", "").Replace("\"", "%22");
}
