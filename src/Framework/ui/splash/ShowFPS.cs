using Framework.Core;
using HostEngine;
using HostEngine.UI;

namespace Framework.UI;

/// <summary>A frame counter for debug builds: frames per second of real time, written once a second.</summary>
public class ShowFPS : Component
{
    public const float fpsMeasurePeriod = 1.0f;
    public const string display = "FPS: {0}";

    public int fpsAccumulator;
    public float fpsNextPeriod;
    public int currentFps;
    public Text? fpsText;
    public bool isInit = true;

    protected override void Awake()
    {
        if (fpsText is not null) fpsText.text = "";
    }

    // Hidden until something shows it again.
    protected override void Start() => gameObject.SetActive(false);

    protected override void Update()
    {
        if (!GlobalGameSet.isDebugMode) return;
        var now = Time.realtimeSinceStartup;
        if (isInit)
        {
            isInit = false;
            fpsNextPeriod = now + fpsMeasurePeriod;
        }
        fpsAccumulator++;
        if (now < fpsNextPeriod) return;
        currentFps = fpsAccumulator;
        fpsAccumulator = 0;
        fpsNextPeriod += fpsMeasurePeriod;
        if (fpsText is not null) fpsText.text = string.Format(display, currentFps);
    }
}
