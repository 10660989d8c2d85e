using HostEngine;

namespace ZORVU.Scripts.Android.Utils;

/// <summary>
/// A small thread-safe pool: <see cref="Get"/> never refuses (it makes a new object when empty), <see cref="Release"/>
/// keeps at most the pool size. An object already in the pool is reported and not kept twice, so it can never be
/// handed to two users at once.
/// </summary>
public class SimpleObjectPool<T>
    where T : class, new()
{
    public const string DoubleReleaseError = "ObjectPool.Release Error: trying to release object that is already released to pool.";

    private readonly Stack<T> _stack = new();
    private readonly Action<T>? _actionOnGet;
    private readonly Action<T>? _actionOnRelease;
    private readonly int _poolSize;

    public SimpleObjectPool(int poolSize, Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        _poolSize = poolSize;
        _actionOnGet = actionOnGet;
        _actionOnRelease = actionOnRelease;
    }

    public int CountInactive
    {
        get { lock (_stack) return _stack.Count; }
    }

    public T Get()
    {
        T element;
        lock (_stack)
        {
            if (_stack.Count == 0)
            {
                element = new T();
            }
            else
            {
                element = _stack.Pop();
            }
        }
        _actionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        lock (_stack)
        {
            if (_stack.Count >= _poolSize) return;
            // The whole stack is searched (at most the pool size), not only its top: a duplicate anywhere would
            // later be handed to two users at once. Releases happen off the main thread.
            if (Contains(element))
            {
                Debug.LogError(DoubleReleaseError);
                return;
            }
            _actionOnRelease?.Invoke(element);
            _stack.Push(element);
        }
    }

    private bool Contains(T element)
    {
        foreach (var held in _stack)
        {
            if (ReferenceEquals(held, element)) return true;
        }
        return false;
    }
}
