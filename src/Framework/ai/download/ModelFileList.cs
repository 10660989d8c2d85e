using System.Text.Json;

namespace Framework.AI;

/// <summary>
/// "tfmodel/models.json" as the content endpoint serves it beside the models: {"files": [{"name", "size",
/// "sha256"}]}. A download is kept only when its size and hash are those the list gives.
/// </summary>
internal sealed class ModelFileList
{
    public const string FileName = "models.json";
    private const int MaxListBytes = 64 * 1024;

    private readonly Dictionary<string, (long Size, string Sha256)> m_Files = new(StringComparer.Ordinal);

    public bool TryGet(string name, out long size, out string sha256)
    {
        bool found = m_Files.TryGetValue(name, out var entry);
        (size, sha256) = entry;
        sha256 ??= "";
        return found;
    }

    /// <summary>The list, or null when the text is not one (the caller logs it).</summary>
    public static ModelFileList? Parse(string? text, out string? problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(text) || text.Length > MaxListBytes)
        {
            problem = "empty or too long";
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            var list = new ModelFileList();
            foreach (var item in doc.RootElement.GetProperty("files").EnumerateArray())
            {
                string name = item.GetProperty("name").GetString() ?? "";
                long size = item.GetProperty("size").GetInt64();
                string hash = (item.GetProperty("sha256").GetString() ?? "").ToLowerInvariant();
                if (hash.Length != 64 || !hash.All(char.IsAsciiHexDigit)) throw new FormatException($"'{name}' has no SHA-256");
                list.m_Files[name] = (size, hash);
            }
            return list;
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            problem = ex.Message;
            return null;
        }
    }
}
