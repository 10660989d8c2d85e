/*
 * Plays animation clips layer by layer and calls component methods as their events are passed.
 * Assigning a controller builds one LayerPlayback per layer; Play points a layer at another state,
 * and Update feeds the frame delta to Advance, which moves each layer's time. Advance hands the
 * time ranges it crosses to Fire, which picks the events inside them, and Deliver invokes the
 * matching methods by reflection. Playback entries and controller layers share indices, so a
 * controller must be assigned before Play finds anything.
 */
namespace HostEngine;

/// <summary>
/// Plays the states of a controller, one per layer, advancing with scaled time. Clip events are delivered by
/// method name to the components of the animator's object as playback passes them, once per loop.
/// </summary>
public sealed class Animator : Component
{
    private sealed class LayerPlayback
    {
        public AnimatorState? State;
        public float Time;
        /// <summary>
        /// False until the first Advance after a state is set; that step also fires events lying
        /// exactly at the starting time.
        /// </summary>
        public bool Started;
    }

    private readonly List<LayerPlayback> m_Layers = new();
    private RuntimeAnimatorController? m_Controller;

    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => m_Controller;
        set
        {
            m_Controller = value;
            m_Layers.Clear();
            if (value is null) return;
            // Each layer begins in its first state, or with none when it has no states. Layers
            // added to the controller later get no playback entry until it is assigned again.
            foreach (var layer in value.layers) m_Layers.Add(new LayerPlayback { State = layer.states.FirstOrDefault() });
        }
    }

    public float speed { get; set; } = 1f;

    public int layerCount => m_Layers.Count;

    /// <summary>The hash states are found by (stable across runs: FNV-1a of the UTF-16 code units).</summary>
    public static int StringToHash(string name)
    {
        // The multiplication must wrap at 32 bits, and the result may be negative.
        // AnimatorState.nameHash and AnimatorStateInfo.IsName use the same function, so a change
        // here applies to all lookups; null hashes like an empty name.
        unchecked
        {
            var h = 2166136261u;
            foreach (var ch in name ?? "")
            {
                h ^= ch;
                h *= 16777619u;
            }
            return (int)h;
        }
    }

    public bool HasState(int layerIndex, int stateID) => FindState(layerIndex, stateID) is not null;

    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime);

    /// <summary>Starts a state from a normalised time; layer -1 means the first layer holding it. An unknown state is logged.</summary>
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = 0f)
    {
        for (var i = 0; i < m_Layers.Count; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var state = FindState(i, stateNameHash);
            if (state is null) continue;
            var p = m_Layers[i];
            p.State = state;
            var length = state.motion?.length ?? 0;
            // Normalised time counts clip lengths: 0.5 on a 2-second clip starts at 1 second.
            // Negative and NaN starts become 0, and a state without a clip starts at 0.
            p.Time = float.IsNaN(normalizedTime) ? 0 : MathF.Max(0, normalizedTime) * length;
            // Replaying the current state also restarts it. No event fires here; those at the
            // starting time wait for the next Advance.
            p.Started = false;
            return;
        }
        Debug.LogWarning($"Animator.Play: no state {stateNameHash} on layer {layer} of {name}");
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        // The unsigned cast turns a negative index into a huge one, so a single comparison rejects
        // both ends.
        if ((uint)layerIndex >= (uint)m_Layers.Count) return default;
        var p = m_Layers[layerIndex];
        var length = p.State?.motion?.length ?? 0;
        // A missing or zero-length clip reports normalised time 1, as if finished, which also
        // avoids dividing by zero.
        return new AnimatorStateInfo(p.State?.nameHash ?? 0, length > 0 ? p.Time / length : 1, length, p.State?.motion?.isLooping ?? false);
    }

    /// <summary>Advances every layer by a time (the engine calls this each frame with the scaled delta).</summary>
    public void Advance(float seconds)
    {
        // A zero step goes through, so a paused clock still delivers events at the start of a new
        // state.
        if (seconds < 0 || float.IsNaN(seconds)) return;
        for (var i = 0; i < m_Layers.Count; i++)
        {
            var p = m_Layers[i];
            var state = p.State;
            var clip = state?.motion;
            if (state is null || clip is null) continue;
            var from = p.Time;
            var to = from + seconds * speed * state.speed;
            var length = clip.length;
            // Events at the very start fire when the state begins.
            var includeStart = !p.Started;
            p.Started = true;
            if (length <= 0)
            {
                // A clip without length has only time 0 to pass, so its events there fire once per
                // start.
                if (includeStart) Fire(clip, 0, 0, true);
                p.Time = 0;
                continue;
            }
            if (!clip.isLooping)
            {
                var end = MathF.Min(to, length);
                // Once the time rests at the end, later steps fire nothing, so final events are
                // not repeated.
                if (from < length || includeStart) Fire(clip, from, end, includeStart);
                p.Time = end;
                continue;
            }
            // A loop: each pass over the clip fires its events once (a long step fires a few passes at most).
            var remaining = to - from;
            var t = from;
            var first = includeStart;
            for (var pass = 0; ; pass++)
            {
                var space = length - t;
                // With length 1, time 0.9 and a step of 0.3, the first pass fires (0.9, 1], then
                // the next fires from 0 to 0.2 inclusive and leaves the time at 0.2.
                if (remaining < space)
                {
                    Fire(clip, t, t + remaining, first);
                    t += remaining;
                    break;
                }
                Fire(clip, t, length, first);
                remaining -= space;
                t = 0;
                // After a wrap, events at time 0 belong to the new pass and must be included.
                first = true;
                // Nine passes at most run to the clip's end in one step; the remainder only sets
                // the position, and its events are skipped.
                if (pass >= 8)
                {
                    t = remaining % length;
                    break;
                }
            }
            p.Time = t;
        }
    }

    protected internal override void Update() => Advance(Time.deltaTime);

    // Events in (from, to], and at from too when a pass begins there.
    private void Fire(AnimationClip clip, float from, float to, bool includeFrom)
    {
        // Iterates a copy, since a receiver may change the list while events are being delivered.
        foreach (var e in clip.EventList.ToArray())
        {
            var after = includeFrom ? e.time >= from : e.time > from;
            if (!after || e.time > to) continue;
            // Checked before each event because an earlier receiver may have destroyed the
            // animator or its object.
            if (IsDestroyed || gameObject.IsDestroyed) return;
            Deliver(e);
        }
    }

    private void Deliver(AnimationEvent e)
    {
        foreach (var c in gameObject.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var m = FindReceiver(c.GetType(), e.functionName);
            if (m is null) continue;
            var ps = m.GetParameters();
            // The receiver's parameter type chooses which event field is passed; an AnimationEvent
            // parameter gets a copy, so changes to its fields don't reach the clip's event.
            object?[] args = ps.Length == 0 ? [] : [ps[0].ParameterType == typeof(string) ? e.stringParameter
                : ps[0].ParameterType == typeof(float) ? e.floatParameter
                : ps[0].ParameterType == typeof(int) ? e.intParameter
                : e.Copy()];
            try
            {
                m.Invoke(c, args);
            }
            catch (System.Reflection.TargetInvocationException ex)
            {
                // Reflection wraps what the receiver threw; the inner exception is logged and the
                // remaining components still get the event.
                Debug.LogException(ex.InnerException ?? ex);
            }
        }
    }

    private static System.Reflection.MethodInfo? FindReceiver(Type type, string name)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var m in type.GetMethods(flags))
        {
            // Overloads with other signatures are passed over, so a method needs no parameter or
            // one of the four supported types.
            if (m.Name != name) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) return m;
            if (ps.Length == 1 && (ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(float)
                || ps[0].ParameterType == typeof(int) || ps[0].ParameterType == typeof(AnimationEvent))) return m;
        }
        return null;
    }

    private AnimatorState? FindState(int layerIndex, int hash)
    {
        if (m_Controller is null || (uint)layerIndex >= (uint)m_Controller.layers.Count) return null;
        foreach (var s in m_Controller.layers[layerIndex].states)
        {
            if (s.nameHash == hash) return s;
        }
        return null;
    }
}
