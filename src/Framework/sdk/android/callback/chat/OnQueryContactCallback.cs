using ZORVU.Scripts.Android.Utils;

namespace Script.Android.Callback.Chat;

/// <summary>The answer to a dialogue-list query: the dialogue dictionaries under "data".</summary>
public class OnQueryContactCallback(Action<Dictionary<string, object>>? action)
    : ChatQueryCallback(action, "OnQueryContactCallback", "OnQueryContactCallback#onFailed code = ", "the dialogue list",
        o => AndroidClassUtils.GetContactItem(o).ToDic());
