using System.Collections;

namespace HostEngine;

/// <summary>
/// A piece of behaviour on a scene object. Override the lifecycle methods you need; the engine only calls
/// Update, FixedUpdate and LateUpdate on types that override them.
/// Order: Awake (inside AddComponent), OnEnable, Start (before the first update), the per-frame methods,
/// OnDisable, OnDestroy; OnApplicationPause/Focus/Quit reach every live component.
/// </summary>
public abstract class Component : EngineObject
{
    private bool m_Enabled = true;

    public GameObject gameObject { get; internal set; } = null!;

    public Transform transform => gameObject.transform;

    internal bool Awoken;
    private bool m_Started;
    private bool m_EnabledCalled;

    /// <summary>Started and enabled: the per-frame loop tests this one field.</summary>
    internal bool Live;

    internal bool PendingStart;

    internal bool Started
    {
        get => m_Started;
        set
        {
            m_Started = value;
            Live = m_Started && m_EnabledCalled;
        }
    }

    /// <summary>OnEnable has run and OnDisable has not run since.</summary>
    internal bool EnabledCalled
    {
        get => m_EnabledCalled;
        set
        {
            m_EnabledCalled = value;
            Live = m_Started && m_EnabledCalled;
        }
    }
    internal ComponentKind Kind;

    public bool enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            SceneChanges.Touch();
            World.Require().Graph.RefreshEnabled(this);
        }
    }

    public bool isActiveAndEnabled => m_Enabled && gameObject is { activeInHierarchy: true } && !IsDestroyed;

    public override string name
    {
        get => gameObject?.name ?? base.name;
        set { if (gameObject is not null) gameObject.name = value; }
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    /// <summary>Sets the enabled flag of a clone that is not live yet, without any notice.</summary>
    internal void SetEnabledQuietly(bool value)
    {
        m_Enabled = value;
        SceneChanges.Touch();
    }

    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    public Coroutine StartCoroutine(IEnumerator routine) => World.Require().Scheduler.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) => World.Require().Scheduler.Stop(routine);

    public void StopCoroutine(IEnumerator? routine) => World.Require().Scheduler.Stop(this, routine);

    public void StopAllCoroutines() => World.Require().Scheduler.StopAll(this);

    /// <summary>Calls a method of this object's components by name (the engine's message form).</summary>
    public void SendMessage(string methodName, object? value = null) => gameObject.SendMessage(methodName, value);

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool pauseStatus) { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>The object (or one of its ancestors) was moved under another parent.</summary>
    protected internal virtual void OnTransformParentChanged() { }

    /// <summary>A child was added to, removed from or reordered under this object.</summary>
    protected internal virtual void OnTransformChildrenChanged() { }
}
