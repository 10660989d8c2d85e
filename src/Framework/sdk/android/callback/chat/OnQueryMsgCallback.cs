using ZORVU.Scripts.Android.Utils;

namespace Script.Android.Callback.Chat;

/// <summary>The answer to a message-history query: the message dictionaries under "data".</summary>
public class OnQueryMsgCallback(Action<Dictionary<string, object>>? action)
    : ChatQueryCallback(action, "OnQueryMsgCallback", "OnQueryMsgCallback#onFailed, code = ", "the message list",
        o => AndroidClassUtils.GetMessageItem(o).ToDic());
