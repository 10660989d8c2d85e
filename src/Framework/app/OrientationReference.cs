using HostEngine;
using HostEngine.UI;

namespace Framework.App;

/// <summary>
/// Turns the root canvas's reference resolution with the screen: a portrait window lays the screens out on the
/// portrait reference (1080 x 1920), a landscape one on the landscape reference, so texts keep a readable size.
/// </summary>
public sealed class OrientationReference : Component
{
    public Vector2 landscape = BootScene.ReferenceResolution;

    private CanvasScaler? m_Scaler;

    protected override void Awake()
    {
        m_Scaler = GetComponent<CanvasScaler>();
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        if (m_Scaler is null) return;
        var portrait = Screen.height > Screen.width;
        var wanted = portrait ? new Vector2(landscape.y, landscape.x) : landscape;
        if (m_Scaler.referenceResolution != wanted) m_Scaler.referenceResolution = wanted;
    }
}
