using System.Globalization;
using Framework.App;
using Framework.Core;
using HostEngine;

namespace Framework.AI;

/// <summary>
/// The output of one PvP simulation: a folder below "__Output/PvpRun" named by the run and a time stamp, with one
/// file that the writer loop of <see cref="RunCardTools"/> fills from the lines the scripts add.
/// </summary>
[LuaExport(Members = [nameof(InitDir), nameof(EndWrite), nameof(outputPath), nameof(dirPath), nameof(fileName)])]
public class PvpRunHandle : Component
{
    public string? outputPath;
    public string? dirPath;
    public string? fileName;
    protected StreamWriter? swRoundData;

    protected override void Start() => outputPath ??= DefaultOutputPath();

    public void InitDir(string mode, int roomId, int expId, int robotId, int repeatNum)
    {
        string name = SimulationPaths.Part(mode, nameof(PvpRunHandle)) + "_" + Num(roomId) + "_" + Num(robotId) + "_" + Num(expId)
            + "_X_" + Num(repeatNum) + "_" + Utils.GetTimeStamp().ToString(CultureInfo.InvariantCulture);
        Begin(name, deleteFirst: true);
    }

    public void EndWrite()
    {
        if (swRoundData is null) return;
        RunCardTools.EndLoop(swRoundData);
        swRoundData.Flush();
        swRoundData.Dispose();
        swRoundData = null;
    }

    protected override void OnDestroy() => EndWrite();

    protected virtual string DefaultOutputPath() => Path.Combine(RunCardTools.OutputRoot, "__Output", "PvpRun");

    protected void Begin(string name, bool deleteFirst)
    {
        // A new run ends this component's last one first; StartThread ends any other component's.
        EndWrite();
        outputPath ??= DefaultOutputPath();
        var dir = SimulationPaths.RunFolder(outputPath, name, GetType().Name);
        if (deleteFirst) SimulationPaths.Remove(dir);
        SimulationPaths.Create(dir);
        fileName = name;
        dirPath = dir + Path.DirectorySeparatorChar;
        RunCardTools.startFlag = true;
        swRoundData = RunCardTools.CreateWriter(Path.Combine(dir, name + ".csv"));
        RunCardTools.StartThread(swRoundData);
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
