using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Game.Tests;

/// <summary>Starts the built game as its own process, the way a player's shell would.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process m_Process;
    private readonly StringBuilder m_Out = new();
    private readonly StringBuilder m_Err = new();

    private GameProcess(Process process)
    {
        m_Process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (m_Out) m_Out.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (m_Err) m_Err.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => m_Process.Id;

    /// <summary>The game's own build output (its packaged assets and compiled scripts sit beside it).</summary>
    public static string GameDll
    {
        get
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory);
            var configuration = here.Parent!.Name;
            var root = here;
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "Client.slnx"))) root = root.Parent;
            if (root is null) throw new InvalidOperationException("the repository root was not found above " + here);
            return Path.Combine(root.FullName, "src", "Game", "bin", configuration, "net10.0", "Game.dll");
        }
    }

    public static GameProcess Start(IEnumerable<string> args, IDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(GameDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        // No display: a test never opens a window by accident.
        info.Environment["DISPLAY"] = null;
        if (environment is not null)
            foreach (var (k, v) in environment) info.Environment[k] = v;
        var process = new Process { StartInfo = info };
        process.Start();
        return new GameProcess(process);
    }

    /// <summary>Waits until the game has written <paramref name="text"/> on standard output.</summary>
    public void WaitForOutput(string text, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            lock (m_Out) if (m_Out.ToString().Contains(text, StringComparison.Ordinal)) return;
            if (m_Process.HasExited) break;
            Thread.Sleep(20);
        }
        lock (m_Out) throw new TimeoutException($"the game never wrote '{text}'; it wrote:\n{m_Out}");
    }

    /// <summary>Sends a POSIX signal to the game.</summary>
    public void Signal(int signal)
    {
        if (kill(m_Process.Id, signal) != 0) throw new InvalidOperationException("kill failed: " + Marshal.GetLastPInvokeError());
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>Waits for the exit; returns the exit code with everything the game wrote.</summary>
    public (int Code, string Out, string Err) Wait(TimeSpan limit)
    {
        if (!m_Process.WaitForExit(limit))
        {
            m_Process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {limit}");
        }
        m_Process.WaitForExit(); // flushes the output events
        lock (m_Out) lock (m_Err) return (m_Process.ExitCode, m_Out.ToString(), m_Err.ToString());
    }

    public void Dispose()
    {
        if (!m_Process.HasExited) m_Process.Kill(entireProcessTree: true);
        m_Process.Dispose();
    }
}
