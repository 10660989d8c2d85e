using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using HostDevice.Java;
using HostDevice.Java.Classes;
using HostDevice.Java.Sdk;
using HostEngine;
using HostEngine.Java;
using Script.Android;
using Velbrook;
using Velbrook.SDK;
using ZORVU.Scripts.Android.Utils;

namespace Benchmarks;

/// <summary>
/// Analytics events through the facade to the device's stand-in SDK. <see cref="LoadStepsToTheSdk"/>: events per
/// second from <c>LogBI_SDK</c> until the stand-in has received every one on "BILogThread".
/// <see cref="MainThreadHandOff"/>: what one 14-field record costs the main thread when handed to the log thread
/// (copy into a pooled map under the queue's lock, then the signal), against <see cref="PlainQueueHandOff"/>, a
/// copy of the same record put on a plain <see cref="ConcurrentQueue{T}"/> whose consumer does the same work and,
/// like any consumer that does not spin, sleeps on an event that each enqueue sets. The hand-off is
/// meant to stay within 3x of the plain queue. <see cref="LoadStepMainThreadCost"/> is the whole main-thread part
/// of one load step (the fields made and added, then the hand-off). The burst pair does the same with 50 records
/// sent to an idle consumer, the size of the boot's bursts, where the pools are warm.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class AnalyticsBenchmark
{
    private const int Events = 2000;
    private const int Burst = 50;

    private string m_Dir = null!;
    private World m_World = null!;
    private StandInVm m_Vm = null!;
    private IDisposable m_Plug = null!;
    private Dictionary<string, object> m_Record = null!;
    private ConcurrentQueue<Dictionary<string, object>> m_Plain = null!;
    private Thread m_Drainer = null!;
    private volatile bool m_Stop;
    private int m_Expected;
    private AndroidJavaObject m_Manager = null!;
    private readonly AutoResetEvent m_PlainSignal = new(false);

    [GlobalSetup]
    public void Setup()
    {
        m_Dir = Path.Combine(Path.GetTempPath(), "bench-analytics-" + Guid.NewGuid().ToString("N"));
        var assets = Path.Combine(m_Dir, "StreamingAssets");
        Directory.CreateDirectory(assets);
        File.WriteAllText(Path.Combine(assets, SDKSetting.FileName), """{ "dev": { "game_id": "1000001", "game_key": "dummy-bench-key" } }""");
        m_World = new World(new EngineOptions { PersistentDataPath = Path.Combine(m_Dir, "data"), StreamingAssetsPath = assets, Platform = RuntimePlatform.Android });
        m_Vm = StandInVm.CreateDefault(new DeviceSettings { DataPath = Path.Combine(m_Dir, "data"), SdkOutcomes = new SdkOutcomes() });
        m_Plug = JavaVM.Use(m_Vm);
        BIManagerCS.Init();
        BIManagerCS.LogBI_SDK(LoadTypeEnum.start_device, 1, 0, "", "[]");
        m_Record = new Dictionary<string, object>
        {
            ["log_type"] = "deviceload", ["game_id"] = "1000001", ["client"] = "APP", ["package"] = "com.velbrook.draxle",
            ["appsflyer_id"] = "", ["uid"] = "0123456789ABCDEF0123456789ABCDEF", ["load_id"] = "1006", ["player_tag"] = "[]",
            ["type"] = "4", ["load_name"] = "dizazolog", ["time_use"] = "3", ["status"] = "1", ["is_first_time"] = "1", ["reason"] = "r",
        };
        m_Plain = new ConcurrentQueue<Dictionary<string, object>>();
        // The plain queue's consumer does the log thread's work too (JSON, then the SDK call), so both hand-offs
        // meet the same consumer and differ only in how the record crosses.
        using (var managerClass = new AndroidJavaClass(ZorvuSdkApiManagerClass.JavaName))
            m_Manager = managerClass.CallStatic<AndroidJavaObject>("getInstance");
        // It sleeps when the queue is empty and is woken by each enqueue, as any consumer that does not burn a core.
        m_Drainer = new Thread(() =>
        {
            while (!m_Stop)
            {
                if (m_Plain.TryDequeue(out var record)) m_Manager.Call("logGameBIOld", "deviceload", SdkJson.Write(record), false);
                else m_PlainSignal.WaitOne(10);
            }
        }) { IsBackground = true, Name = "PlainQueueConsumer" };
        m_Drainer.Start();
        WaitForSdk(1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Stop = true;
        m_Drainer.Join(TimeSpan.FromSeconds(30));
        ZorvuAndroidSDK.GetInstance().LogWorker.Stop();
        m_Plug.Dispose();
        m_World.Dispose();
        Directory.Delete(m_Dir, true);
    }

    [IterationCleanup]
    public void Drain()
    {
        WaitForSdk(m_Expected);
        m_Vm.Journal.Clear();
        m_Expected = 0;
    }

    [Benchmark(OperationsPerInvoke = Events)]
    public void LoadStepsToTheSdk()
    {
        for (int i = 0; i < Events; i++) BIManagerCS.LogBI_SDK(LoadTypeEnum.dizazolog, 1, 4, "r", "[]");
        WaitForSdk(Events);
    }

    [Benchmark(OperationsPerInvoke = Events)]
    public void LoadStepMainThreadCost()
    {
        for (int i = 0; i < Events; i++) BIManagerCS.LogBI_SDK(LoadTypeEnum.dizazolog, 1, 4, "r", "[]");
        m_Expected = Events;
    }

    [Benchmark(OperationsPerInvoke = Events)]
    public void MainThreadHandOff()
    {
        var sdk = ZorvuAndroidSDK.GetInstance();
        for (int i = 0; i < Events; i++) sdk.LogGameBI("deviceload", m_Record);
        m_Expected = Events;
    }

    [Benchmark(OperationsPerInvoke = Events, Baseline = true)]
    public void PlainQueueHandOff()
    {
        for (int i = 0; i < Events; i++)
        {
            m_Plain.Enqueue(new Dictionary<string, object>(m_Record));
            m_PlainSignal.Set();
        }
        m_Expected = Events;
    }

    // A boot-sized burst: fewer records than the pools hold, sent while the consumer is idle.
    [Benchmark(OperationsPerInvoke = Burst)]
    public void BurstHandOff()
    {
        var sdk = ZorvuAndroidSDK.GetInstance();
        for (int i = 0; i < Burst; i++) sdk.LogGameBI("deviceload", m_Record);
        m_Expected = Burst;
    }

    [Benchmark(OperationsPerInvoke = Burst)]
    public void BurstPlainQueueHandOff()
    {
        for (int i = 0; i < Burst; i++)
        {
            m_Plain.Enqueue(new Dictionary<string, object>(m_Record));
            m_PlainSignal.Set();
        }
        m_Expected = Burst;
    }

    private void WaitForSdk(int count)
    {
        if (count == 0) return;
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (m_Vm.Journal.For(ZorvuSdkApiManagerClass.JavaName, "logGameBIOld").Count < count)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the stand-in SDK did not receive every event");
            Thread.Sleep(1);
        }
    }
}
