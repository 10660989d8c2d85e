using System.Collections;
using Framework.App;
using Framework.Core;
using HostEngine;
using HostEngine.Playables;

namespace Framework.UI;

/// <summary>
/// Plays a panel's show and hide timelines and calls back once when one ends: after the timeline's duration
/// of game time (so a frozen time scale holds it), or when the player stops on its own.
/// </summary>
[LuaExport(Members = [nameof(Clear), nameof(OpenPanel), nameof(ClosePanel), nameof(Stop), nameof(director), nameof(uiOnShow), nameof(uiOnHide)])]
public class PlayableDirectorListener : Component
{
    private Action? m_OnPlayEnd;
    private Coroutine? m_Wait;
    private PlayableDirector? m_Director;

    public TimelineScriptObject? uiOnShow;
    public TimelineScriptObject? uiOnHide;

    public PlayableDirector? director => m_Director;

    protected override void Awake()
    {
        m_Director = GetComponent<PlayableDirector>() ?? gameObject.AddComponent<PlayableDirector>();
        m_Director.played += OnPlayed;
        m_Director.stopped += OnStopped;
        m_Director.paused += OnPaused;
    }

    public void OpenPanel(Action? callback) => Restore(uiOnShow, callback);

    public void ClosePanel(Action? callback) => Restore(uiOnHide, callback);

    private void Restore(TimelineScriptObject? asset, Action? callback)
    {
        if (asset is null || !IsAlive(m_Director)) return;
        Clear();
        asset.Restore(gameObject);
        m_OnPlayEnd = callback;
        m_Director!.Play();
        StopWait();
        var host = (Component?)CoroutineStarter.Instance ?? this;
        m_Wait = host.StartCoroutine(WaitForEnd(m_Director));
    }

    private IEnumerator WaitForEnd(PlayableDirector d)
    {
        var end = Time.time + d.duration;
        while (end >= Time.time) yield return null;
        m_Wait = null;
        if (!IsAlive(d)) yield break;
        if (d.extrapolationMode == DirectorWrapMode.None)
        {
            if (!d.isStarted)
            {
                // It stopped on its own already and its notice has called back.
                yield break;
            }
            d.time = d.duration;
            d.Evaluate();
            d.Stop();
        }
        else
        {
            TakeEndCallback()?.Invoke();
        }
    }

    /// <summary>Jumps to the end without calling back.</summary>
    public void Stop()
    {
        if (!IsAlive(m_Director)) return;
        m_Director!.stopped -= OnStopped;
        m_Director.time = m_Director.duration;
        m_Director.Evaluate();
        m_Director.Stop();
        m_Director.stopped += OnStopped;
        StopWait();
    }

    /// <summary>Stops the player and forgets the callback; a stop notice this raises still reaches the old one.</summary>
    public void Clear()
    {
        if (IsAlive(m_Director)) m_Director!.Stop();
        m_OnPlayEnd = null;
    }

    protected override void OnDestroy()
    {
        if (m_Director is not null)
        {
            m_Director.played -= OnPlayed;
            m_Director.stopped -= OnStopped;
            m_Director.paused -= OnPaused;
            Destroy(m_Director);
        }
        StopWait();
    }

    private void StopWait()
    {
        if (m_Wait is null) return;
        var host = (Component?)CoroutineStarter.Instance ?? this;
        host.StopCoroutine(m_Wait);
        if (!ReferenceEquals(host, this)) StopCoroutine(m_Wait);
        m_Wait = null;
    }

    // Taken before the call, so each registration calls back at most once.
    private Action? TakeEndCallback()
    {
        var callback = m_OnPlayEnd;
        m_OnPlayEnd = null;
        return callback;
    }

    private void OnPlayed(PlayableDirector d) { }

    private void OnPaused(PlayableDirector d) { }

    private void OnStopped(PlayableDirector d) => TakeEndCallback()?.Invoke();
}
