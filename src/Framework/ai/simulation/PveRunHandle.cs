/*
 * Writes the result files of a simulation run directly on the calling thread. InitDir must come
 * first: it closes the previous run's files, stores the run's numbers and prepares the folder. The
 * Write methods then share one helper that opens a file when its first line arrives, so a kind of
 * output that gets no lines leaves no file. EndWrite closes what is open, and destroying the
 * component does the same.
 */
using System.Globalization;
using Framework.App;
using HostEngine;

namespace Framework.AI;

/// <summary>
/// The output of one PvE simulation: a folder "chapter_level_robot_xrepeat" below "__Output/PveRun" with up to
/// seven files, each opened on its first line.
/// </summary>
[LuaExport(Members =
[
    nameof(InitDir), nameof(WriteRoundData), nameof(WriteFailRoundData), nameof(WritePerRunResult), nameof(WriteAnalysis),
    nameof(WriteAnalysis2), nameof(WriteStock), nameof(WriteDecisions), nameof(EndWrite), nameof(outputPath), nameof(dirPath),
])]
public class PveRunHandle : Component
{
    /// <summary>
    /// A value set before the first InitDir is kept; otherwise the default is filled in once and
    /// stays for later runs.
    /// </summary>
    public string? outputPath;
    public int chapterId;
    public int levelId;
    public int repeatNum;
    public int robotId;
    public string? dirPath;
    private StreamWriter? swRoundData;
    private StreamWriter? swFailRoundData;
    private StreamWriter? swStock;
    private StreamWriter? swAnalysis;
    private StreamWriter? swAnalysis2;
    private StreamWriter? swDecisions;
    private StreamWriter? swPerRunResult;

    protected override void Start() => outputPath ??= DefaultOutputPath();

    public void InitDir(int chapterId, int levelId, int repeatNum, int robotId)
    {
        // A new run closes the files of the last one first.
        EndWrite();
        outputPath ??= DefaultOutputPath();
        this.chapterId = chapterId;
        this.levelId = levelId;
        this.repeatNum = repeatNum;
        this.robotId = robotId;
        // T is computed from the fields, so they must be assigned before this line. InitDir(3, 12,
        // 100, 7) gives "3_12_7_x100": the robot comes before the repeat count, unlike in the
        // parameters.
        var dir = SimulationPaths.RunFolder(outputPath, T, nameof(PveRunHandle));
        // The same four numbers lead to the same folder, so old output is removed before the new
        // run writes.
        SimulationPaths.Remove(dir);
        SimulationPaths.Create(dir);
        dirPath = dir + Path.DirectorySeparatorChar;
    }

    public void WriteRoundData(string content) => Write(ref swRoundData, T + ".csv", content);

    public void WriteFailRoundData(string content) => Write(ref swFailRoundData, T + "_failed" + ".csv", content);

    public void WritePerRunResult(string content) => Write(ref swPerRunResult, L + "_perRun" + ".csv", content);

    public void WriteAnalysis(string content) => Write(ref swAnalysis, L + "_analysis" + ".csv", content);

    public void WriteAnalysis2(string content) => Write(ref swAnalysis2, L + "_analysis2" + ".csv", content);

    public void WriteStock(string content) => Write(ref swStock, L + "_stock" + ".txt", content);

    public void WriteDecisions(string content) => Write(ref swDecisions, L + "_decisions" + ".csv", content);

    /// <summary>
    /// Call this after the run's last line: dirPath stays set, so a later write would reopen its
    /// file and overwrite what was there.
    /// </summary>
    public void EndWrite()
    {
        Close(ref swRoundData);
        Close(ref swFailRoundData);
        Close(ref swStock);
        Close(ref swAnalysis);
        Close(ref swAnalysis2);
        Close(ref swDecisions);
        Close(ref swPerRunResult);
    }

    protected override void OnDestroy() => EndWrite();

    private string L => Num(chapterId) + "_" + Num(levelId) + "_" + Num(robotId);

    private string T => L + "_x" + Num(repeatNum);

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string DefaultOutputPath() => Path.Combine(RunCardTools.OutputRoot, "__Output", "PveRun");

    /// <summary>
    /// Takes the field by reference, so the writer opened for the first line is stored and reused
    /// for the next ones.
    /// </summary>
    private void Write(ref StreamWriter? writer, string fileName, string content)
    {
        if (dirPath is null) throw new InvalidOperationException("PveRunHandle: InitDir has not been called");
        writer ??= RunCardTools.CreateWriter(Path.Combine(dirPath, fileName));
        writer.WriteLine(content);
    }

    /// <summary>
    /// Setting the field to null makes a repeated EndWrite harmless and lets the next run open a
    /// new file.
    /// </summary>
    private static void Close(ref StreamWriter? writer)
    {
        if (writer is null) return;
        writer.Flush();
        writer.Dispose();
        writer = null;
    }
}
