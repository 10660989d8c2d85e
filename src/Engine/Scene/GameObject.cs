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
        if (parent is not null) transform.SetParent(parent);
    }

    public Transform transform { get; }

    public bool activeSelf => m_ActiveSelf;

    public bool activeInHierarchy => ActiveInHierarchyCached && !IsDestroyed;

    internal bool ActiveInHierarchyCached;

    /// <summary>Set by <see cref="EngineObject.DontDestroyOnLoad"/>: survives <see cref="SceneGraph.LoadEmptyScene"/>.</summary>
    public bool Persistent { get; internal set; }

    public IReadOnlyList<Component> Components => m_Components;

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

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.FullName} is not a component type that can be added", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    private Component Attach(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object {name}");
        component.gameObject = this;
        component.Kind = ComponentKinds.Of(component.GetType());
        m_Components.Add(component);
        World.Require().Graph.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component) => m_Components.Remove(component);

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
