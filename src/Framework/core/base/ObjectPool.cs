namespace Base.Pool;

/// <summary>An unbounded stack of reusable objects; callers make sure an object is stored once.</summary>
public class ObjectPool<T> where T : class, new()
{
    private readonly Stack<T> m_objectStack;

    public ObjectPool(int capacity)
    {
        m_objectStack = new Stack<T>(capacity);
    }

    /// <summary>Objects waiting to be reused.</summary>
    public int Count => m_objectStack.Count;

    public T New() => m_objectStack.Count > 0 ? m_objectStack.Pop() : new T();

    public T New(Action<T>? onSpawn)
    {
        var t = New();
        onSpawn?.Invoke(t);
        return t;
    }

    public void Store(T? instance)
    {
        if (instance is null) return;
        m_objectStack.Push(instance);
    }

    public void Store(T? instance, Action<T>? onDespawn)
    {
        if (instance is null) return;
        onDespawn?.Invoke(instance);
        m_objectStack.Push(instance);
    }
}
