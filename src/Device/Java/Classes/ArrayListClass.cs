/*
 * Backs java.util.ArrayList with the .NET list inside JavaList. Java callers make an empty list
 * and add to it, while .NET code can build a filled one with New.
 */
namespace HostDevice.Java.Classes;

/// <summary>java.util.ArrayList.</summary>
public sealed class ArrayListClass : JavaClass
{
    public const string JavaName = "java.util.ArrayList";

    public ArrayListClass()
        : base(JavaName, "java.lang.Object", "java.util.List")
    {
        Constructor("()V", _ => new JavaList(this));
        Method<JavaList>("add", "(Ljava/lang/Object;)Z", (self, a) =>
        {
            lock (self.Items) self.Items.Add(a[0]);
            return true;
        });
        Method<JavaList>("get", "(I)Ljava/lang/Object;", (self, a) =>
        {
            // Checking the index and reading the item under one lock keeps an add from coming
            // between them. Index 0 of an empty list throws.
            lock (self.Items)
            {
                int i = (int)a[0]!;
                if (i < 0 || i >= self.Items.Count) throw new HostEngine.Java.AndroidJavaException($"java.lang.IndexOutOfBoundsException: Index: {i}, Size: {self.Items.Count}");
                return self.Items[i];
            }
        });
        Method<JavaList>("size", "()I", (self, _) => self.Items.Count);
        Method<JavaList>("isEmpty", "()Z", (self, _) => self.Items.Count == 0);
    }

    public JavaList New(IEnumerable<object?> items)
    {
        // Needs no lock, because no other thread can see the list until it is returned. The items
        // are copied, so later changes to the source sequence do not show.
        var list = new JavaList(this);
        list.Items.AddRange(items);
        return list;
    }
}

/// <summary>An object of <see cref="ArrayListClass"/>.</summary>
public sealed class JavaList(JavaClass javaClass) : JavaInstance(javaClass)
{
    public List<object?> Items { get; } = new();
}
