using System.Globalization;
using brenlow.TalmoSdkTool;
using Framework.Core;
using Framework.UI;
using Framework.Update;
using HostEngine;
using Tevrin.Engine;
using Velbrook;

namespace Framework.App;

/// <summary>
/// The boot object. Its creation brings the services up in a fixed order; its start enters the first game state;
/// each frame it drives the current state. It watches main-thread error lines for signs of damaged content or a
/// full disk, and at quit shuts the worker and the native library down.
/// </summary>
public class GameStart : Component
{
    public static GameStart? Instance;
    public static AsyncThreadTask? m_AsyncThreadTask;
    public static MainThreadTask? m_MainThreadTask;
    public static bool useObb = false;

    /// <summary>Handlers of the log watcher's reactions; each is wired by the service that carries it out.</summary>
    public static Action? OnDamagedContent;
    public static Action? OnDiskFull;
    public static Action? OnDBSwapFileBroken;

    private bool m_InWatcher;

    public const string SplashPath = "UIRootCanvas/FourthCanvas/UISurfaceScreen";

    protected override void Awake()
    {
        PlaySplash();
        Instance = this;
        Utils.SetDefaultCulture(CultureInfo.InvariantCulture);
        TalmoSdkMgr.instance.getNotchSize();
        m_AsyncThreadTask = gameObject.AddComponent<AsyncThreadTask>();
        m_MainThreadTask = gameObject.AddComponent<MainThreadTask>();
        SocketMgr.Inst.Init();
        Velbrook.SDK.BIManagerCS.Init();
        Velbrook.SDK.BIManagerCS.LogBI_SDK(Velbrook.SDK.LoadTypeEnum.start_device, 1, 0, "", "[]");
        if (Application.platform == RuntimePlatform.Android && useObb) GooglePlayObbChecker.Inst.Check();
        Velbrook.SDK.BIManagerCS.LogBI_SDK(Velbrook.SDK.LoadTypeEnum.obbdownload, 1, 0, "", "[]");
        UIGameUpdater.Instance?.OnShow();
        CSLocalize.LoadLocalizeData();
        Framework.Net.IPCountryServiceMgr.Instance.StartLoadIPInfo();
        UIDownLoadPanel.InitOnBoot();
        InitGame();
    }

    private static void PlaySplash()
    {
        var node = GameObject.Find(SplashPath);
        if (node is null)
        {
            Debug.LogError("找不到 UISurfaceScreen节点");
            return;
        }
        var splash = node.GetComponent<SurfaceScreen>() ?? node.AddComponent<SurfaceScreen>();
        if (splash is null)
        {
            Debug.LogError("找不到 SurfaceScreen组件");
            return;
        }
        splash.PlaySplash();
    }

    private void InitGame()
    {
        Utils.isEditorMode = false;
        Application.logMessageReceived += OnLogMessageCheckPatch;
        QualitySettings.vSyncCount = 0;
        Application.targetFrameRate = 300;
        Input.multiTouchEnabled = false;
        DontDestroyOnLoad(gameObject);
        TimerManager.Instance?.Init(TimerManager.initTimerNum);
        GameStateManager.Instance.Init();
        try
        {
            CoreLib.InitCore();
            CoreLib.core_SetAppPath(Application.dataPath, DizazoUtil.BasePersistentDataPath);
        }
        catch (Exception ex)
        {
            Debug.LogError("GameStart: the native library could not start: " + ex.Message);
        }
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
    }

    protected override void Start()
    {
        Velbrook.SDK.BIManagerCS.LogBI_SDK(Velbrook.SDK.LoadTypeEnum.initgame, 1, 0, "", "[]");
        GameStateManager.Instance.Start();
    }

    protected override void Update()
    {
        var state = GameStateManager.Instance.CurrentState;
        state?.OnUpdate(Time.deltaTime);
        SocketMgr.Inst.Update();
    }

    protected override void OnApplicationQuit()
    {
        SocketMgr.Inst.Destory();
        // The worker may be inside a patch application: let it finish (bounded) before the native side goes.
        m_AsyncThreadTask?.Shutdown();
        try
        {
            CoreLib.DestroyCore();
        }
        catch (Exception ex)
        {
            Debug.LogError("GameStart: the native library could not stop: " + ex.Message);
        }
        GameStateManager.Instance.CurrentState?.OnExit();
    }

    protected override void OnDisable() => Application.logMessageReceived -= OnLogMessageCheckPatch;

    /// <summary>The host side's low-memory notice.</summary>
    public void OnLowMemory()
    {
        XLuaManager.Instance.SafeDoString("GameMain:OnLowMemory()");
        HostEngine.Resources.UnloadUnusedAssets();
    }

    /// <summary>What the log watcher does with a line; the first matching test decides.</summary>
    public enum CheckPatchReaction
    {
        None,
        RepairPatch,
        DiskFull,
        RepairDBSwapFile,
    }

    internal static CheckPatchReaction Classify(string condition, LogType type)
    {
        if (type != LogType.Error && type != LogType.Exception) return CheckPatchReaction.None;
        if (condition.Contains("attempt to index a boolean value (", StringComparison.Ordinal)
            || condition.Contains("prefab file missing", StringComparison.Ordinal)
            || condition.Contains("Failed to read data for the AssetBundle", StringComparison.Ordinal))
            return CheckPatchReaction.RepairPatch;
        if (condition.Contains("Disk full", StringComparison.Ordinal)) return CheckPatchReaction.DiskFull;
        if (condition.Contains("SwapFileIsBroken DBFile", StringComparison.Ordinal)) return CheckPatchReaction.RepairDBSwapFile;
        return CheckPatchReaction.None;
    }

    /// <summary>After the database lost its swap file: the one-button box whose button quits, so the next start reopens it.</summary>
    private static void ShowRestartBox() =>
        UIGameUpdaterPop.Instance?.ShowOne(CSLocalize.Localize("BTN_RESTART"), CSLocalize.Localize("PATCH_REPAIR"), CSLocalize.Localize("NOTICE"), Application.Quit);

    private void OnLogMessageCheckPatch(string condition, string stackTrace, LogType type)
    {
        // A reaction that itself logs a watched text must not call itself again.
        if (m_InWatcher) return;
        var reaction = Classify(condition, type);
        if (reaction == CheckPatchReaction.None) return;
        m_InWatcher = true;
        try
        {
            var handler = reaction switch
            {
                CheckPatchReaction.RepairPatch => OnDamagedContent,
                CheckPatchReaction.DiskFull => OnDiskFull,
                _ => OnDBSwapFileBroken,
            };
            handler?.Invoke();
            if (reaction == CheckPatchReaction.RepairDBSwapFile) ShowRestartBox();
        }
        finally
        {
            m_InWatcher = false;
        }
    }
}
