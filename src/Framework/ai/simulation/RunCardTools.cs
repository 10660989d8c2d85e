using System.Text;
using Framework.App;
using HostEngine;
using NLua;

namespace Framework.AI;

/// <summary>
/// The line queue of a PvP simulation run and its writer loop. The loop has a thread of its own and sleeps
/// while no line waits, so the shared worker (database commits, patching) stays free during a run. Every line
/// added before the run ends is written, in the order added; the file is written outside the queue's lock.
/// </summary>
[LuaExport(Members = [nameof(AddContext), nameof(StartThread), nameof(startFlag)])]
public static class RunCardTools
{
    public static readonly List<string> contextList = new();
    private static volatile bool s_StartFlag;
    private static WriterLoop? s_Loop;
    private static string? s_OutputRoot;

    /// <summary>While set, the writer loop runs; clearing it ends the loop once the queued lines are written.</summary>
    public static bool startFlag
    {
        get => s_StartFlag;
        set
        {
            lock (contextList)
            {
                s_StartFlag = value;
                Monitor.PulseAll(contextList);
            }
        }
    }

    /// <summary>The folder "__Output" is made in: the current folder unless set.</summary>
    public static string OutputRoot
    {
        get => s_OutputRoot ?? Directory.GetCurrentDirectory();
        set => s_OutputRoot = value;
    }

    /// <summary>Queues the strings of the table's integer keys, in the table's order.</summary>
    public static void AddContext(LuaTable table)
    {
        var lines = new List<string>();
        foreach (var key in table.Keys)
        {
            if (key is long or int && table[key] is string line) lines.Add(line);
        }
        lock (contextList)
        {
            contextList.AddRange(lines);
            Monitor.PulseAll(contextList);
        }
    }

    /// <summary>Starts the writer loop for a run's file; a loop still running for another run is ended first.</summary>
    public static void StartThread(StreamWriter swRoundData)
    {
        EndLoop(null);
        lock (contextList)
        {
            contextList.Clear();
            s_StartFlag = true;
        }
        s_Loop = new WriterLoop(swRoundData);
    }

    /// <summary>
    /// Ends the loop (only that of <paramref name="writer"/> when given) and waits until it has written every
    /// queued line; true when a loop was ended.
    /// </summary>
    internal static bool EndLoop(StreamWriter? writer)
    {
        var loop = s_Loop;
        if (loop is null || (writer is not null && loop.Writer != writer)) return false;
        startFlag = false;
        loop.Join();
        s_Loop = null;
        return true;
    }

    /// <summary>A new file for a run's lines: UTF-8 without a byte-order mark, "\n" line ends, overwriting.</summary>
    internal static StreamWriter CreateWriter(string path) =>
        new(path, append: false, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { NewLine = "\n" };

    private sealed class WriterLoop
    {
        private readonly Thread m_Thread;

        public WriterLoop(StreamWriter writer)
        {
            Writer = writer;
            m_Thread = new Thread(Run) { IsBackground = true, Name = "RunCardTools" };
            m_Thread.Start();
        }

        public StreamWriter Writer { get; }

        /// <summary>Waits for the loop to write what it holds; a disk that stalls for a minute is logged and left.</summary>
        public void Join()
        {
            if (!m_Thread.Join(TimeSpan.FromMinutes(1))) HostEngine.Debug.LogError("RunCardTools: the log writer did not finish within a minute");
        }

        private void Run()
        {
            var batch = new List<string>();
            try
            {
                while (true)
                {
                    lock (contextList)
                    {
                        while (contextList.Count == 0 && s_StartFlag) Monitor.Wait(contextList);
                        if (contextList.Count == 0) return;
                        batch.AddRange(contextList);
                        contextList.Clear();
                    }
                    foreach (var line in batch) Writer.WriteLine(line);
                    batch.Clear();
                }
            }
            catch (Exception ex)
            {
                // The run's end still finds the loop finished: it only waits for this thread.
                Debug.LogError("RunCardTools: the writer loop stopped: " + ex.Message);
            }
        }
    }
}
