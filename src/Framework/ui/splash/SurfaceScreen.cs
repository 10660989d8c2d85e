using HostEngine;
using HostEngine.Tweening;
using HostEngine.UI;

namespace Framework.UI;

/// <summary>
/// The start-up splash: the logo grows slightly while it fades in and out, then the background fades away and
/// the node hides itself, uncovering the launcher screen beneath. The whole sequence lasts 2 s.
/// </summary>
public class SurfaceScreen : Component
{
    public const float LogoInSeconds = 8f / 60f;
    public const float LogoFadeInSeconds = 20f / 60f;
    public const float LogoHoldSeconds = 49f / 60f;
    public const float LogoFadeOutSeconds = 29f / 60f;
    public const float BackgroundFadeSeconds = 14f / 60f;

    public GameObject? bg_go;
    public GameObject? logo_go;
    public Sequence? sequence;

    protected override void Awake()
    {
        bg_go = transform.Find("Bg")?.gameObject;
        bg_go?.SetActive(true);
        logo_go = transform.Find("Logo")?.gameObject;
        logo_go?.SetActive(false);
    }

    public void Show(bool show) => gameObject.SetActive(show);

    public void PlaySplash()
    {
        Show(true);
        ClearTween();
        var logo = IsAlive(logo_go) ? logo_go : null;
        var logoGraphic = logo?.GetComponent<Graphic>();
        var bgGraphic = IsAlive(bg_go) ? bg_go!.GetComponent<Graphic>() : null;
        if (logoGraphic is not null) logoGraphic.color = new Color(1, 1, 1, 0);
        logo?.SetActive(true);

        // A missing logo or background keeps its steps' time as a wait, so the splash always lasts the same.
        var s = Tweens.Sequence();
        s.Append(Scale(logo, 1.0016f, LogoInSeconds));
        s.Append(Scale(logo, 1.0172f, LogoFadeInSeconds));
        s.Join(Fade(logoGraphic, 1f, LogoFadeInSeconds));
        s.Append(Scale(logo, 1.0816f, LogoHoldSeconds));
        s.Append(Scale(logo, 1.1f, LogoFadeOutSeconds));
        s.Join(Fade(logoGraphic, 0f, LogoFadeOutSeconds));
        s.Append(Fade(bgGraphic, 0f, BackgroundFadeSeconds));
        s.OnStart(() =>
        {
            SetAlpha(logoGraphic, 0f);
            if (logo is not null && IsAlive(logo)) logo.transform.localScale = Vector3.One;
            SetAlpha(bgGraphic, 1f);
        });
        s.OnComplete(() => Show(false));
        sequence = s;
    }

    /// <summary>Stops the running splash without its completion step.</summary>
    public void ClearTween()
    {
        if (sequence is null) return;
        sequence.OnStart(null);
        sequence.OnComplete(null);
        sequence.Kill(false);
        sequence = null;
    }

    protected override void OnDestroy() => ClearTween();

    private static Tween Scale(GameObject? target, float scale, float seconds) =>
        target is null ? Wait(seconds) : Tweens.ScaleTo(target.transform, scale, seconds);

    private static Tween Fade(Graphic? target, float alpha, float seconds)
    {
        if (target is null) return Wait(seconds);
        return Tweens.To(() => target.color.a, a => SetAlpha(target, a), alpha, seconds);
    }

    // A tween that only takes time.
    private static Tween Wait(float seconds)
    {
        var none = 0f;
        return Tweens.To(() => none, v => none = v, 0f, seconds);
    }

    private static void SetAlpha(Graphic? g, float alpha)
    {
        if (g is null || !IsAlive(g)) return;
        var c = g.color;
        g.color = new Color(c.r, c.g, c.b, alpha);
    }
}
