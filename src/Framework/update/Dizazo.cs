using System.Collections;
using System.Globalization;
using Framework.App;
using Framework.Core;
using Framework.Resources;
using Framework.UI;
using HostEngine;
using Velbrook.Login;

namespace Framework.Update;

/// <summary>
/// The launch patcher: a component of the first scene that runs the patcher states (prepare, check remote, patch,
/// enter game) while the launcher screen is shown, and owns what every content download shares: the content URLs,
/// the retrying text download with its backup endpoint, the stall thresholds, the disk-space wait, the launcher's
/// standard dialogs, the loading text and bar, the installed content version and the half-applied-patch flag.
/// </summary>
[LuaExport(Members = new[]
{
    nameof(Inst), nameof(DizazoAppStatus), nameof(hasUnfinishPatchGameOp), nameof(resSvnVersion), nameof(totalCount),
    nameof(curOrder), nameof(downloadFileTimeout), nameof(minTimeoutDownloadBytes), nameof(debugDownloadByteSize),
    nameof(m_PatchListConfig), nameof(ParserPatchListConfig), nameof(GetRemoteUrl), nameof(GetBackupRemoteUrl),
    nameof(FormatPlatformUrl), nameof(GetRemotePlatformUrl), nameof(FormatPatchPlatformUrl), nameof(GetPatchPlatformUrl),
    nameof(GetBackupPatchPlatformUrl), nameof(DizazoGame), nameof(WaitDiskFreeEnough), nameof(PopupQuickMsgBox),
    nameof(PopNetworkTimeoutMsg), nameof(SetDizazoLoadingInfo), nameof(SetDizazoLoadingPrgs), nameof(SetDizazoLoadingRawInfo),
    nameof(DownloadTextFileCoroutine), nameof(DownloadTextFileCoroutineInner), nameof(Finish), nameof(PopupMustPatchGameMsg),
    nameof(Quit), nameof(ClearPatchVersionDownloadAgain),
}, OnInstances = new[] { nameof(hasUnfinishPatchGameOp), nameof(resSvnVersion) })]
public class Dizazo : Component
{
    /// <summary>The server's verdict on this app build.</summary>
    public enum AppStatus
    {
        APP_ONLINE = 0,
        APP_SANDBOX = 1,
        APP_OFFLINE = 2,
    }

    private static Dizazo? s_Inst;
    private static int s_GameRun;

    // A new engine world is a new run of the app: the content version is read again, the counts start at 0.
    private static readonly PerRun<State> s_Run = new(() => new State());

    /// <summary>Missing patches found by the last boot-patch run; 0 while none ran since the app started.</summary>
    public static int totalCount
    {
        get => s_Run.Value.TotalCount;
        set => s_Run.Value.TotalCount = value;
    }

    /// <summary>1-based number of the patch being downloaded.</summary>
    public static int curOrder
    {
        get => s_Run.Value.CurOrder;
        set => s_Run.Value.CurOrder = value;
    }

    /// <summary>Stall window of all content downloads, in seconds.</summary>
    public float downloadFileTimeout = PatcherSettings.DownloadFileTimeout;

    /// <summary>A window in which at most this many bytes arrive is a stall.</summary>
    public ulong minTimeoutDownloadBytes = PatcherSettings.MinTimeoutDownloadBytes;

    /// <summary>Bytes received so far by the running download (for the scripts).</summary>
    public ulong debugDownloadByteSize;

    /// <summary>The last parsed "patch.json".</summary>
    public PatchListConfig? m_PatchListConfig;

    private AppStatus appStatus = AppStatus.APP_ONLINE;
    private DizazoState? m_CurState;

    // The dialog the patcher is waiting on; a newer one replaces it.
    private int m_HeldBox;

    public static Dizazo? Inst => IsAlive(s_Inst) ? s_Inst : null;

    /// <summary>The current patcher state; null before the machine runs and after it finished.</summary>
    public DizazoState? CurrentState => m_CurState;

    public AppStatus DizazoAppStatus
    {
        get => appStatus;
        set => appStatus = value;
    }

    /// <summary>
    /// The installed content revision id: the stored one, but never below the app build's own. Written from the
    /// worker thread too while a patch is applied.
    /// </summary>
    public static string resSvnVersion
    {
        get
        {
            var state = s_Run.Value;
            var cached = state.ResSvnVersion;
            if (cached is not null) return cached;
            var app = ServerManager.Inst.GetSvnId();
            var text = PlayerPrefs.GetString(LocalPrefs.DIZAZO_GAME_RES_VER, app.ToString(CultureInfo.InvariantCulture));
            var stored = VersionFile.TryParse(text, out var v) ? v : app;
            if (stored < app) stored = app;
            cached = stored.ToString(CultureInfo.InvariantCulture);
            state.ResSvnVersion = cached;
            return cached;
        }
        set
        {
            s_Run.Value.ResSvnVersion = value;
            PlayerPrefs.SetString(LocalPrefs.DIZAZO_GAME_RES_VER, value);
            PlayerPrefs.Save();
        }
    }

