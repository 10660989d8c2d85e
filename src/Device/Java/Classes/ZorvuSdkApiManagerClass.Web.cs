using HostDevice.Java.Sdk;
using HostEngine;
using HostEngine.Java;
using HostEngine.Networking;

namespace HostDevice.Java.Classes;

// The web views of the stand-in: the page opens in the desktop's browser, and a test plays the page, raising its
// JS-bridge calls and its close on a stand-in Java thread as the SDK would.
public sealed partial class ZorvuSdkApiManagerClass
{
    public const string LogPrefix = "ZorvuSdkApiManager: ";

    /// <summary>The addresses the stand-in's web views opened, in order.</summary>
    public IReadOnlyList<string> OpenedWebPages
    {
        get
        {
            lock (m_WebPages) return m_WebPages.ToArray();
        }
    }

    private readonly List<string> m_WebPages = new();

    // Only http(s) reaches the browser, and never through a shell; the view's listener is kept either way.
    private object? OpenWebView(string method, string? url, object? listener)
    {
        Keep(method, listener);
        if (!EngineWebRequest.IsRemoteAddress(url))
        {
            Debug.LogError(LogPrefix + method + ": only http(s) pages are opened");
            return null;
        }
        lock (m_WebPages) m_WebPages.Add(url!);
        try
        {
            if (World.Current is not null) Application.OpenURL(url!);
            else Debug.Log(LogPrefix + method + ": no host to open the page in");
        }
        catch (Exception ex)
        {
            Debug.LogError(LogPrefix + method + ": the browser could not be asked: " + ex.Message);
        }
        return null;
    }

    /// <summary>
    /// The page of the last plain web view calls the game at the address with these parameters (null: none);
    /// false without an open view.
    /// </summary>
    public bool RaiseWebJsBridgeCall(string? address, IReadOnlyDictionary<string, object?>? parameters)
    {
        if (Listener("openWeb") is not AndroidJavaProxy proxy) return false;
        JavaUri? uri = null;
        if (address is not null)
        {
            UriClass uris;
            lock (m_WebPages) uris = Vm.Lookup(UriClass.JavaName) as UriClass ?? Vm.Register(new UriClass());
            uri = uris.Parse(address);
        }
        JavaMap? map = null;
        if (parameters is not null)
        {
            map = m_Classes.HashMap.New();
            foreach (var (k, v) in parameters) map.Put(k, v);
        }
        Vm.StartThread("ZorvuSdk-webview", () => Vm.InvokeProxy(proxy, "onJsBridgeCall", uri, map));
        return true;
    }

    /// <summary>The last plain web view closes; false without one.</summary>
    public bool RaiseWebClose()
    {
        if (Listener("openWeb") is not AndroidJavaProxy proxy) return false;
        Vm.StartThread("ZorvuSdk-webview", () => Vm.InvokeProxy(proxy, "onWebClose"));
        return true;
    }

    /// <summary>The SDK's own web view calls the game with this JSON text; false when no listener is registered.</summary>
    public bool RaiseZorvuWebJsCall(string json) => Notify("setZorvuWebJsBridgeCallListener", "onJsCall", json);

    /// <summary>The SDK's own web view closes; false without one.</summary>
    public bool RaiseZorvuWebClose()
    {
        if (Listener("openZorvuWeb") is not AndroidJavaProxy proxy) return false;
        Vm.StartThread("ZorvuSdk-zorvuweb", () => Vm.InvokeProxy(proxy, "onCallback", (object?)null));
        return true;
    }
}
