using Framework.Core;
using Framework.App;
using HostDevice.Java;
using HostEngine;
using HostEngine.Java;
using ModelBuilding;
using Velbrook;

namespace Framework.Tests.AI;

/// <summary>
/// A headless world with the main-thread queue, the device's Java VM (its model runner included), a Lua VM and
/// a log capture; model files go into the persistent "tfmodel" folder.
/// </summary>
internal sealed class ModelWorld : IDisposable
{
    private readonly IDisposable m_Plug;
    private readonly bool m_SavedDebug = GlobalGameSet.isDebugMode;

    public ModelWorld()
    {
        Fw = new FrameworkWorld();
        var go = new GameObject("GameStart");
        Main = go.AddComponent<MainThreadTask>();
        GameStart.m_MainThreadTask = Main;
        Vm = StandInVm.CreateDefault(new DeviceSettings { DataPath = Fw.Dir });
        m_Plug = JavaVM.Use(Vm);
        Log = new LogCapture();
        Env = XLuaManager.Instance.CreateLuaEnv();
        GlobalGameSet.isDebugMode = false;
    }

    public FrameworkWorld Fw { get; }
    public MainThreadTask Main { get; }
    public StandInVm Vm { get; }
    public LogCapture Log { get; }
    public LuaEnv Env { get; }

    public string PutModel(string name, byte[] bytes)
    {
        string path = Path.Combine(Fw.Dir, "tfmodel", name + ".tflite");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Two heads over three inputs: output 0 doubles them, output 1 negates them.</summary>
    public static byte[] TwoHeads() => ModelCompiler.Build(new ModelDescription
    {
        Inputs = [new InputDescription { Name = "x", Shape = [1, 3] }],
        Layers =
        [
            new LayerDescription { Op = "CONST", Name = "two", Shape = [1], Values = [2] },
            new LayerDescription { Op = "CONST", Name = "minus", Shape = [1], Values = [-1] },
            new LayerDescription { Op = "MUL", Name = "stack", Inputs = ["x", "two"] },
            new LayerDescription { Op = "MUL", Name = "discard", Inputs = ["x", "minus"] },
        ],
        Outputs = ["stack", "discard"],
    });

    public object[] Lua(string chunk) => Env.DoString(chunk);

    public T Eval<T>(string expression) => (T)Env.DoString("return " + expression)[0];

    /// <summary>Lets the runner answer, then steps a frame so the answers reach Lua.</summary>
    public void Deliver()
    {
        Assert.True(Vm.WaitForThreads(TimeSpan.FromSeconds(30)), "the model runner never answered");
        Fw.Step();
    }

    public void Dispose()
    {
        Vm.WaitForThreads(TimeSpan.FromSeconds(30));
        GlobalGameSet.isDebugMode = m_SavedDebug;
        XLuaManager.Instance.m_luaEnv = null;
        Env.Dispose();
        GameStart.m_MainThreadTask = null;
        m_Plug.Dispose();
        Log.Dispose();
        Fw.Dispose();
    }
}
