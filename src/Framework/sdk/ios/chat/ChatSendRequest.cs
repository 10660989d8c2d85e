using ZORVU.Scripts.Common.Chat;

namespace ZORVU.Scripts.iOS;

/// <summary>A send waiting for its answer: what was sent (a failure reports it back) and who waits.</summary>
internal sealed record ChatSendRequest(
    ChatMessageType Type,
    string? Content,
    string? SendTo,
    string? SeqId,
    string? MessageExtra,
    Action<Dictionary<string, object>>? Action);
