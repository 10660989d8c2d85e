using Framework.Core;
using HostEngine;
using HostEngine.UI;

namespace Framework.Update;

/// <summary>
/// The map-chapter download overlay: a progress sub-panel (chapter title, a bar that eases to its target, a percent
/// line) and a tips sub-panel that asks before a download on mobile data. The boot builds it on "SecondCanvas" and
/// starts it hidden. Not for scripts.
/// </summary>
public class UIDownLoadPanel : MonoSingleton<UIDownLoadPanel>
{
    public const string NodePath = "UIRootCanvas/SecondCanvas";

    public GameObject? panel1;
    public Text? txtTitle1;
    public Button? closeBtn1;
    public Slider? imgProgress;
    public Text? txtContent1;
    public GameObject? panel2;
    public Text? txtTitle2;
    public Button? closeBtn2;
    public Text? txtContent2;
    public Button? middleBtn;

    private float m_fTargetPrgs;
    private float m_fStepSpeed;
    private float tmpValue;
    private float startValue;
    private int curPer;

    public float TargetPrgs => m_fTargetPrgs;

    public float StepSpeed => m_fStepSpeed;

    public int CurPercent => curPer;

    public float CurPrgs
    {
        get => imgProgress is null ? 0 : imgProgress.value;
        set
        {
            if (imgProgress is not null) imgProgress.value = value;
        }
    }

    /// <summary>The panel of the scene, hidden or shown; null when there is none (nothing is made).</summary>
    public static UIDownLoadPanel? Current => IsAlive(s_Instance) ? s_Instance : FindObjectOfType<UIDownLoadPanel>();

    // The panel is hidden most of the time, where a search of the scene would not see it.
    protected override void Awake()
    {
        if (!IsAlive(s_Instance)) s_Instance = this;
    }

    /// <summary>The boot's step: the panel of the scene (built on "SecondCanvas" when the scene has none yet), started hidden.</summary>
    public static void InitOnBoot()
    {
        var existing = Current;
        if (existing is null)
        {
            var canvas = GameObject.Find(NodePath);
            if (canvas is null)
            {
                Debug.LogWarning("UIDownLoadPanel: the scene has no " + NodePath + "; the map download panel is left out");
                return;
            }
            existing = UIDownLoadPanelLayout.Build(canvas.transform);
        }
        existing.InitPanel();
    }

    /// <summary>Closes both sub-panels of the panel when there is one.</summary>
    public static void Close()
    {
        Current?.ClosePanel();
    }

    public void InitPanel()
    {
        gameObject.SetActive(false);
        var bg = transform.Find("BG/Download1");
        panel1 = bg?.gameObject;
        txtTitle1 = bg?.Find("TxtCnt")?.GetComponent<Text>();
        closeBtn1 = bg?.Find("BtnClose")?.GetComponent<Button>();
        imgProgress = bg?.Find("ImgProgress")?.GetComponent<Slider>();
        txtContent1 = bg?.Find("Content")?.GetComponent<Text>();
        var tips = transform.Find("BG/Download2");
        panel2 = tips?.gameObject;
        txtTitle2 = tips?.Find("TxtCnt")?.GetComponent<Text>();
        closeBtn2 = tips?.Find("BtnClose")?.GetComponent<Button>();
        txtContent2 = tips?.Find("Content")?.GetComponent<Text>();
        middleBtn = tips?.Find("middleBtn")?.GetComponent<Button>();
        if (closeBtn1 is not null)
        {
            closeBtn1.onClick.RemoveAllListeners();
            closeBtn1.onClick.AddListener(ClosePanel1);
        }
        CurPrgs = 0;
    }

    public void OpenDownLoadingPanel(int mapId, float targetPrgs, float second)
    {
        gameObject.SetActive(true);
        panel1?.SetActive(true);
        transform.SetAsLastSibling();
        if (txtTitle1 is not null) txtTitle1.text = Dizazo.FormatText(Dizazo.Localize("MAP_CHAPTER"), mapId);
        AutoStepToWithDruation(targetPrgs, second);
    }

    /// <summary>Reaches the target in <paramref name="second"/> seconds; no time at all (or less) takes it at once.</summary>
    public void AutoStepToWithDruation(float targetPrgs, float second)
    {
        var target = Math.Clamp(targetPrgs, 0f, 1f);
        startValue = CurPrgs;
        var gap = Math.Abs(target - CurPrgs);
        // A zero duration would make the speed infinite or NaN.
        var speed = second > 0 && float.IsFinite(second) ? gap / second : float.PositiveInfinity;
        AutoStepToWithSpeed(targetPrgs, speed);
    }

    public void AutoStepToWithSpeed(float targetPrgs, float stepSpeed)
    {
        m_fTargetPrgs = Math.Clamp(targetPrgs, 0f, 1f);
        m_fStepSpeed = float.IsNaN(stepSpeed) ? float.PositiveInfinity : stepSpeed;
        enabled = true;
        tmpValue = 0;
    }

    /// <summary>Shows the question; each opening replaces the buttons' functions of the one before.</summary>
    public void OpenTipsPanel(string txtTitle, string txtStr, Action? downloadFunc, Action? closeFunc)
    {
        gameObject.SetActive(true);
        panel2?.SetActive(true);
        transform.SetAsLastSibling();
        if (txtTitle2 is not null) txtTitle2.text = txtTitle;
        if (txtContent2 is not null) txtContent2.text = txtStr;
        if (middleBtn is not null)
        {
            middleBtn.onClick.RemoveAllListeners();
            middleBtn.onClick.AddListener(() =>
            {
                ClosePanel2();
                downloadFunc?.Invoke();
            });
        }
        if (closeBtn2 is not null)
        {
            closeBtn2.onClick.RemoveAllListeners();
            closeBtn2.onClick.AddListener(() =>
            {
                ClosePanel2();
                closeFunc?.Invoke();
            });
        }
    }

    public void ClosePanel1() => panel1?.SetActive(false);

    public void ClosePanel2() => panel2?.SetActive(false);

    public void ClosePanel()
    {
        ClosePanel1();
        ClosePanel2();
    }

    protected override void Update()
    {
        if (txtContent1 is null || panel1 is null || !panel1.activeSelf) return;
        Step(Time.deltaTime);
    }

    /// <summary>One frame of the bar's easing.</summary>
    internal void Step(float deltaTime)
    {
        tmpValue += m_fStepSpeed * deltaTime;
        float value;
        if (startValue >= m_fTargetPrgs || float.IsInfinity(tmpValue)) value = m_fTargetPrgs;
        else value = Math.Clamp(startValue + (m_fTargetPrgs - startValue) * Math.Clamp(tmpValue, 0f, 1f), 0f, 1f);
        var bar = value <= 0.01f ? 0f : value;
        CurPrgs = bar;
        curPer = (int)Math.Floor(bar * 100);
        if (txtContent1 is not null) txtContent1.text = Dizazo.FormatText(Dizazo.Localize("DOWNLOADING"), curPer.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%");
        if (bar >= 1f)
        {
            CurPrgs = 0;
            ClosePanel1();
        }
    }
}
