namespace HostEngine.Playables;

/// <summary>
/// Plays a timeline on scaled time. At the end it holds the last frame (still playing), loops, or (wrap mode
/// None) stops at its duration and says so. Stopping a director that is not playing raises nothing.
/// </summary>
public sealed class PlayableDirector : Component
{
    private readonly Dictionary<object, EngineObject?> m_Bindings = new(ReferenceEqualityComparer.Instance);

    public TimelineAsset? playableAsset { get; set; }

    public DirectorWrapMode extrapolationMode { get; set; } = DirectorWrapMode.Hold;

    public double time { get; set; }

    public double duration => playableAsset?.duration ?? 0;

    public PlayState state { get; private set; } = PlayState.Paused;

    /// <summary>Set between Play and Stop (a paused director is still started).</summary>
    public bool isStarted { get; private set; }

    public event Action<PlayableDirector>? played;
    public event Action<PlayableDirector>? stopped;
    public event Action<PlayableDirector>? paused;

    public void Play()
    {
        if (playableAsset is null) return;
        if (!isStarted) time = 0;
        isStarted = true;
        state = PlayState.Playing;
        Evaluate();
        played?.Invoke(this);
    }

    public void Pause()
    {
        if (state != PlayState.Playing) return;
        state = PlayState.Paused;
        paused?.Invoke(this);
    }

    public void Resume()
    {
        if (!isStarted) return;
        state = PlayState.Playing;
    }

    public void Stop()
    {
        if (!isStarted) return;
        isStarted = false;
        state = PlayState.Paused;
        stopped?.Invoke(this);
    }

    /// <summary>Applies every track at the current time.</summary>
    public void Evaluate()
    {
        var asset = playableAsset;
        if (asset is null) return;
        foreach (var track in asset.tracks.ToArray()) track.Evaluate(GetGenericBinding(track), time);
    }

    /// <summary>Binds a track (or any key object) to the object it animates.</summary>
    public void SetGenericBinding(object key, EngineObject? value) => m_Bindings[key] = value;

    public EngineObject? GetGenericBinding(object key) => m_Bindings.GetValueOrDefault(key);

    public void ClearGenericBinding(object key) => m_Bindings.Remove(key);

    public void Advance(double seconds)
    {
        if (state != PlayState.Playing || playableAsset is null || seconds <= 0 || double.IsNaN(seconds)) return;
        var d = duration;
        time += seconds;
        if (time < d)
        {
            Evaluate();
            return;
        }
        switch (extrapolationMode)
        {
            case DirectorWrapMode.Loop:
                time = d > 0 ? time % d : 0;
                Evaluate();
                break;
            case DirectorWrapMode.Hold:
                time = d;
                Evaluate();
                break;
            default:
                time = d;
                Evaluate();
                Stop();
                break;
        }
    }

    protected internal override void Update() => Advance(Time.deltaTime);

    protected internal override void OnDestroy()
    {
        played = null;
        stopped = null;
        paused = null;
    }
}
