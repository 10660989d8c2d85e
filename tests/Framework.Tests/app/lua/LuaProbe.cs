/*
 * Offers scripts a small exported class on which the binding's handling of fields, properties,
 * overloads, ref and out parameters, delegates, arrays, collections and exceptions can be
 * observed. Methods return or store what they were given, so a test can look at a value from
 * either side. The static members keep their state between calls until Reset is called.
 */
using System.Text;
using Framework.App;

namespace Framework.Tests.App.Lua;

/// <summary>An exported class with one of each kind of member the binding must carry.</summary>
[LuaExport]
public class LuaProbe
{
    public const int Answer = 42;
    public static readonly string Fixed = "fixed";
    public static int StaticCount;
    public static List<Action> Listeners = new();
    public static Delegate? KeptDelegate;
    public static byte[]? LastBytes;

    public LuaProbe()
    {
    }

    public LuaProbe(int value) => Value = value;

    public static string Greeting { get; set; } = "hi";

    public int Value;

    public string Name { get; set; } = "";

    public int Twice() => Value * 2;

    public LuaProbe Self() => this;

    /// <summary>
    /// The returned text tells which overload the binding picked for a Lua value.
    /// </summary>
    public static string Kind(int x) => "int";

    public static string Kind(double x) => "double";

    public static string Kind(string x) => "string";

    public static string Kind(bool x) => "bool";

    public static int Add(int a, int b = 10) => a + b;

    /// <summary>
    /// Division drops the remainder: 8 gives true with half 4, 7 gives false with half 3.
    /// </summary>
    public static bool TryHalf(int x, out int half)
    {
        half = x / 2;
        return x % 2 == 0;
    }

    public static void Bump(ref int x) => x++;

    public static ProbeColor Paint(ProbeColor color) => color;

    public static void AddListener(Action listener) => Listeners.Add(listener);

    /// <summary>
    /// Remove finds the entry by delegate equality, so a script function must arrive as an equal
    /// delegate both times to be removed.
    /// </summary>
    public static void RemoveListener(Action listener) => Listeners.Remove(listener);

    public static void Fire()
    {
        // Walks a copy, so a listener may add or remove listeners while it is being called.
        foreach (var l in Listeners.ToArray()) l();
    }

    public static int Apply(Func<int, int> f, int x) => f(x);

    public static void Keep(Action<string> f) => KeptDelegate = f;

    public static Delegate? Kept() => KeptDelegate;

    /// <summary>
    /// The same array is kept and returned, which lets a test compare what arrived in .NET with
    /// what goes back to Lua.
    /// </summary>
    public static byte[] Echo(byte[] bytes)
    {
        LastBytes = bytes;
        return bytes;
    }

    public static string Greet(IProbeGreeter greeter) => greeter.Hello("x") + "/" + greeter.Count;

    /// <summary>
    /// Changes the caller's list in place; the result is visible only through that list.
    /// </summary>
    public static void Fill(List<string> list)
    {
        list.Add("a");
        list.Add("b");
    }

    public static string Join(string[] parts) => string.Join("+", parts);

    public static Dictionary<string, int> Scores() => new() { ["a"] = 1, ["b"] = 2 };

    /// <summary>
    /// Declared as object and holding a type without an export of its own, so scripts should get a
    /// handle they cannot look into.
    /// </summary>
    public static object Secret() => new StringBuilder("secret");

    public static void Throw() => throw new InvalidOperationException("nope");

    public static void Reset()
    {
        StaticCount = 0;
        Greeting = "hi";
        Listeners.Clear();
        KeptDelegate = null;
        LastBytes = null;
    }
}
