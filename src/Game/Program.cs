/*
 * Starts the game from the command line and maps the outcome to an exit code: 0 for a normal end
 * or the help text, 1 for an exception or a window that cannot open, 2 for bad arguments or an
 * unusable data folder. Run checks the arguments and the folder before it builds the world, then
 * hooks up signals and the screenshot, plugs in the device layer, builds the boot scene and hands
 * the frames to a headless or a window backend.
 */
using Framework.App;
using HostEngine;
using HostEngine.Backends;
using HostEngine.Backends.Raylib;
using System.Runtime.InteropServices;

namespace Game;

public static class Program
{
    public const string AppIdentifier = "com.velbrook.draxle";
    public const string WindowTitle = "Draxle";

    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"Game: stopped by an error: {ex}");
            return 1;
        }
    }

    private static int Run(string[] args)
    {
        var options = GameOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Game: {error}");
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.Out.WriteLine(GameOptions.Usage);
            return 0;
        }

        var engine = new EngineOptions
        {
            AppIdentifier = AppIdentifier,
            PersistentDataPath = options.PersistentPath is null ? null : Path.GetFullPath(options.PersistentPath),
            ScreenWidth = options.Width ?? 1280,
            ScreenHeight = options.Height ?? 720,
        };
        var persistent = engine.ResolvePersistentDataPath();
        // Check returns null for a usable folder, so the pattern matches only when there is a
        // reason to stop.
        if (PersistentFolder.Check(persistent) is { } reason)
        {
            Console.Error.WriteLine($"Game: the persistent folder '{persistent}' cannot be used: {reason}");
            return 2;
        }

        LogHub.EchoToConsole = true;
        using var world = new World(engine);
        // Ctrl+C and SIGTERM end the run the way its last frame would: the quit is carried out at the end of the
        // current frame, on the main thread, and the process then leaves Main normally.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => RequestQuit(world, ctx));
        // Using declarations are disposed in reverse order, so both signal handlers are
        // unregistered before the world they call into is disposed.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => RequestQuit(world, ctx));
        if (options.ScreenshotPath is { } shot)
        {
            var path = Path.GetFullPath(shot);
            var frame = options.ScreenshotFrame;
            // Asked for while that frame draws, so the backend reads it back right after.
            world.AfterRender += _ =>
            {
                if (world.Time.frameCount == frame) ScreenCapture.CaptureScreenshot(path);
            };
        }

        // Has to precede the boot scene, so that the Java side is in place when the framework
        // starts.
        DeviceWiring.Plug(world, windowed: !options.Headless);
        BootScene.Build(world);

        if (options.Headless)
        {
            // Paced like a window at 60 frames a second, so downloads and loads have real time to finish.
            var backend = new HeadlessBackend(world, 1f / 60f);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Frames cannot be null here, because GameOptions.Parse refuses a headless run without
            // it. A step that returns anything but 1 ends the run early.
            for (var i = 0; i < options.Frames!.Value && backend.Step() == 1; i++)
            {
                // Each deadline is measured from the start, not from the previous frame: after the
                // 60th step it is 1.0 s, so at 0.9 s elapsed the loop sleeps 0.1 s. Late frames
                // skip the sleep until the run has caught up.
                var ahead = TimeSpan.FromSeconds((i + 1) / 60.0) - clock.Elapsed;
                if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
            }
            world.Quit();
        }
        else if (!new RaylibBackend(world, WindowTitle).Run(options.Frames))
        {
            Console.Error.WriteLine(
                "Game: no window could be opened. Without a display, run with --headless --frames N, "
                + "or start the game under a virtual screen: xvfb-run -a dotnet run --project src/Game");
            return 1;
        }
        return 0;
    }

    private static void RequestQuit(World world, PosixSignalContext context)
    {
        // Suppresses the default handling of the signal, which would end the process before the
        // current frame and the quit are done.
        context.Cancel = true;
        Console.Error.WriteLine($"Game: {context.Signal} received, quitting");
        world.App.Quit();
    }
}
