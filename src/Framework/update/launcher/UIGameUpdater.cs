using System.Globalization;
using System.Text;
using Draxle.Event;
using Framework.App;
using Framework.Core;
using Framework.Net;
using Framework.UI;
using HostEngine;
using Velbrook.Utils;
using HostEngine.UI;
using Velbrook.Login;

namespace Framework.Update;

/// <summary>
/// The launcher screen, shown from the splash until the scripts take over: background, logo, progress bar with
/// its percent text, loading text, and a small box with the version numbers and a contact button. Before the
/// scripts run it also answers the back key.
/// </summary>
[LuaExport(Members =
[
    nameof(Instance), nameof(SetLoadingDesc), nameof(OnShow), nameof(OnClose), nameof(SetPrgs), nameof(FillGameInfo),
    nameof(OnClickContactUs), nameof(opSlider), nameof(opPercent), nameof(opAniTran), nameof(loadingTxt), nameof(m_autoPrgs),
    nameof(txtEngineVer), nameof(txtResVer), nameof(txtPlayerId), nameof(btnContactUs), nameof(boxGameInfo),
    nameof(imgBgDynamic), nameof(imgBgOri), nameof(imgLogo), nameof(imgSky), nameof(rectTranBoxInner),
])]
public class UIGameUpdater : MonoSingleton<UIGameUpdater>
{
    public const int BackKeyEvent = 101;

    /// <summary>Real time after start-up from which the contact button also repairs the content.</summary>
    public const float SelfRepairAfterSeconds = 12f;

    public const string MailSubject = "I can't log in game";

    public Slider? opSlider;
    public Text? opPercent;
    public Transform? opAniTran;
    public Text? loadingTxt;
    public AutoProgress? m_autoPrgs;
    public Text? txtEngineVer;
    public Text? txtResVer;
    public Text? txtPlayerId;
    public Button? btnContactUs;
    public GameObject? boxGameInfo;
    public Image? imgBgDynamic;
    public Image? imgBgOri;
    public Image? imgLogo;
    public Image? imgSky;
    public RectTransform? rectTranBoxInner;

    /// <summary>Last progress written to the percent text; −1 so that the first frame writes it.</summary>
    private float m_curPrgs = -1f;

    private readonly Draxle.Event.EventHandler m_BackKey;

    public UIGameUpdater() => m_BackKey = AndroidBackKeyFunc;

    protected override void Start()
    {
        if (IsAlive(btnContactUs))
        {
            btnContactUs!.onClick.RemoveAllListeners();
            btnContactUs.onClick.AddListener(OnClickContactUs);
        }
        if (IsAlive(opSlider)) opSlider!.value = 0f;
        if (IsAlive(opPercent)) opPercent!.text = "";
        SetShown(imgBgOri, true);
        SetShown(imgBgDynamic, false);

        // On wide screens the inner box moves down.
        if (IsAlive(rectTranBoxInner))
        {
            var width = rectTranBoxInner!.rect.width;
            rectTranBoxInner.anchoredPosition = width > 1080 ? new Vector2(0, (width - 1080) / -0.6521f * 0.5f) : Vector2.Zero;
        }
        ApplyDownloadedLook();
    }

    protected override void Update()
    {
        if (!IsAlive(m_autoPrgs) || !IsAlive(opPercent)) return;
        var value = m_autoPrgs!.CurPrgs;
        if (Math.Abs(value - m_curPrgs) <= 0.0001f) return;
        m_curPrgs = value;
        opPercent!.text = PercentText(value, Dizazo.curOrder, Dizazo.totalCount);
    }