    /// <summary>Drops the cached content version after the preference was written directly.</summary>
    internal static void ForgetResSvnVersion() => s_Run.Value.ResSvnVersion = null;

    /// <summary>A patch started to be applied and has not finished; stored at once (also from the worker thread).</summary>
    public static bool hasUnfinishPatchGameOp
    {
        get => PlayerPrefs.GetInt(LocalPrefs.DizazoPatchApply, 0) == 1;
        set
        {
            PlayerPrefs.SetInt(LocalPrefs.DizazoPatchApply, value ? 1 : 0);
            PlayerPrefs.Save();
        }
    }

    protected override void Awake()
    {
        if (IsAlive(s_Inst) && !ReferenceEquals(s_Inst, this)) Utils.CheckMultipleInst(s_Inst);
        s_Inst = this;
        appStatus = (AppStatus)ServerManager.Inst.appStatus;
        ServerManager.OnAppStatus += OnServerAppStatus;
        GameStart.OnDamagedContent = ClearPatchVersionDownloadAgain;
    }

    protected override void OnDestroy()
    {
        ServerManager.OnAppStatus -= OnServerAppStatus;
        if (!ReferenceEquals(s_Inst, this)) return;
        s_Inst = null;
        if (GameStart.OnDamagedContent == ClearPatchVersionDownloadAgain) GameStart.OnDamagedContent = null;
    }

    private void OnServerAppStatus(int status) => appStatus = (AppStatus)status;

    /// <summary>The instance of the scene, or a new one on its own persistent object when the scene has none.</summary>
    internal static Dizazo Ensure()
    {
        var inst = Inst ?? FindObjectOfType<Dizazo>();
        if (inst is not null) return inst;
        var go = new GameObject(nameof(Dizazo));
        DontDestroyOnLoad(go);
        return go.AddComponent<Dizazo>();
    }

    // ---- the state machine ----

    /// <summary>Runs the machine from the prepare state until a state finishes it. A newer run ends an older one.</summary>
    public IEnumerator DizazoGame()
    {
        var run = ++s_GameRun;
        ChangeState<PrepareGameState>();
        while (m_CurState is not null && run == s_GameRun)
        {
            m_CurState.UpdateState();
            yield return null;
        }
    }

    /// <summary>Switches to a new state of type T; to the current state's own type, only resets it (a retry).</summary>
    public void ChangeState<T>()
        where T : DizazoState
    {
        if (m_CurState is T same)
        {
            same.ResetState();
            return;
        }
        var next = (T)Activator.CreateInstance(typeof(T), this)!;
        var prev = m_CurState;
        prev?.LeaveState(next);
        m_CurState = next;
        next.EnterState(prev);
    }

    /// <summary>Fills the bar over <paramref name="prgsFade"/> seconds and switches after <paramref name="fadeDuration"/> seconds.</summary>
    public void FadeToState<T>(float prgsFade, float fadeDuration)
        where T : DizazoState => StartCoroutine(FadeRoutine<T>(m_CurState, prgsFade, fadeDuration));

    private IEnumerator FadeRoutine<T>(DizazoState? from, float prgsFade, float fadeDuration)
        where T : DizazoState
    {
        SetDizazoLoadingPrgs(1.0f, prgsFade);
        yield return new WaitForSeconds(fadeDuration);
        // The machine may have moved on (or been finished) while the bar filled.
        if (ReferenceEquals(m_CurState, from)) ChangeState<T>();
    }

    /// <summary>Leaves the current state and clears it, which ends <see cref="DizazoGame"/>.</summary>
    public void Finish()
    {
        var prev = m_CurState;
        m_CurState = null;
        prev?.LeaveState(null);
    }

    // ---- content URLs ----

    public string GetRemoteUrl() => ServerManager.Inst.cdnUrl;

    public string GetBackupRemoteUrl() => ServerManager.Inst.backUpCdnUrl;

    public string FormatPlatformUrl(string url, string contentPath) => string.Format(CultureInfo.InvariantCulture, "{0}{1}", url, contentPath);

    public string GetRemotePlatformUrl(string contentPath) => FormatPlatformUrl(GetRemoteUrl(), contentPath);

