using HostEngine.UI;

namespace HostEngine.Playables;

/// <summary>
/// One track of a timeline: a property of its bound object set from keys at each time (see
/// <see cref="TrackProperty"/>). <see cref="onEvaluate"/> lets code follow or drive a track as well.
/// Plain data, so prefabs can carry it.
/// </summary>
public class TrackAsset
{
    public TrackAsset() { }

    public TrackAsset(string name) => this.name = name;

    public string name = "Track";

    public TrackProperty property = TrackProperty.None;

    /// <summary>The keys, in time order.</summary>
    public List<TimelineKey> keys = new();

    /// <summary>Called with the bound object (null when unbound) and the time, in seconds.</summary>
    public Action<EngineObject?, double>? onEvaluate;

    public virtual void Evaluate(EngineObject? binding, double time)
    {
        Apply(binding, time);
        onEvaluate?.Invoke(binding, time);
    }

    /// <summary>The keys' value at a time: held before the first and after the last key.</summary>
    public Vector3 Sample(double time, bool step = false)
    {
        if (keys.Count == 0) return Vector3.Zero;
        var t = (float)time;
        if (t <= keys[0].time) return keys[0].value;
        for (var i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (t > b.time) continue;
            var a = keys[i - 1];
            if (step) return t >= b.time ? b.value : a.value;
            var span = b.time - a.time;
            return span <= 0 ? b.value : Vector3.Lerp(a.value, b.value, (t - a.time) / span);
        }
        return keys[^1].value;
    }

    private void Apply(EngineObject? binding, double time)
    {
        if (property == TrackProperty.None || keys.Count == 0) return;
        var go = binding as GameObject ?? (binding as Component)?.gameObject;
        if (!EngineObject.IsAlive(go)) return;
        switch (property)
        {
            case TrackProperty.Alpha:
                (go!.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>()).alpha = Sample(time).x;
                break;
            case TrackProperty.Scale:
                go!.transform.localScale = Sample(time);
                break;
            case TrackProperty.Position:
                var p = Sample(time);
                if (go!.transform is RectTransform rt) rt.anchoredPosition = new Vector2(p.x, p.y);
                else go.transform.localPosition = p;
                break;
            case TrackProperty.Active:
                var active = Sample(time, step: true).x > 0.5f;
                if (go!.activeSelf != active) go.SetActive(active);
                break;
        }
    }
}