    /// <summary>"47%", or "47%(2/3)" while a boot patch of several runs.</summary>
    public static string PercentText(float value, int curOrder, int totalCount)
    {
        var n = (int)Math.Floor(value * 100);
        return totalCount <= 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}%", n)
            : string.Format(CultureInfo.InvariantCulture, "{0}%({1}/{2})", n, curOrder, totalCount);
    }

    public void OnShow()
    {
        EventManager.RemoveListener(BackKeyEvent, m_BackKey);
        EventManager.AddListener(BackKeyEvent, m_BackKey);
        gameObject.SetActive(true);
        if (IsAlive(boxGameInfo)) boxGameInfo!.SetActive(false);
        Velbrook.SDK.BIManagerCS.LogBI_SDK(Velbrook.SDK.LoadTypeEnum.start_loading, 1, 0, "", "[]");
    }

    public void OnClose()
    {
        EventManager.RemoveListener(BackKeyEvent, m_BackKey);
        gameObject.SetActive(false);
        PlayerPrefs.SetInt(LocalPrefs.FirstStartApp, 0);
    }

    // A launcher that is gone must not answer the back key any more.
    protected override void OnDestroy()
    {
        EventManager.RemoveListener(BackKeyEvent, m_BackKey);
        base.OnDestroy();
    }

    public void SetPrgs(float prgs, float druation)
    {
        if (!IsAlive(m_autoPrgs)) return;
        if (druation < 0.01f)
        {
            m_autoPrgs!.CurPrgs = prgs;
            m_autoPrgs.TargetPrgs = prgs;
            return;
        }
        m_autoPrgs!.AutoStepToWithDruation(prgs, druation);
    }

    public void SetLoadingDesc(string txt)
    {
        if (IsAlive(loadingTxt)) loadingTxt!.text = txt ?? "";
    }

    public void FillGameInfo()
    {
        if (IsAlive(boxGameInfo)) boxGameInfo!.SetActive(true);
        if (IsAlive(txtEngineVer)) txtEngineVer!.text = Format(CSLocalize.Localize("ENGINE_VER"), ServerManager.Inst.GetVersionStr());
        if (IsAlive(txtResVer)) txtResVer!.text = Format(CSLocalize.Localize("RES_VER"), ResVersion());
        if (!IsAlive(txtPlayerId)) return;
        var playerId = PlayerPrefs.GetString(LocalPrefs.LastPlayerId, "");
        txtPlayerId!.gameObject.SetActive(!string.IsNullOrEmpty(playerId));
        if (!string.IsNullOrEmpty(playerId)) txtPlayerId.text = Format(CSLocalize.Localize("PLAYER_ID"), playerId);
    }

    /// <summary>
    /// The contact button: in a run without a boot patch, from 12 s after start-up, it first removes the patch
    /// folder so that the next launch fetches the content again; then it opens a support mail with the details
    /// support needs.
    /// </summary>
    public void OnClickContactUs()
    {
        if (Dizazo.totalCount == 0 && Time.realtimeSinceStartup >= SelfRepairAfterSeconds)
        {
            var dir = DizazoUtil.DizazoPatchFullDir;
            try
            {
                if (Directory.Exists(dir)) Directory.Delete(dir, true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("UIGameUpdater: the patch folder could not be removed: " + ex.Message);
            }
            PlayerPrefs.DeleteKey(LocalPrefs.DIZAZO_GAME_RES_VER);
            PlayerPrefs.Save();
        }
        Application.OpenURL(ContactMailUrl(MailBody()));
    }

    /// <summary>The support mail link: subject and body percent-encoded, so no text of theirs can end the query early.</summary>
    public static string ContactMailUrl(string body) =>
        "mailto:" + LauncherSettings.SupportMail + "?subject=" + Uri.EscapeDataString(MailSubject) + "&body=" + Uri.EscapeDataString(body);

    internal static string MailBody()
    {
        var b = new StringBuilder();
        b.Append(string.Format("Occurred time: {0} UTC+{1}", DateTime.Now, TimeZoneInfo.Local.BaseUtcOffset)).Append('\n');
        b.Append(string.Format("Game Version: {0}", ServerManager.Inst.GetVersionStr())).Append('\n');
        b.Append(string.Format("Res Version: {0}", ResVersion())).Append('\n');
        var playerId = PlayerPrefs.GetString(LocalPrefs.LastPlayerId, "");
        if (!string.IsNullOrEmpty(playerId)) b.Append(string.Format("Player ID: {0}", playerId)).Append('\n');
        b.Append(string.Format("Country: {0}", IPCountryServiceMgr.Instance.GetCountryCode())).Append('\n');
        b.Append(string.Format("Mobile Model: {0}", SystemInfo.deviceModel)).Append('\n');
        b.Append(string.Format("OS: {0}", SystemInfo.operatingSystem)).Append('\n');
        b.Append("\n\n");
        return b.ToString();
    }

    private static string ResVersion() =>
        PlayerPrefs.GetString(LocalPrefs.DIZAZO_GAME_RES_VER, ServerManager.Inst.GetSvnId().ToString(CultureInfo.InvariantCulture));

    /// <summary>The back key before the scripts run.</summary>
    public void AndroidBackKeyFunc()
    {
        var pop = UIGameUpdaterPop.Instance;
        if (pop is null) return;
        if (!pop.IsShowing())
        {
            Func1(pop);
            return;
        }
        if (DizazoUtil.needHotUpdate)
        {
            // The mobile-data confirmation of a boot patch: back declines the download.
            var mobileData = Application.internetReachability != NetworkReachability.NotReachable
                && NativeUtility.GetNetworkInfo() != EnumNetworkType.Wifi
                && Application.platform != RuntimePlatform.WindowsPlayer;
            pop.Hide();
            if (!mobileData) return;
            DizazoUtil.needHotUpdate = false;
            var patcher = Dizazo.Inst;
            if (patcher is null) return;
            if (Dizazo.hasUnfinishPatchGameOp) patcher.PopupMustPatchGameMsg();
            else patcher.ChangeState<EnterGameState>();
            return;
        }
        if (DizazoUtil.needForceUpdate)
        {
            if (pop.forceUpdatePanel)
            {
                Func1(pop);
            }
            else
            {
                pop.forceUpdatePanel = true;
                GameLaunchState.ServerListCallBack(true, ServerManager.Inst.appUrl);
            }
            return;
        }
        // Any other box: hidden without its actions (the patcher puts back a box it waits on).
        pop.Hide();
    }

    /// <summary>The quit box.</summary>
    private static void Func1(UIGameUpdaterPop pop)
    {
        pop.forceUpdatePanel = false;
        pop.ShowTwo(CSLocalize.Localize("BTN_QUIT"), CSLocalize.Localize("BTN_STAY"), CSLocalize.Localize("QUIT_GAME_TIPS"), CSLocalize.Localize("NOTICE"),
            Application.Quit,
            () =>
            {
                if (DizazoUtil.needForceUpdate) GameLaunchState.ServerListCallBack(true, ServerManager.Inst.appUrl);
            },
            true);
    }

    /// <summary>The look the scripts downloaded, when both its pictures are cached; otherwise the packaged look stays.</summary>
    private void ApplyDownloadedLook()
    {
        var json = PlayerPrefs.GetString(ConfLoadingStruct.PrefKey, "");
        if (string.IsNullOrEmpty(json)) return;
        try
        {
            var conf = ConfLoadingStruct.Parse(json);
            // Both pictures are read before anything changes, so a missing or bad one leaves the packaged look whole.
            var bg = TextureUtil.LoadEncryptTextureToLocal(conf.url, false);
            var logo = TextureUtil.LoadEncryptTextureToLocal(conf.logoUrl, false);
            if (bg is null || logo is null) return;
            if (conf.bgColor.Count < 3) throw new FormatException("bgColor has fewer than three numbers");
            if (IsAlive(imgSky)) imgSky!.color = new Color((float)(conf.bgColor[0] / 255), (float)(conf.bgColor[1] / 255), (float)(conf.bgColor[2] / 255), 1f);
            if (IsAlive(imgBgDynamic))
            {
                imgBgDynamic!.sprite = WholeSprite(bg);
                SetShown(imgBgDynamic, true);
                SetShown(imgBgOri, false);
            }
            if (IsAlive(imgLogo)) imgLogo!.sprite = WholeSprite(logo);
        }
        catch (Exception ex)
        {
            Debug.LogError("UIGameUpdater: the downloaded launcher look cannot be used: " + ex.Message);
        }
    }

    private static Sprite WholeSprite(Texture2D tex) => Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f));

    private static void SetShown(Component? c, bool shown)
    {
        if (IsAlive(c)) c!.gameObject.SetActive(shown);
    }

    // A text whose placeholders do not fit shows as it is instead of failing the screen.
    private static string Format(string text, object arg)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, arg);
        }
        catch (FormatException)
        {
            return text;
        }
    }
}
