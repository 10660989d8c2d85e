/*
 * Gathers a picked sticker's address and picture bytes into one dictionary and queues the delivery
 * on the SDK dispatcher. A broken pick is logged and not delivered.
 */
using HostEngine;
using HostEngine.Java;
using Script.Android.Constant;
using ZORVU.Scripts.Android.Utils;

namespace Script.Android.Callback;

/// <summary>A sticker picked in the picker: its address and picture bytes, handed to the delegate on the main thread.</summary>
public class OnBitmojiSelectedListener : ZorvuSdkProxy
{
    public Action<Dictionary<string, object>>? _action;

    public OnBitmojiSelectedListener(Action<Dictionary<string, object>>? action)
        : base(AndroidClassName.OnBitmojiSelectedListener)
    {
        _action = action;
    }

    public void onBitmojiSelected(string? iconUrl, AndroidJavaObject? drawable)
    {
        // The drawable is turned into bytes before queueing, so the queued work holds no Java
        // object. A null drawable gives an empty array.
        var picked = new Dictionary<string, object>
        {
            ["iconUrl"] = iconUrl ?? "",
            ["iconBytes"] = drawable is null ? Array.Empty<byte>() : AndroidClassUtils.GetBytesByAndroidDrawable(drawable),
        };
        // The delegate field is read when the queued work runs, not when the sticker is picked.
        ZORVUSDK.ZorvuSdkDispatcher.InvokeAsync(() => Deliver(_action, picked));
    }

    protected override void Broken(string msg) => Debug.LogError(LogPrefix + "sticker choice dropped: " + msg);
}
