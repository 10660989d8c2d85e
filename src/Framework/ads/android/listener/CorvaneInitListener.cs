/*
 * Passes the SDK's init completion to one action on the main thread, queuing it directly since
 * there is no payload for Deliver to carry.
 */
using Framework.Ads;
using HostEngine;

namespace CVAdvertise.Android;

/// <summary>The init listener, one per init call.</summary>
public class CorvaneInitListener : AdListenerProxy
{
    public volatile Action? CompleteAction;

    public CorvaneInitListener()
        : base(ClassNameConstant.OnInitListenerClassName)
    {
    }

    public void onCompleted() => Guard(nameof(onCompleted), () =>
    {
        // With no action set at this moment nothing is queued, so set it before init starts.
        if (CompleteAction is null) return;
        ZorvuAdSdkDispatcher.InvokeAsync(() =>
        {
            try
            {
                // The queued closure runs after Guard has returned, so it needs its own catch; the
                // field is read again and may be null by then.
                CompleteAction?.Invoke();
            }
            catch (Exception ex)
            {
                Debug.LogError(nameof(CorvaneInitListener) + ".onCompleted: " + ex.Message);
            }
        });
    });
}
