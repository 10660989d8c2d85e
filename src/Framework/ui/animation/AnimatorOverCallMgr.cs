using System.Globalization;
using HostEngine;

namespace Framework.UI;

/// <summary>
/// End callbacks of animators: a registration puts an "OverCall" event into the played clip (one per state
/// and time, so callers asking for different times do not share one), and the event calls the callback once.
/// One callback is pending per animator; a new registration replaces it.
/// </summary>
public sealed class AnimatorOverCallMgr
{
    public const string EventName = "OverCall";

    /// <summary>An animator's pending end callback.</summary>
    public sealed class AnimatorCallElement
    {
        public Animator? animator;
        public Action? onOver;
        public Action? tempAc;

        /// <summary>The event parameter the pending callback waits for (the state name, tagged with a given time).</summary>
        public string? expected;

        /// <summary>Can be subscribed to; nothing raises it.</summary>
        public Action<int, int>? onOverByStateNameHash;
    }

    private static AnimatorOverCallMgr? instance;

    public static AnimatorOverCallMgr I => instance ??= new AnimatorOverCallMgr();

    public readonly Dictionary<string, AnimatorCallElement> callManager = new();
    public AnimationClip[]? c_clips;
    public AnimationEvent[]? c_events;

    public static string KeyOf(Animator animator) => animator.gameObject.GetInstanceID().ToString(CultureInfo.InvariantCulture);

    /// <summary>The event parameter for a state: its name, or its name and the time when a time is given.</summary>
    public static string Tag(string stateName, float? time) =>
        time is { } t ? stateName + "@" + t.ToString("R", CultureInfo.InvariantCulture) : stateName;

    public void AddListener(Animator animator, string stateName, float time, Action? callback) => Add(animator, stateName, time, callback);

    public void AddListener(Animator animator, string stateName, Action? callback) => Add(animator, stateName, null, callback);

    private void Add(Animator animator, string stateName, float? time, Action? callback)
    {
        var key = KeyOf(animator);
        if (!callManager.TryGetValue(key, out var element))
        {
            element = new AnimatorCallElement { animator = animator };
            callManager[key] = element;
        }
        var receiver = animator.GetComponent<AnimatorOverCall>();
        if (receiver is null)
        {
            receiver = animator.gameObject.AddComponent<AnimatorOverCall>();
            receiver.instanceID = key;
        }
        var tag = Tag(stateName, time);
        c_clips = animator.runtimeAnimatorController?.animationClips ?? [];
        var clip = c_clips.FirstOrDefault(c => c.name == stateName);
        if (clip is null)
        {
            // No clip bears the state's name, so no event would ever come: end at once rather than never.
            Debug.LogWarning("AnimatorExtend: no clip named " + stateName + " on " + animator.name + ", its end callback runs now");
            element.onOver = null;
            element.expected = null;
            callback?.Invoke();
            return;
        }
        c_events = clip.events;
        if (!c_events.Any(e => e.functionName == EventName && e.stringParameter == tag))
        {
            clip.AddEvent(new AnimationEvent { functionName = EventName, time = time ?? clip.length, stringParameter = tag });
        }
        element.onOver = callback;
        element.expected = tag;
    }

    /// <summary>Clears the animator's pending callback, whichever it is.</summary>
    public void RemoveListener(Animator animator, Action? callback)
    {
        if (animator is null) return;
        if (!callManager.TryGetValue(KeyOf(animator), out var element)) return;
        element.onOver = null;
        element.expected = null;
    }

    /// <summary>An "OverCall" event reached the animator of the key: the pending callback runs once if it waits for this event.</summary>
    public void HandleEvent(string key, string parameter)
    {
        if (!callManager.TryGetValue(key, out var element)) return;
        if (element.onOver is null || element.expected != parameter) return;
        var callback = element.onOver;
        element.onOver = null;
        element.expected = null;
        element.tempAc = callback;
        try
        {
            callback();
        }
        finally
        {
            element.tempAc = null;
        }
    }

    public void Remove(string key) => callManager.Remove(key);
}
