/*
 * Gives the VM a HashMap whose objects keep their entries in a list, trading lookup speed for a
 * stable order. The class registers the Java methods and JavaMap does the work, locking its list
 * for each operation. Key sets are built by the HashSetClass passed in.
 */
namespace HostDevice.Java.Classes;

/// <summary>java.util.HashMap (insertion order kept, so tests read entries in the order they were put).</summary>
public sealed class HashMapClass : JavaClass
{
    public const string JavaName = "java.util.HashMap";

    public HashMapClass(HashSetClass sets)
        : base(JavaName, "java.lang.Object", "java.util.Map")
    {
        Constructor("()V", _ => new JavaMap(this));
        Method<JavaMap>("put", "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;", (self, a) => self.Put(a[0]!, a[1]));
        Method<JavaMap>("get", "(Ljava/lang/Object;)Ljava/lang/Object;", (self, a) => self.Get(a[0]));
        Method<JavaMap>("clear", "()V", (self, _) => self.Clear());
        Method<JavaMap>("size", "()I", (self, _) => self.Entries.Count);
        Method<JavaMap>("isEmpty", "()Z", (self, _) => self.Entries.Count == 0);
        // The set is a snapshot: later changes to the map do not show in it.
        Method<JavaMap>("keySet", "()Ljava/util/Set;", (self, _) => sets.New(self.Entries.Select(e => e.Key)));
    }

    public JavaMap New() => new(this);
}

/// <summary>An object of <see cref="HashMapClass"/>.</summary>
public sealed class JavaMap(JavaClass javaClass) : JavaInstance(javaClass)
{
    private readonly List<KeyValuePair<object, object?>> m_Entries = new();

    public IReadOnlyList<KeyValuePair<object, object?>> Entries
    {
        // Returns a copy made under the lock, so callers can walk it while other threads change
        // the map.
        get { lock (m_Entries) return m_Entries.ToArray(); }
    }

    public object? Put(object key, object? value)
    {
        lock (m_Entries)
        {
            // Keys are compared with Equals, so two separate JavaInteger objects holding 5 are the
            // same key. Putting "a" and then "b" under 5 returns null first and "a" second, and
            // the entry keeps its original place.
            int i = m_Entries.FindIndex(e => e.Key.Equals(key));
            if (i < 0)
            {
                m_Entries.Add(new(key, value));
                return null;
            }
            var old = m_Entries[i].Value;
            m_Entries[i] = new(key, value);
            return old;
        }
    }

    public object? Get(object? key)
    {
        // When no key matches, the default pair has a null value, so a missing key and a key
        // stored with null look the same to the caller.
        lock (m_Entries) return m_Entries.FirstOrDefault(e => e.Key.Equals(key)).Value;
    }

    /// <summary>
    /// Returns null only so that it can serve directly as the body of a Java void method.
    /// </summary>
    public object? Clear()
    {
        lock (m_Entries) m_Entries.Clear();
        return null;
    }
}
