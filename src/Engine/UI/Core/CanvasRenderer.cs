namespace HostEngine.UI;

/// <summary>
/// The per-graphic draw state kept apart from the graphic's own colour: a tint that widgets fade (button
/// states, toggle checkmarks) and the culled flag. The drawn colour is the graphic's colour times this tint.
/// </summary>
public sealed class CanvasRenderer
{
    private Color m_Color = Color.White;
    private Color m_From;
    private Color m_To;
    private double m_Start;
    private float m_Duration;
    private bool m_Tweening;
    private bool m_IgnoreTimeScale;

    /// <summary>Set while the graphic lies wholly outside the masks above it: it is neither drawn nor touched.</summary>
    public bool cull { get; internal set; }

    /// <summary>Skip drawing while the tint's alpha is 0.</summary>
    public bool cullTransparentMesh { get; set; }

    /// <summary>The tint now (a running fade is evaluated at the current time).</summary>
    public Color GetColor()
    {
        if (!m_Tweening) return m_Color;
        var elapsed = (float)(Now(m_IgnoreTimeScale) - m_Start);
        if (m_Duration <= 0 || elapsed >= m_Duration)
        {
            m_Tweening = false;
            m_Color = m_To;
            return m_Color;
        }
        return Color.Lerp(m_From, m_To, elapsed / m_Duration);
    }

    public void SetColor(Color color)
    {
        m_Tweening = false;
        m_Color = color;
    }

    public float GetAlpha() => GetColor().a;

    public void SetAlpha(float alpha) => SetColor(GetColor() with { a = alpha });

    /// <summary>The tint a running fade ends at (the tint itself when none runs).</summary>
    public Color targetColor => m_Tweening ? m_To : m_Color;

    internal void FadeTo(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb)
    {
        var current = GetColor();
        var to = new Color(useRgb ? target.r : current.r, useRgb ? target.g : current.g, useRgb ? target.b : current.b, useAlpha ? target.a : current.a);
        if (duration <= 0 || World.Current is null)
        {
            SetColor(to);
            return;
        }
        m_From = current;
        m_To = to;
        m_Duration = duration;
        m_IgnoreTimeScale = ignoreTimeScale;
        m_Start = Now(ignoreTimeScale);
        m_Tweening = true;
    }

    private static double Now(bool unscaled)
    {
        var t = World.Current?.Time;
        if (t is null) return 0;
        return unscaled ? t.unscaledTime : t.time;
    }
}
