using Framework.App;
using HostEngine;

namespace Framework.Tests.Sdk;

/// <summary>Lets a test script tell whether it runs on the main thread.</summary>
[LuaExport]
public static class SdkLuaProbe
{
    public static bool OnMainThread() => LogHub.IsMainThread;
}
