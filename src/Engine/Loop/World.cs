using System.Collections.Concurrent;

namespace HostEngine;

/// <summary>
/// One running engine: the scene, the clock, input, application state, preferences and frame-stepped tasks.
/// A backend calls <see cref="RunFrame"/> once per frame on the main thread. One frame is: engine messages,
/// input, starts, fixed steps, updates, tasks, late updates, render, end-of-frame tasks, deferred destroys,
/// then quit when asked for.
/// </summary>
public sealed class World : IDisposable
{
    private static World? s_Current;
    private readonly ConcurrentQueue<(string Target, string Method, string? Value)> m_Messages = new();
    private readonly DrawPass m_DrawPass = new();
    private string? m_PendingScreenshot;

    public World(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Options = options;
        LogHub.BindMainThread();
        Time = new TimeState();
        Input = new InputState();
        App = new ApplicationState(options);
        Prefs = new PreferenceStore(Path.Combine(App.persistentDataPath, "prefs.json"), options.PreferenceEntryLimit, options.PreferenceStoreLimit);
        Graph = new SceneGraph(this);
        Scheduler = new CoroutineScheduler(this);
        Volatile.Write(ref s_Current, this);
    }

    /// <summary>The running world, or null before one is created.</summary>
    public static World? Current => Volatile.Read(ref s_Current);

    public static World Require() => Current ?? throw new InvalidOperationException("no engine world is running");

    public EngineOptions Options { get; }
    public TimeState Time { get; }
    public InputState Input { get; }
    public ApplicationState App { get; }
    public PreferenceStore Prefs { get; }
    public SceneGraph Graph { get; }
    public CoroutineScheduler Scheduler { get; }

    /// <summary>True once the quit of the application has been carried out.</summary>
    public bool HasQuit { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Raised on the main thread after the frame's drawing, before end-of-frame tasks.</summary>
    public event Action<IRenderer>? AfterRender;

    /// <summary>
    /// Delivers a message to the named object on the main thread at the start of the next frame: the method of
    /// that name is called on its components with the text as argument. Callable from any thread.
    /// </summary>
    public void SendMessage(string objectName, string methodName, string? message)
        => m_Messages.Enqueue((objectName, methodName, message));

    /// <summary>Runs one frame. Returns false once the application has quit.</summary>
    public bool RunFrame(double unscaledDelta, IRenderer? renderer = null)
    {
        if (HasQuit || IsDisposed) return false;
        if (unscaledDelta < 0 || double.IsNaN(unscaledDelta)) unscaledDelta = 0;
        var t = Time;
        t.frameCount++;
        t.unscaledDeltaTime = (float)unscaledDelta;
        t.unscaledTime += unscaledDelta;
        t.realtimeSinceStartup += unscaledDelta;
        var capped = Math.Min(unscaledDelta, t.maximumDeltaTime);
        t.deltaTime = (float)(capped * t.timeScale);
        t.time += t.deltaTime;

        DeliverMessages();
        Input.BeginFrame();
        Graph.RunPendingStarts();

        // Fixed steps on scaled time: none at all while the time scale is 0.
        t.FixedAccumulator += t.deltaTime;
        if (t.fixedDeltaTime > 0)
        {
            while (t.FixedAccumulator + 1e-9 >= t.fixedDeltaTime)
            {
                t.FixedAccumulator -= t.fixedDeltaTime;
                t.fixedTime += t.fixedDeltaTime;
                t.inFixedTimeStep = true;
                try { Graph.RunFixedUpdate(); }
                finally { t.inFixedTimeStep = false; }
            }
        }

        Graph.RunPendingStarts();
        Graph.RunUpdate();
        Scheduler.Resume(endOfFrame: false);
        Graph.RunLateUpdate();
        if (renderer is not null) Render(renderer);
        Scheduler.Resume(endOfFrame: true);
        Graph.FlushDestroyQueue();
        if (App.QuitRequested) CarryOutQuit();
        return !HasQuit;
    }

    private void DeliverMessages()
    {
        while (m_Messages.TryDequeue(out var msg))
        {
            var target = GameObject.Find(msg.Target);
            if (target is null)
            {
                Debug.LogWarning($"SendMessage {msg.Method}: no object named {msg.Target}");
                continue;
            }
            if (!target.SendMessage(msg.Method, msg.Value))
                Debug.LogWarning($"SendMessage {msg.Method} has no receiver on {msg.Target}");
        }
    }

    /// <summary>Draws the scene: the camera's clear colour, then every drawable in sorting order.</summary>
    public void Render(IRenderer renderer)
    {
        m_DrawPass.Collect(Graph.RootList);
        var background = m_DrawPass.Camera?.backgroundColor ?? Color.Black;
        renderer.Clear(background);
        var effect = ImageEffectOf(m_DrawPass.Camera);
        if (effect is not null)
        {
            renderer.BeginPostProcess();
            renderer.Clear(background);
        }
        m_DrawPass.Draw(renderer);
        if (effect is not null) renderer.EndPostProcess(effect.OnRenderImage());
        AfterRender?.Invoke(renderer);
    }

    private static ICameraImageEffect? ImageEffectOf(Camera? camera)
    {
        if (camera is null) return null;
        foreach (var c in camera.gameObject.ComponentList)
        {
            if (c is ICameraImageEffect e && c.enabled && !c.IsDestroyed) return e;
        }
        return null;
    }

    /// <summary>How often the draw pass has sorted its drawables (for tests of the steady state).</summary>
    internal int DrawSorts => m_DrawPass.Sorts;

    internal void RequestScreenshot(string path) => m_PendingScreenshot = path;

    /// <summary>The path of a screenshot asked for since the last call, if any (read by the backend after drawing).</summary>
    public string? TakeScreenshotRequest()
    {
        var p = m_PendingScreenshot;
        m_PendingScreenshot = null;
        return p;
    }

    public void SetApplicationFocus(bool hasFocus)
    {
        if (App.isFocused == hasFocus) return;
        App.isFocused = hasFocus;
        Graph.Broadcast(c => c.OnApplicationFocus(hasFocus));
    }

    public void SetApplicationPaused(bool paused)
    {
        if (App.isPaused == paused) return;
        App.isPaused = paused;
        Graph.Broadcast(c => c.OnApplicationPause(paused));
    }

    /// <summary>Quits as if the application had been asked to (the window was closed).</summary>
    public void Quit()
    {
        App.Quit();
        CarryOutQuit();
    }

    private void CarryOutQuit()
    {
        if (HasQuit) return;
        HasQuit = true;
        Graph.Broadcast(static c => c.OnApplicationQuit());
        Prefs.Save();
    }

    /// <summary>Destroys the scene and stops being the running world.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        CarryOutQuit();
        Graph.DestroyAll();
        Scheduler.Clear();
        IsDisposed = true;
        Interlocked.CompareExchange(ref s_Current, null, this);
    }
}
