using System.Text;

namespace ContentServing;

/// <summary>A request as the content server received it, kept so that tests and the console can look at it.</summary>
public sealed class RecordedRequest
{
    internal RecordedRequest(string method, string target, Dictionary<string, string> headers, byte[] body)
    {
        Method = method;
        Target = target;
        var q = target.IndexOf('?');
        RawPath = q < 0 ? target : target[..q];
        Query = q < 0 ? "" : target[(q + 1)..];
        Path = Uri.UnescapeDataString(RawPath).TrimStart('/');
        Headers = headers;
        Body = body;
    }

    public string Method { get; }

    /// <summary>The request target as sent: path and query.</summary>
    public string Target { get; }

    public string RawPath { get; }

    /// <summary>The decoded path without the leading "/" and without the query.</summary>
    public string Path { get; }

    /// <summary>The query without the "?" (empty when none).</summary>
    public string Query { get; }

    /// <summary>Request headers; names compare without regard to case.</summary>
    public Dictionary<string, string> Headers { get; }

    public byte[] Body { get; }

    /// <summary>The status code the server answered with (0 for a stall or cut without a head).</summary>
    public int Status { get; internal set; }

    /// <summary>The fault applied to this request, if any.</summary>
    public ServerFault? Fault { get; internal set; }

    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;

    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>The values of the query, decoded; a name given twice keeps its last value.</summary>
    public Dictionary<string, string> QueryValues() => ParseUrlEncoded(Query);

    /// <summary>The fields of a url-encoded form body.</summary>
    public Dictionary<string, string> FormFields() => ParseUrlEncoded(BodyText);

    /// <summary>The parts of a multipart form body; empty when the body is not multipart.</summary>
    public List<FormPart> MultipartParts()
    {
        var parts = new List<FormPart>();
        var type = Header("Content-Type");
        if (type is null || !type.StartsWith("multipart/", StringComparison.OrdinalIgnoreCase)) return parts;
        var boundary = HeaderParameter(type, "boundary");
        if (string.IsNullOrEmpty(boundary)) return parts;
        var delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        var body = Body.AsSpan();
        var start = body.IndexOf(delimiter);
        while (start >= 0)
        {
            var after = start + delimiter.Length;
            if (after + 2 <= body.Length && body[after] == '-' && body[after + 1] == '-') break;
            // Skip the line end after the delimiter.
            var headStart = after + 2;
            if (headStart > body.Length) break;
            var next = body[headStart..].IndexOf(delimiter);
            if (next < 0) break;
            var partBytes = body.Slice(headStart, next);
            // A part ends with the line end before the next delimiter.
            if (partBytes.Length >= 2 && partBytes[^2] == '\r' && partBytes[^1] == '\n') partBytes = partBytes[..^2];
            var headEnd = partBytes.IndexOf("\r\n\r\n"u8);
            if (headEnd >= 0)
            {
                var head = Encoding.UTF8.GetString(partBytes[..headEnd]);
                var data = partBytes[(headEnd + 4)..].ToArray();
                string? disposition = null, contentType = null;
                foreach (var line in head.Split("\r\n"))
                {
                    var colon = line.IndexOf(':');
                    if (colon < 0) continue;
                    var name = line[..colon].Trim();
                    var value = line[(colon + 1)..].Trim();
                    if (name.Equals("Content-Disposition", StringComparison.OrdinalIgnoreCase)) disposition = value;
                    else if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) contentType = value;
                }
                if (disposition is not null)
                {
                    parts.Add(new FormPart(HeaderParameter(disposition, "name") ?? "", HeaderParameter(disposition, "filename"), contentType, data));
                }
            }
            start = headStart + next;
        }
        return parts;
    }

    private static string? HeaderParameter(string header, string name)
    {
        foreach (var piece in header.Split(';'))
        {
            var p = piece.Trim();
            var eq = p.IndexOf('=');
            if (eq < 0 || !p[..eq].Trim().Equals(name, StringComparison.OrdinalIgnoreCase)) continue;
            var value = p[(eq + 1)..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            return value;
        }
        return null;
    }

    private static Dictionary<string, string> ParseUrlEncoded(string text)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in text.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var name = eq < 0 ? pair : pair[..eq];
            var value = eq < 0 ? "" : pair[(eq + 1)..];
            values[Decode(name)] = Decode(value);
        }
        return values;
    }

    private static string Decode(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));

    public override string ToString() => Method + " /" + Path + (Query.Length > 0 ? "?" + Query : "") + " -> " + Status;
}