    public string FormatPatchPlatformUrl(string url, string contentPath) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}/pub_patch/{2}", url, ServerManager.Inst.GetSvnId(), contentPath);

    public string GetPatchPlatformUrl(string filePath) => FormatPatchPlatformUrl(GetRemoteUrl(), filePath);

    public string GetBackupPatchPlatformUrl(string filePath) => FormatPatchPlatformUrl(GetBackupRemoteUrl(), filePath);

    /// <summary>Parses and keeps "patch.json"; empty text gives the list kept before. Null for a text that is no list.</summary>
    public PatchListConfig? ParserPatchListConfig(string? txt)
    {
        if (string.IsNullOrEmpty(txt)) return m_PatchListConfig;
        var list = PatchListConfig.Parse(txt, out var why);
        if (list is null)
        {
            Debug.LogWarning("Dizazo: patch.json cannot be read: " + why);
            return null;
        }
        m_PatchListConfig = list;
        return list;
    }

    // ---- text download ----

    public void DownloadTextFileCoroutine(string url, string? backupUrl, Action<bool, string?, bool>? action, float timeOut, Action? onTimeout) =>
        StartCoroutine(DownloadTextFileCoroutineInner(url, backupUrl, action, timeOut, onTimeout));

    /// <summary>
    /// Three attempts on the primary endpoint, then one on the backup. The answer comes once: through
    /// <paramref name="action"/> (success, text, isBackUp) or, for a stall, through <paramref name="onTimeout"/>. A caller
    /// without a time-out callback hears of a stall through <paramref name="action"/> as a failure.
    /// </summary>
    public IEnumerator DownloadTextFileCoroutineInner(string url, string? backupUrl, Action<bool, string?, bool>? action, float timeOut, Action? onTimeout)
    {
        var result = false;
        var success = false;
        string? text = null;
        var timedOut = false;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            result = false;
            var attemptTimedOut = false;
            DownloadFileUtil.DownloadTextFromURL(url, (t, ok, _, _) =>
            {
                text = t;
                success = ok;
                result = true;
            }, this, timeOut, () => attemptTimedOut = true);
            while (!result && !attemptTimedOut) yield return null;
            if (attemptTimedOut) timedOut = true;
            if (result && success)
            {
                action?.Invoke(true, text, false);
                yield break;
            }
        }
        if (string.IsNullOrEmpty(backupUrl))
        {
            if (timedOut && onTimeout is not null) onTimeout();
            else action?.Invoke(false, text, false);
            yield break;
        }
        timedOut = false;
        result = false;
        DownloadFileUtil.DownloadTextFromURL(backupUrl, (t, ok, _, _) =>
        {
            text = t;
            success = ok;
            result = true;
        }, this, timeOut, () => timedOut = true);
        while (!result && !timedOut) yield return null;
        if (result) action?.Invoke(success, text, true);
        else if (onTimeout is not null) onTimeout();
        else action?.Invoke(false, null, true);
    }

    // ---- disk space ----

    /// <summary>Empties the picture cache, then ends once at least <paramref name="requireSize"/> MB are free; meanwhile the not-enough-space box asks to free some.</summary>
    public IEnumerator WaitDiskFreeEnough(int requireSize)
    {
        Velbrook.Utils.TextureUtil.ClearEncryptTexPath();
        var enough = false;
        WaitAndHintDiskRequire(requireSize, () => enough = true);
        while (!enough) yield return null;
    }

    public void WaitAndHintDiskRequire(int requireSize, Action? ok)
    {
        var free = NativeUtility.GetFreeDiskSpace();
        Debug.Log("GetFreeDiskSpace: " + free.ToString(CultureInfo.InvariantCulture));
        if (free >= requireSize)
        {
            ok?.Invoke();
            return;
        }
        PopupQuickMsgBox("", "LAUNCH_NOT_ENOUGH_SPACE", "OK", "PATCH_WND_BTN_EXIT", () => WaitAndHintDiskRequire(requireSize, ok), Quit);
    }

    // ---- dialogs ----

    /// <summary>The two-button box with the ok text on the left (not red) and the cancel text on the right.</summary>
    public void PopupQuickMsgBox(string titleKey, string contentKey, string okKey, string cancelkey, Action? okAction, Action? cancelAction) =>
        ShowHeld(false, Localize(okKey), Localize(cancelkey), Localize(contentKey), Localize(titleKey), okAction, cancelAction);

    /// <summary>
    /// The network-bad box. OK runs <paramref name="okAction"/>; CANCEL runs <paramref name="cancelAction"/>, or by
    /// default goes on with the installed content (the must-patch box while a patch is half applied).
    /// </summary>
    public void PopNetworkTimeoutMsg(Action? okAction, Action? cancelAction)
    {
        ShowHeld(false, Localize("OK"), Localize("CANCEL"), Localize("DIZAZO_NETWORK_BAD"), "", () => okAction?.Invoke(), () =>
        {
            if (cancelAction is not null)
            {
                cancelAction();
                return;
            }
            if (hasUnfinishPatchGameOp) PopupMustPatchGameMsg();
            else ChangeState<EnterGameState>();
        });
    }

    /// <summary>The must-patch box: OK starts the launch flow again, the other button quits.</summary>
    public void PopupMustPatchGameMsg() =>
        ShowHeld(false, Localize("OK"), Localize("PATCH_WND_BTN_EXIT"), Localize("DIZAZO_MUST_BE_PATCH"), "", () => GameStateManager.Instance.Start(), Quit);

    /// <summary>The repair box the log watcher shows on signs of damaged content: restart deletes the patch folder and quits.</summary>
    public void ClearPatchVersionDownloadAgain()
    {
        var pop = Pop;
        if (pop is null) return;
        pop.ShowSpecialTwo(Localize("BTN_RESTART"), Localize("CANCEL"), Localize("PATCH_REPAIR"), "", () =>
        {
            FileTools.DeleteExistDirectory(DizazoUtil.DizazoPatchFullDir);
            PlayerPrefs.DeleteKey(LocalPrefs.DIZAZO_GAME_RES_VER);
            ForgetResSvnVersion();
            PlayerPrefs.Save();
            Quit();
        }, () => { }, false);
    }

    public void Quit() => Application.Quit();

    /// <summary>
    /// Shows a box the patcher waits on. Such a box is put back when something hides it before one of its buttons
    /// was pressed (the back key would otherwise leave the launcher without a way on); a newer box, a change of the
    /// patcher state, or <paramref name="givenUp"/> turning true, lets it go.
    /// </summary>
    internal void ShowHeld(bool red, string left, string right, string content, string title, Action? leftAction, Action? rightAction, Func<bool>? givenUp = null)
    {
        var pop = Pop;
        if (pop is null) return;
        var box = ++m_HeldBox;
        var owner = m_CurState;
        var answered = false;
        void Show() => pop.ShowTwo(left, right, content, title, () =>
        {
            answered = true;
            leftAction?.Invoke();
        }, () =>
        {
            answered = true;
            rightAction?.Invoke();
        }, red);
        Show();
        // A machine that moved on without this box (the back key routes the mobile-data question itself) lets it go.
        StartCoroutine(KeepShown(box, () => answered, () => !ReferenceEquals(m_CurState, owner) || givenUp?.Invoke() == true, Show));
    }

    private IEnumerator KeepShown(int box, Func<bool> answered, Func<bool> givenUp, Action show)
    {
        while (true)
        {
            yield return null;
            if (answered() || box != m_HeldBox || givenUp()) yield break;
            var pop = Pop;
            if (pop is null) yield break;
            // Without a box on the screen there is nothing to put back.
            if (IsAlive(pop.panel) && !pop.IsShowing()) show();
        }
    }

    private static UIGameUpdaterPop? Pop => UIGameUpdaterPop.Instance;

    // ---- loading text and bar ----

    public static void SetDizazoLoadingInfo(string loadingTxtKey, float tarPrags, float druation) =>
        SetDizazoLoadingRawInfo(Localize(loadingTxtKey), tarPrags, druation);

    public static void SetDizazoLoadingRawInfo(string loadingTxt, float tarPrags, float druation)
    {
        var screen = Launcher;
        if (screen is null) return;
        screen.SetLoadingDesc(loadingTxt);
        screen.SetPrgs(tarPrags, druation);
    }

    public static void SetDizazoLoadingPrgs(float prgs, float druation) => Launcher?.SetPrgs(prgs, druation);

    // The launcher screen when the scene has one; none is made here.
    private static UIGameUpdater? Launcher => FindObjectOfType<UIGameUpdater>();

    /// <summary>The launcher's text of a key; an empty key gives an empty text.</summary>
    internal static string Localize(string? key) => string.IsNullOrEmpty(key) ? "" : CSLocalize.Localize(key);

    /// <summary>A localised format filled in; a text whose format items do not fit is shown as it is.</summary>
    internal static string FormatText(string format, params object[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format;
        }
    }

    private sealed class State
    {
        // Written from the worker thread too while a patch is applied.
        public volatile string? ResSvnVersion;
        public int TotalCount;
        public int CurOrder;
    }
}
