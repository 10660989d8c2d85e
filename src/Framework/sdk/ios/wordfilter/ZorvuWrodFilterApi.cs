using HostEngine;
using ZORVU.Scripts.iOS.Util;

namespace ZORVUSDKIOS.WordFilter;

/// <summary>Receiver of the native word filter. The filter passes every text: nothing is flagged or replaced.</summary>
public class ZorvuWrodFilterApi : Component
{
    private static ZorvuWrodFilterApi? s_Instance;

    public static ZorvuWrodFilterApi Instance => IosReceiver.Ensure(ref s_Instance);

    public void InitWordFilter()
    {
    }

    public void DestroyWordFilter()
    {
    }

    public bool ReviewContent(string content) => false;

    public string ReviewAndReplaceContent(string content) => content;

    public void OnReceivedWordFilterMessage(string message)
    {
    }
}
