namespace HostEngine.Playables;

/// <summary>
/// One track of a timeline: what it does to its bound object at a time. The base track does nothing;
/// <see cref="onEvaluate"/> lets a track be scripted without a subclass.
/// </summary>
public class TrackAsset : EngineObject
{
    public TrackAsset(string name = "Track") => this.name = name;

    /// <summary>Called with the bound object (null when unbound) and the time, in seconds.</summary>
    public Action<EngineObject?, double>? onEvaluate { get; set; }

    public virtual void Evaluate(EngineObject? binding, double time) => onEvaluate?.Invoke(binding, time);
}
