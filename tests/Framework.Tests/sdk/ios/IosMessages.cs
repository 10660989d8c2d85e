using System.Text.Json;
using HostEngine;

namespace Framework.Tests.Sdk.Ios;

/// <summary>
/// Plays the native iOS side: messages go through the engine's delivery by object name, as the native SDK
/// would send them, and a frame runs so they arrive.
/// </summary>
public static class IosMessages
{
    /// <summary>A {command, content} envelope; content that is not text is written as JSON text.</summary>
    public static string Envelope(int command, object? content, string commandKey = "command") =>
        JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            [commandKey] = command,
            ["content"] = content is null or string ? content : JsonSerializer.Serialize(content),
        });

    public static string Chat(int command, object? content) => Envelope(command, content, "ChatCommand");

    /// <summary>Sends the message to the component's object and runs the frames that deliver it.</summary>
    public static void Deliver(World world, Component receiver, string method, string message, Action<int> step)
    {
        world.SendMessage(receiver.gameObject.name, method, message);
        step(1);
    }
}
