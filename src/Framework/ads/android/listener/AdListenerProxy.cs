using Framework.Ads;
using HostEngine;
using HostEngine.Java;

namespace CVAdvertise.Android;

/// <summary>
/// What the ad SDK's listener proxies share. A callback reads its Java arguments on the SDK's thread, then hands a
/// closure to the ad dispatcher; on the main thread the closure looks the slot up and calls it when it is set. So
/// an event that comes before the scripts set their callback still reaches a callback set before the next frame.
/// Nothing a callback does escapes to the Java side: a failure is logged with the proxy's name.
/// </summary>
public abstract class AdListenerProxy : AndroidJavaProxy
{
    protected AdListenerProxy(string javaInterface)
        : base(javaInterface)
    {
    }

    /// <summary>Runs a callback's Java-side work, logging what it throws.</summary>
    protected void Guard(string method, Action body)
    {
        try
        {
            body();
        }
        catch (Exception ex)
        {
            Debug.LogError(GetType().Name + "." + method + ": " + ex.Message);
        }
    }

    /// <summary>Queues the delivery; the slot is read and the payload made on the main thread.</summary>
    protected void Deliver<T>(string method, Func<Action<T>?> slot, Func<T> payload)
    {
        ZorvuAdSdkDispatcher.InvokeAsync(() =>
        {
            var action = slot();
            if (action is null) return;
            T value;
            try
            {
                value = payload();
            }
            catch (Exception ex)
            {
                Debug.LogError(GetType().Name + "." + method + ": " + ex.Message);
                return;
            }
            action(value);
        });
    }
}
