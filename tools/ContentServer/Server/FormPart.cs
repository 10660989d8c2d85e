namespace ContentServing;

/// <summary>One part of a multipart form body as the server received it.</summary>
public sealed record FormPart(string Name, string? FileName, string? ContentType, byte[] Data)
{
    public string Text => System.Text.Encoding.UTF8.GetString(Data);
}
