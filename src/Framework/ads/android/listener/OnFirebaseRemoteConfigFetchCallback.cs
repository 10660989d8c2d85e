/*
 * Reports a fetch to the action given at construction, as the JSON text of a Result; success
 * carries Java's update flag and a fixed message.
 */
using CVAdvertise.Android.Bean;
using Framework.Ads;

namespace CVAdvertise.Android;

/// <summary>The answer of one remote-config fetch.</summary>
public class OnFirebaseRemoteConfigFetchCallback : AdListenerProxy
{
    private readonly Action<string>? _action;

    public OnFirebaseRemoteConfigFetchCallback(Action<string>? action)
        : base(ClassNameConstant.OnFirebaseRemoteConfigFetchCallback)
    {
        _action = action;
    }

    public void onSuccess(bool configUpdate) => Guard(nameof(onSuccess), () =>
        Deliver(nameof(onSuccess), () => _action, () => AdJson.ToJson(new Result { success = true, update = configUpdate, msg = "success" })));

    /// <summary>
    /// The update flag is fixed to false, and msg is passed on as it came, null included.
    /// </summary>
    public void onFailed(string? msg) => Guard(nameof(onFailed), () =>
        Deliver(nameof(onFailed), () => _action, () => AdJson.ToJson(new Result { success = false, update = false, msg = msg })));
}
