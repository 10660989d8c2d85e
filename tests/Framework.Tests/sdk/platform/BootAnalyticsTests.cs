/*
 * Builds the boot scene, runs two frames and reads from the Java journal which load steps were
 * reported, in which order. The calls come from a log thread, so the test polls for them.
 */
using System.Text.Json;
using Framework.App;
using HostDevice.Java.Classes;

namespace Framework.Tests.Sdk.Platform;

public sealed class BootAnalyticsTests : IDisposable
{
    private readonly SdkWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    private string[] LoadIds() => m_World.Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, "logGameBIOld")
        .Select(c => JsonDocument.Parse((string)c.ArgValues[1]!).RootElement.GetProperty("load_id").GetString()!)
        .ToArray();

    [Fact]
    public void The_boot_reports_its_load_steps_in_order()
    {
        BootScene.Build(m_World.Host.World);
        m_World.Host.Step(2);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (LoadIds().Length < 4 && DateTime.UtcNow < deadline) Thread.Sleep(2);
        // Step 1003 is expected before 1002. Steps after the fourth are left unchecked.
        Assert.Equal(new[] { "1001", "1003", "1002", "1004" }, LoadIds().Take(4));
    }
}
