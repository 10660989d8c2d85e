/*
 * Covers the small building blocks of the core: an object pool, a reference counter, a dictionary
 * that serializes as two lists, a shared buffer and a lazily built singleton. Small private types
 * count hook calls and constructions so that the tests can see them. The buffer and the singleton
 * live as long as the process, so the buffer test disposes before and after itself, and only one
 * test may touch PlainSingleton.
 */
using Base.Pool;
using Framework.Core;

namespace Framework.Tests.Core.Base;

public class BaseTypesTests
{
    private sealed class Item
    {
        public int Spawns;
        public int Despawns;
    }

    private sealed class Counter : SimpleRefCounter
    {
        public int ZeroCalls;
        protected override void OnZeroRef() => ZeroCalls++;
    }

    [Fact]
    public void Pool_reuses_stored_objects_last_in_first_out_and_treats_hooks_as_optional()
    {
        var pool = new ObjectPool<Item>(4);
        var a = pool.New(i => i.Spawns++);
        var b = pool.New();
        Assert.NotSame(a, b);
        Assert.Equal(1, a.Spawns);

        // Null is dropped before the hook runs; otherwise the hook would dereference null and the
        // count would rise.
        pool.Store(null);
        pool.Store(null, i => i.Despawns++);
        Assert.Equal(0, pool.Count);

        pool.Store(a, i => i.Despawns++);
        pool.Store(b, null);
        Assert.Equal(2, pool.Count);
        Assert.Equal(1, a.Despawns);
        // The pool is a stack: a went in first and b second, so b comes out first.
        Assert.Same(b, pool.New());
        Assert.Same(a, pool.New(null));
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void Only_the_release_from_one_to_zero_calls_OnZeroRef()
    {
        var c = new Counter();
        c.Retain();
        c.Retain();
        var seen = new List<(int Count, int Zero)>();
        // Two retains and three releases take the count 2, 1, 0, -1. The hook fires on reaching
        // zero and not again below it.
        for (var i = 0; i < 3; i++)
        {
            c.Release();
            seen.Add((c.RefCount, c.ZeroCalls));
        }
        Assert.Equal(new[] { (1, 0), (0, 1), (-1, 1) }, seen);
    }

    [Fact]
    public void Serialization_round_trips_and_pairs_lists_up_to_the_shorter_one()
    {
        var source = new Dictionary<string, int> { ["b"] = 2, ["a"] = 1, ["c"] = 3 };
        var s = new Serialization<string, int>(source);
        s.OnBeforeSerialize();
        Assert.Equal(new[] { "b", "a", "c" }, s.keys);
        Assert.Equal(new[] { 2, 1, 3 }, s.values);

        // Three keys meet two values: b=20 and a=10 are paired and c is left out.
        s.values = new List<int> { 20, 10 };
        s.OnAfterDeserialize();
        Assert.Equal(new Dictionary<string, int> { ["b"] = 20, ["a"] = 10 }, s.ToDictionary());

        var before = s.ToDictionary();
        // A repeated key makes loading throw, and the dictionary object from the last good load
        // must stay in place.
        s.keys = new List<string> { "x", "x" };
        s.values = new List<int> { 1, 2 };
        Assert.Throws<ArgumentException>(s.OnAfterDeserialize);
        Assert.Same(before, s.ToDictionary());
    }

    [Fact]
    public void Buffer_is_shared_until_disposed()
    {
        var m = BufferRentManager.Instance;
        m.DisposeBuffer();
        var first = m.Rent();
        Assert.Equal(4194304, first.Length);
        Assert.Same(first, BufferRentManager.Instance.Rent());
        m.DisposeBuffer();
        Assert.NotSame(first, m.Rent());
        m.DisposeBuffer();
    }

    private sealed class Plain
    {
        private static int s_Created;
        public Plain() => Interlocked.Increment(ref s_Created);
        public static int Created => s_Created;
    }

    private sealed class PlainSingleton : Singleton<Plain> { }

    [Fact]
    public void Plain_singleton_is_built_once_under_concurrent_first_use()
    {
        var seen = new Plain[8];
        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() => seen[i] = PlainSingleton.Instance)).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(30)), "a thread did not end");
        Assert.All(seen, p => Assert.Same(seen[0], p));
        // Identity alone is not enough: a second Plain could be built and thrown away, which only
        // the constructor count shows.
        Assert.Equal(1, Plain.Created);
    }
}
