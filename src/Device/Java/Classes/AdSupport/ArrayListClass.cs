/*
 * Backs java.util.ArrayList with a .NET list held by each ListObject and registers a few of its
 * methods. Each of these methods locks the object's Items, so threads can share a list; code that
 * touches Items directly must take the same lock.
 */
using HostEngine.Java;

namespace HostDevice.Java.Classes.AdSupport;

/// <summary>java.util.ArrayList, for a VM that has no list of its own (the ad stand-ins only read lists through their methods).</summary>
public sealed class ArrayListClass : JavaClass
{
    public const string JavaName = "java.util.ArrayList";

    public ArrayListClass()
        : base(JavaName, "java.lang.Object", "java.util.List")
    {
        Constructor("()V", _ => new ListObject(this));
        Method<ListObject>("add", "(Ljava/lang/Object;)Z", (self, a) =>
        {
            lock (self.Items) self.Items.Add(a[0]);
            return true;
        });
        Method<ListObject>("get", "(I)Ljava/lang/Object;", (self, a) =>
        {
            // The range check and the read share one lock, so the count cannot change between
            // them. Index 2 in a list of two throws, as does -1.
            lock (self.Items)
            {
                int i = (int)a[0]!;
                if (i < 0 || i >= self.Items.Count) throw new AndroidJavaException($"java.lang.IndexOutOfBoundsException: Index: {i}, Size: {self.Items.Count}");
                return self.Items[i];
            }
        });
        Method<ListObject>("size", "()I", (self, _) => { lock (self.Items) return self.Items.Count; });
        Method<ListObject>("isEmpty", "()Z", (self, _) => { lock (self.Items) return self.Items.Count == 0; });
    }

    /// <summary>An object of the list class.</summary>
    public sealed class ListObject(JavaClass javaClass) : JavaInstance(javaClass)
    {
        public List<object?> Items { get; } = new();
    }
}
