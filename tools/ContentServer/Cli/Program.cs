/*
 * Runs a ContentServer over one folder and lets its faults be changed from the console while it
 * serves. Main reads every switch into locals first, then creates and configures the server, and
 * starts it last, so faults given at startup already apply to the first request. After that it
 * loops over typed commands until "quit" or the end of stdin. ParseFault serves both switches and
 * commands, but a bad switch ends the run with code 2 while a bad command only prints a message.
 */
using System.Globalization;
using ContentServing;

namespace ContentServing.Cli;

/// <summary>
/// content-server --root &lt;folder&gt; [--port &lt;n&gt;] [--fail &lt;status&gt;[@&lt;path&gt;]] [--stall &lt;bytes&gt;[@&lt;path&gt;]]
/// [--cut &lt;bytes&gt;[@&lt;path&gt;]] [--head-timeout &lt;seconds&gt;] [--quiet]
/// Serves the folder on 127.0.0.1 until "quit" is typed or the process is stopped (with stdin closed it keeps
/// serving). While it runs, the same switches can be typed as commands ("fail 500@dev/android/serverList.json", "stall 10", "cut 1000@dev/android/*", "clear",
/// "faults", "quit").
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? root = null;
        var port = 8080;
        var quiet = false;
        // Null leaves the server's own default in place.
        TimeSpan? headTimeout = null;
        var faults = new List<ServerFault>();
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                var a = args[i];
                // Advances the loop's own index, so the value is not read again as a switch: at
                // "--port 8081" it returns "8081" and the loop goes on behind it.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + a);
                switch (a)
                {
                    case "--root": root = Next(); break;
                    case "--port": port = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--quiet": quiet = true; break;
                    case "--head-timeout":
                        // Takes "0.5" with a point whatever the machine's culture; signs,
                        // exponents and spaces are refused.
                        var seconds = double.Parse(Next(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);
                        // The integer division gives 2147483 seconds, which keeps the timeout
                        // within an int when counted in milliseconds.
                        if (seconds <= 0 || seconds > int.MaxValue / 1000) throw new ArgumentException("--head-timeout wants seconds above 0");
                        headTimeout = TimeSpan.FromSeconds(seconds);
                        break;
                    case "--fail": faults.Add(ParseFault("fail", Next())); break;
                    case "--stall": faults.Add(ParseFault("stall", Next())); break;
                    case "--cut": faults.Add(ParseFault("cut", Next())); break;
                    case "-h" or "--help": Usage(Console.Out); return 0;
                    default: throw new ArgumentException("unknown argument " + a);
                }
            }
            // Checked after the loop so that the switches may come in any order.
            if (root is null) throw new ArgumentException("--root is required");
            // The ContentServer constructor creates a missing folder, so without this check a
            // mistyped path would be served as a new, empty one.
            if (!Directory.Exists(root)) throw new ArgumentException("no such folder: " + root);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine("content-server: " + ex.Message);
            Usage(Console.Error);
            return 2;
        }

        // Disposed on "quit", which stops the listener and cancels open connections, stalled ones
        // included.
        using var server = new ContentServer(root, port);
        // Called from the connection tasks, so request lines can appear between the output of
        // typed commands.
        if (!quiet) server.Log = line => Console.WriteLine(line);
        if (headTimeout is { } timeout) server.HeadTimeout = timeout;
        // Order matters: the first matching fault wins, so a narrow one belongs before a
        // catch-all.
        foreach (var f in faults) server.AddFault(f);
        server.Start();
        // Only valid after Start, which fills in the real port when 0 was asked for.
        Console.WriteLine("Serving " + server.Root + " at " + server.BaseUrl);
        foreach (var f in server.Faults) Console.WriteLine("fault: " + f);

        string? line;
        while ((line = Console.ReadLine()) is not null)
        {
            // Splits into two parts at most, so a fault path may contain spaces: "fail 500@a
            // b.json" gives "fail" and "500@a b.json".
            var words = line.Trim().Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            try
            {
                switch (words[0])
                {
                    case "quit" or "exit":
                        return 0;
                    case "clear":
                        // Affects later requests only; a connection already stalled stays held
                        // until its peer closes it or the server stops.
                        server.ClearFaults();
                        Console.WriteLine("faults cleared");
                        break;
                    case "faults":
                        foreach (var f in server.Faults) Console.WriteLine("fault: " + f);
                        break;
                    // The length condition covers all three words; "fail" without a value falls
                    // through to the command list.
                    case "fail" or "stall" or "cut" when words.Length == 2:
                        // Joins the end of the list, so an older fault that matches the same path
                        // is still tried first.
                        Console.WriteLine("fault: " + server.AddFault(ParseFault(words[0], words[1])));
                        break;
                    default:
                        Console.WriteLine("commands: fail <status>[@path], stall <bytes>[@path], cut <bytes>[@path], clear, faults, quit");
                        break;
                }
            }
            catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
            {
                Console.WriteLine("content-server: " + ex.Message);
            }
        }
        // Stdin closed (run in the background): keep serving until killed.
        Thread.Sleep(Timeout.Infinite);
        // Not reached, as the sleep has no end, but the method needs a return value on this path.
        return 0;
    }

    /// <summary>"&lt;number&gt;[@&lt;path&gt;]": a path ending in "*" is a prefix; no path means every request.</summary>
    internal static ServerFault ParseFault(string kind, string faultText)
    {
        // The first "@" separates, so the path may hold more of them: "500@dev/x.json" gives 500
        // and "dev/x.json".
        var at = faultText.IndexOf('@');
        var number = at < 0 ? faultText : faultText[..at];
        var path = at < 0 ? null : faultText[(at + 1)..];
        // The sign is allowed for "stall -1", which holds back even the response head.
        var value = long.Parse(number, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        // For "fail" the number is the status, and the checked cast throws on one too big for an
        // int instead of wrapping it into another status. For the other two it is a count of body
        // bytes.
        return kind switch
        {
            "fail" => new ServerFault(FaultKind.Error, path, checked((int)value)),
            "stall" => new ServerFault(FaultKind.Stall, path, 200, value),
            "cut" => new ServerFault(FaultKind.CutOff, path, 200, value),
            _ => throw new ArgumentException("unknown fault " + kind),
        };
    }

    private static void Usage(TextWriter w)
    {
        w.WriteLine("usage: content-server --root <folder> [--port <n>] [--fail <status>[@<path>]] [--stall <bytes>[@<path>]] [--cut <bytes>[@<path>]] [--head-timeout <seconds>] [--quiet]");
        w.WriteLine("  serves <folder> on http://127.0.0.1:<port>/ (default 8080; 0 picks a free port); the query is ignored");
        w.WriteLine("  --fail 500@dev/android/serverList.json   answer that path with 500 (no @path: every request)");
        w.WriteLine("  --stall 10@dev/android/*                 send 10 body bytes, then nothing (-1: not even the head)");
        w.WriteLine("  --cut 1000@dev/android/20003/pub_patch/patches/*   send 1000 body bytes, then close");
        w.WriteLine("  --head-timeout 5                         answer 408 and close a connection whose request head takes longer");
        w.WriteLine("  the same switches can be typed while it runs: fail/stall/cut <n>[@path], clear, faults, quit");
    }
}
