/*
 * Gives tests callbacks that record what they are handed, and reads the records back by kind. Dic,
 * Json and Changes build the callbacks, which end in Add; Of and the helpers on top of it select
 * by the same kind string. The list is shared between the answering threads and the test, so each
 * access takes its lock.
 */
using System.Text.Json;

namespace Framework.Tests.Sdk.Chat;

/// <summary>Collects the chat bridge's answers from whichever thread gives them, each kind under its name.</summary>
public sealed class ChatAnswers
{
    private readonly List<(string Kind, object Value, int Thread)> m_Items = new();

    public Action<Dictionary<string, object>> Dic(string kind) => d => Add(kind, d);

    public Action<string> Json(string kind) => s => Add(kind, s);

    public Action<List<Dictionary<string, object>>> Changes(string kind) => l => Add(kind, l);

    public IReadOnlyList<object> Of(string kind)
    {
        // ToArray runs inside the lock; a lazy query would walk the list after the lock is
        // released.
        lock (m_Items) return m_Items.Where(i => i.Kind == kind).Select(i => i.Value).ToArray();
    }

    public IReadOnlyList<Dictionary<string, object>> Dics(string kind) => Of(kind).Cast<Dictionary<string, object>>().ToArray();

    /// <summary>
    /// Fails on a second answer as well as on none.
    /// </summary>
    public Dictionary<string, object> Single(string kind) => Assert.Single(Dics(kind));

    public string SingleJson(string kind) => (string)Assert.Single(Of(kind));

    public IReadOnlyList<int> Threads
    {
        get { lock (m_Items) return m_Items.Select(i => i.Thread).ToArray(); }
    }

    /// <summary>"success" and "code" of a dictionary or JSON answer.</summary>
    public static (bool Success, int Code) Outcome(object answer)
    {
        if (answer is Dictionary<string, object> d) return ((bool)d["success"], (int)d["code"]);
        using var doc = JsonDocument.Parse((string)answer);
        return (doc.RootElement.GetProperty("success").GetBoolean(), doc.RootElement.GetProperty("code").GetInt32());
    }

    private void Add(string kind, object value)
    {
        lock (m_Items) m_Items.Add((kind, value, Environment.CurrentManagedThreadId));
    }
}
