using HostEngine.Java;

namespace HostEngine.Tests.Java;

public sealed class AndroidJavaProxyTests : IDisposable
{
    private readonly HostDevice.Java.StandInVm m_Vm = JavaTestClasses.CreateVm();
    private readonly IDisposable m_Scope;

    public AndroidJavaProxyTests() => m_Scope = JavaVM.Use(m_Vm);

    public void Dispose() => m_Scope.Dispose();

    private sealed class Listener() : AndroidJavaProxy(JavaTestClasses.Listener)
    {
        public List<string> Seen { get; } = new();

        /// <summary>
        /// The two onResult overloads differ just in the type of code, so the "int" or "long"
        /// prefix shows which one was chosen.
        /// </summary>
        public void onResult(int code, string? msg) => Seen.Add($"int {code} {msg}");

        public void onResult(long code, string? msg) => Seen.Add($"long {code} {msg}");

        /// <summary>
        /// Calling get on the item proves that the wrapper is usable and not merely of the right
        /// type.
        /// </summary>
        public void onItem(AndroidJavaObject? item) => Seen.Add(item is null ? "item null" : $"item {item.JavaClassName} {item.Call<int>("get")}");

        public void onNames(string[] names) => Seen.Add("names " + string.Join("|", names));

        public void onNothing() => Seen.Add("nothing");

        public string onAsk(int n) => "asked " + n;

        public void onFail() => throw new InvalidOperationException("from the proxy");
    }

    private sealed class Other() : AndroidJavaProxy("test.Other");

    /// <summary>
    /// Arguments are matched without conversion: "5" does not become an int, and a missing msg is
    /// not filled in. A null msg does match, and formats as nothing, which leaves the trailing
    /// space in "int 5 ".
    /// </summary>
    public static TheoryData<string, object?[], string> Dispatch => new()
    {
        { "onResult", [5, "ok"], "int 5 ok" },
        { "onResult", [5L, "ok"], "long 5 ok" },
        { "onResult", [5, null], "int 5 " },
        { "onItem", [null], "item null" },
        { "onNames", [new[] { "a", "b" }], "names a|b" },
        { "onNothing", [], "nothing" },
        { "onResult", ["5", "ok"], "java.lang.NoSuchMethodError: No such proxy method: HostEngine.Tests.Java.AndroidJavaProxyTests+Listener.onResult(String,String)" },
        { "onResult", [5], "java.lang.NoSuchMethodError: No such proxy method: HostEngine.Tests.Java.AndroidJavaProxyTests+Listener.onResult(Int32)" },
        { "onMissing", [], "java.lang.NoSuchMethodError: No such proxy method: HostEngine.Tests.Java.AndroidJavaProxyTests+Listener.onMissing()" },
    };

    [Theory]
    [MemberData(nameof(Dispatch))]
    public void Invoke_reaches_the_method_with_matching_name_and_parameters(string method, object?[] args, string expected)
    {
        var listener = new Listener();
        // The expected text is either the entry in Seen or the exception message. A failed
        // assertion throws another type, so the catch does not hide it.
        try
        {
            listener.Invoke(method, args);
            Assert.Equal(expected, Assert.Single(listener.Seen));
        }
        catch (AndroidJavaException ex)
        {
            Assert.Equal(expected, ex.Message);
        }
    }

    [Fact]
    public void The_vm_side_hands_java_objects_as_wrapped_objects_and_gets_plain_results()
    {
        var listener = new Listener();
        using var widget = new AndroidJavaObject(JavaTestClasses.Widget, 4);

        // Passes the raw VM object, while onItem takes an AndroidJavaObject, so the wrapping has
        // to happen on this path.
        listener.InvokeFromVm(m_Vm, "onItem", [widget.GetRawObject()]);
        Assert.Equal("item test.Widget 4", Assert.Single(listener.Seen));

        // Passed as its interface, called back by the stand-in, answering through the Java call.
        using var overloads = new AndroidJavaClass(JavaTestClasses.Overloads);
        Assert.Equal("asked 3", overloads.CallStatic<string>("ask", listener, 3));
        // The proxy's own interface name, test.Other, enters the signature looked up, and no ask
        // overload takes it.
        Assert.Equal("java.lang.NoSuchMethodError: no static method with name='ask' signature='(Ltest/Other;I)Ljava/lang/String;' in class Ltest/Overloads;",
            Assert.Throws<AndroidJavaException>(() => overloads.CallStatic<string>("ask", new Other(), 3)).Message);

        // The proxy's own exception comes through unchanged, not as a reflection wrapper.
        Assert.Equal("from the proxy", Assert.Throws<InvalidOperationException>(() => listener.Invoke("onFail", [])).Message);
    }

    [Fact]
    public void Object_methods_have_defaults()
    {
        var listener = new Listener();
        var other = new Other();
        // The equals rows cover the same proxy and a different one; hashCode is checked just for
        // being stable between calls.
        Assert.Equal(true, listener.Invoke("equals", [listener]));
        Assert.Equal(false, listener.Invoke("equals", [other]));
        Assert.Equal(listener.Invoke("hashCode", []), listener.Invoke("hashCode", []));
        Assert.Contains(JavaTestClasses.Listener, (string)listener.Invoke("toString", [])!);
    }
}
