using System.Reflection;

namespace HostEngine;

/// <summary>A scene object: a name, an active flag, a transform with ordered children, and components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> m_Components = new();
    private bool m_ActiveSelf = true;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        this.name = name;
        var world = World.Require();
        transform = new Transform { gameObject = this };
        m_Components.Add(transform);
        ActiveInHierarchyCached = true;
        world.Graph.AddRoot(this);
        if (parent is not null) transform.SetParent(parent, false);
    }

    /// <summary>
    /// A root object with the given components added in order. Naming <see cref="RectTransform"/> among them
    /// makes the object a UI object from the start.
    /// </summary>
    public GameObject(string name, params Type[] components)
    {
        this.name = name;
        var world = World.Require();
        transform = Array.IndexOf(components, typeof(RectTransform)) >= 0
            ? new RectTransform { gameObject = this }
            : new Transform { gameObject = this };
        m_Components.Add(transform);
        ActiveInHierarchyCached = true;
        world.Graph.AddRoot(this);
        foreach (var type in components)
        {
            if (type != typeof(RectTransform) && type != typeof(Transform)) AddComponent(type);
        }
    }

    // A clone under construction: inactive, no notices, not yet live (see ObjectCloner).
    internal GameObject(string name, Type transformType, bool activeSelf, Transform? quietParent)
    {
        this.name = name;
        var world = World.Require();
        transform = transformType == typeof(RectTransform) ? new RectTransform { gameObject = this } : new Transform { gameObject = this };
        m_Components.Add(transform);
        m_ActiveSelf = activeSelf;
        ActiveInHierarchyCached = false;
        if (quietParent is null)
        {
            m_ActiveSelf = false;
            world.Graph.AddRoot(this);
        }
        else
        {
            transform.AttachQuietly(quietParent);
        }
    }

    public Transform transform { get; private set; }

    /// <summary>The transform as a rect transform, or null for an object that is not a UI object.</summary>
    public RectTransform? rectTransform => transform as RectTransform;

    public bool activeSelf => m_ActiveSelf;

    public bool activeInHierarchy => ActiveInHierarchyCached && !IsDestroyed;

    internal bool ActiveInHierarchyCached
    {
        get => m_ActiveInHierarchy;
        set
        {
            if (m_ActiveInHierarchy == value) return;
            m_ActiveInHierarchy = value;
            SceneChanges.Touch();
        }
    }

    private bool m_ActiveInHierarchy;

    /// <summary>Set by <see cref="EngineObject.DontDestroyOnLoad"/>: survives <see cref="SceneGraph.LoadEmptyScene"/>.</summary>
    public bool Persistent { get; internal set; }

    public IReadOnlyList<Component> Components => m_Components;

    /// <summary>The components as the list itself, for walks that must not box an enumerator.</summary>
    internal List<Component> ComponentList => m_Components;

    public void SetActive(bool value)
    {
        if (m_ActiveSelf == value) return;
        m_ActiveSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var parentActive = transform.parent is null || transform.parent.gameObject.ActiveInHierarchyCached;
        var now = parentActive && m_ActiveSelf;
        if (now != ActiveInHierarchyCached)
        {
            ActiveInHierarchyCached = now;
            World.Require().Graph.OnActiveChanged(this, now);
        }
        foreach (var child in transform.Children.ToArray()) child.gameObject.RefreshActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Component, new() =>
        typeof(T) == typeof(RectTransform) ? (T)(Component)MakeRectTransform() : (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (type == typeof(RectTransform)) return MakeRectTransform();
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.FullName} is not a component type that can be added", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    // A rect transform takes the place of the plain transform, keeping the object's place in the tree.
    private RectTransform MakeRectTransform()
    {
        if (transform is RectTransform existing) return existing;
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object {name}");
        var old = transform;
        var replacement = new RectTransform { gameObject = this };
        old.HandOverTo(replacement);
        m_Components[m_Components.IndexOf(old)] = replacement;
        SceneChanges.Touch();
        transform = replacement;
        old.IsDestroyed = true;
        return replacement;
    }

    internal void AddClonedComponent(Component component)
    {
        component.gameObject = this;
        component.Kind = ComponentKinds.Of(component.GetType());
        m_Components.Add(component);
        SceneChanges.Touch();
    }

    private Component Attach(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object {name}");
        component.gameObject = this;
        component.Kind = ComponentKinds.Of(component.GetType());
        m_Components.Add(component);
        SceneChanges.Touch();
        World.Require().Graph.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component)
    {
        if (m_Components.Remove(component)) SceneChanges.Touch();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_Components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type) => m_Components.FirstOrDefault(c => type.IsInstanceOfType(c) && !c.IsDestroyed);

    public T[] GetComponents<T>() where T : class => m_Components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first component of the type on this object or its parents (inactive ones skipped unless asked).</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var go = t.gameObject;
            if (!includeInactive && !go.activeInHierarchy) continue;
            var found = go.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Components of the type on this object and its parents, nearest first.</summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        for (var t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            result.AddRange(t.gameObject.GetComponents<T>());
        }
        return result.ToArray();
    }

    /// <summary>Components of the type on this object and all its descendants: depth first, own object first, siblings in order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(this, includeInactive, result);
        return result.ToArray();
    }

    private static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> into) where T : class
    {
        if (go.IsDestroyed || (!includeInactive && !go.activeInHierarchy)) return;
        foreach (var c in go.m_Components)
        {
            if (c is T t && !c.IsDestroyed) into.Add(t);
        }
        foreach (var child in go.transform.Children) CollectInChildren(child.gameObject, includeInactive, into);
    }

    /// <summary>
    /// Finds an active object by name, or by a "/"-separated path from a root object.
    /// </summary>
    public static GameObject? Find(string nameOrPath) => World.Require().Graph.Find(nameOrPath);

    /// <summary>
    /// Calls the method of that name on every component of this object, with the value as its one argument
    /// (or none when the method takes none). This is how the host side delivers messages to a named object.
    /// </summary>
    public bool SendMessage(string methodName, object? value = null)
    {
        var handled = false;
        foreach (var c in m_Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var methods = c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(m => m.Name == methodName);
            foreach (var m in methods)
            {
                var ps = m.GetParameters();
                object?[]? args = null;
                if (ps.Length == 0) args = Array.Empty<object>();
                else if (ps.Length == 1 && (value is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(value)))
                    args = new[] { value };
                if (args is null) continue;
                try
                {
                    m.Invoke(c, args);
                }
                catch (TargetInvocationException ex)
                {
                    Debug.LogException(ex.InnerException ?? ex);
                }
                handled = true;
                break;
            }
        }
        return handled;
    }
}
