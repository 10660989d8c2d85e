using System.Text.Json;

namespace CVAdvertiseiOS;

/// <summary>The envelope of a native message: the command and its content text.</summary>
public class MessageCommand
{
    public int command;
    public string? content;

    public static MessageCommand Parse(JsonElement e) => new() { command = IosJson.Int(e, "command"), content = IosJson.Str(e, "content") };
}
