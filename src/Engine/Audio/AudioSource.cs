namespace HostEngine;

/// <summary>
/// Plays a clip, once or looping, at a volume (kept within 0 to 1) and a pitch. The state is the same whether a
/// sound device plays it or not: <see cref="isPlaying"/> holds from <see cref="Play"/> until <see cref="Stop"/>,
/// or until a clip of known length has run out. While something covers the game as another activity would, every
/// source plays at volume 0 and time runs on.
/// </summary>
public class AudioSource : Component
{
    private AudioClip? m_Clip;
    private float m_Volume = 1f;
    private float m_Pitch = 1f;
    private IAudioVoice? m_Voice;
    private float m_VoiceVolume = -1f;
    private bool m_Playing;
    private double m_SilentEnd;

    public AudioClip? clip
    {
        get => m_Clip;
        set
        {
            if (ReferenceEquals(m_Clip, value)) return;
            Stop();
            m_Voice?.Dispose();
            m_Voice = null;
            m_Clip = value;
        }
    }

    public float volume
    {
        get => m_Volume;
        set
        {
            m_Volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            ApplyVolume(force: true);
        }
    }

    public float pitch
    {
        get => m_Pitch;
        set
        {
            m_Pitch = float.IsFinite(value) && value > 0 ? value : 1f;
            m_Voice?.SetPitch(m_Pitch);
        }
    }

    public bool loop { get; set; }

    public bool playOnAwake { get; set; } = true;

    public bool isPlaying => m_Playing;

    /// <summary>Whether a sound device plays this source (false when it plays silently).</summary>
    public bool isAudible => m_Voice is not null;

    public void Play()
    {
        if (m_Clip is null) return;
        if (m_Voice is null)
        {
            if (AudioOutput.Current is { } output) m_Voice = output.Open(m_Clip);
            else AudioOutput.NoteSilent();
        }
        if (m_Voice is { } voice)
        {
            ApplyVolume(force: true);
            voice.SetPitch(m_Pitch);
            voice.Play(loop);
        }
        m_Playing = true;
        m_SilentEnd = m_Clip.length > 0 ? Time.unscaledTime + m_Clip.length / m_Pitch : double.PositiveInfinity;
    }

    public void Stop()
    {
        m_Voice?.Stop();
        m_Playing = false;
    }

    protected internal override void Start()
    {
        if (playOnAwake && m_Clip is not null && !m_Playing) Play();
    }

    protected internal override void Update()
    {
        if (!m_Playing) return;
        if (m_Voice is { } voice)
        {
            ApplyVolume();
            voice.Update();
            if (!loop && !voice.IsPlaying) m_Playing = false;
        }
        else if (!loop && Time.unscaledTime >= m_SilentEnd)
        {
            m_Playing = false;
        }
    }

    // Each frame the voice hears the volume only when what it should play at changes (a cover mutes it).
    private void ApplyVolume(bool force = false)
    {
        if (m_Voice is not { } voice) return;
        float target = World.Current is { } world && ActivityCover.IsCovered(world) ? 0f : m_Volume;
        if (!force && target == m_VoiceVolume) return;
        m_VoiceVolume = target;
        voice.SetVolume(target);
    }

    protected internal override void OnDestroy()
    {
        m_Voice?.Dispose();
        m_Voice = null;
        m_Playing = false;
    }
}
