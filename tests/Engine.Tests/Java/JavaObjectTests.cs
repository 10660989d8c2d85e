using HostEngine.Java;

namespace HostEngine.Tests.Java;

public sealed class JavaObjectTests : IDisposable
{
    private readonly IDisposable m_Vm = JavaVM.Use(JavaTestClasses.CreateVm());

    public void Dispose() => m_Vm.Dispose();

    /// <summary>
    /// Follows one counter through both ways of reaching it: constructed with 5, "add" 3 makes 8,
    /// seen by method and by field, then a field write of 1 is seen by the method.
    /// </summary>
    [Fact]
    public void Objects_are_created_called_and_keep_their_fields()
    {
        using var widget = new AndroidJavaObject(JavaTestClasses.Widget, 5);
        // Without a type argument the call looks for a method returning void, which is how "add"
        // is declared.
        widget.Call("add", 3);
        Assert.Equal(8, widget.Call<int>("get"));
        Assert.Equal(8, widget.Get<int>("count"));
        widget.Set("count", 1);
        Assert.Equal(1, widget.Call<int>("get"));

        using var other = new AndroidJavaObject(JavaTestClasses.Widget);
        // The constructor without parameters stores no count, so the int field reads as 0.
        Assert.Equal(0, other.Call<int>("get"));
        Assert.Equal("test.Widget", other.JavaClassName);

        // An object handed out by Java and back in is the same Java object.
        using var overloads = new AndroidJavaClass(JavaTestClasses.Overloads);
        using var back = overloads.CallStatic<AndroidJavaObject>("echo", widget);
        // The two wrappers are separate C# objects around one Java object, so identity is checked
        // on the raw objects.
        Assert.Same(widget.GetRawObject(), back.GetRawObject());
        Assert.Equal(1, back.Call<int>("get"));
    }

    [Fact]
    public void Static_fields_read_and_write_with_java_types()
    {
        using var widgets = new AndroidJavaClass(JavaTestClasses.Widget);
        Assert.Equal("widget", widgets.GetStatic<string>("NAME"));
        Assert.Equal(10L, widgets.GetStatic<long>("LIMIT"));
        widgets.SetStatic("LIMIT", 12);       // int widens into a long field
        Assert.Equal(12L, widgets.GetStatic<long>("LIMIT"));
        // The type argument is written out because a null gives the compiler nothing to infer it
        // from, and the field's signature depends on it.
        widgets.SetStatic<string?>("NAME", null);
        Assert.Null(widgets.GetStatic<string>("NAME"));

        // Static members are reachable from an object too, as on the engine.
        using var widget = widgets.CallStatic<AndroidJavaObject>("make");
        // The widget was made after LIMIT was set to 12 and reads 12, so the value belongs to the
        // class and not to the wrapper that wrote it.
        Assert.Equal(12L, widget.GetStatic<long>("LIMIT"));

        // The signature comes from the C# type of the value written or asked for. An int may be
        // written into the long field because it widens, but reading the field as int would narrow
        // and finds no such field.
        Assert.Equal("java.lang.NoSuchFieldError: no static field with name='LIMIT' signature='Ljava/lang/String;' in class Ltest/Widget;",
            Assert.Throws<AndroidJavaException>(() => widgets.SetStatic("LIMIT", "x")).Message);
        Assert.Equal("java.lang.NoSuchFieldError: no static field with name='LIMIT' signature='I' in class Ltest/Widget;",
            Assert.Throws<AndroidJavaException>(() => widgets.GetStatic<int>("LIMIT")).Message);
    }

    /// <summary>
    /// The lambdas run inside the test, when the VM is in use; the rows only hold them. Static and
    /// instance members are looked up apart, so "make" isn't found on an object nor "get" as a
    /// static. A constructor is searched for as "&lt;init&gt;", and an instance call on a class
    /// wrapper searches java.lang.Class itself, not the class it wraps.
    /// </summary>
    public static TheoryData<string, Action> Failures => new()
    {
        { "java.lang.ClassNotFoundException: no.such.Thing", () => new AndroidJavaClass("no.such.Thing") },
        { "java.lang.ClassNotFoundException: no.such.Thing", () => new AndroidJavaObject("no.such.Thing", 1) },
        { "java.lang.NoSuchMethodError: no static method with name='nope' signature='(I)V' in class Ltest/Overloads;", () => new AndroidJavaClass(JavaTestClasses.Overloads).CallStatic("nope", 1) },
        { "java.lang.NoSuchMethodError: no non-static method with name='nope' signature='(Ljava/lang/String;)V' in class Ltest/Widget;", () => new AndroidJavaObject(JavaTestClasses.Widget).Call("nope", "a") },
        { "java.lang.NoSuchMethodError: no non-static method with name='make' signature='()Ljava/lang/Object;' in class Ltest/Widget;", () => new AndroidJavaObject(JavaTestClasses.Widget).Call<AndroidJavaObject>("make") },
        { "java.lang.NoSuchMethodError: no static method with name='get' signature='()I' in class Ltest/Widget;", () => new AndroidJavaClass(JavaTestClasses.Widget).CallStatic<int>("get") },
        { "java.lang.NoSuchMethodError: no non-static method with name='<init>' signature='(Ljava/lang/String;)V' in class Ltest/Widget;", () => new AndroidJavaObject(JavaTestClasses.Widget, "x") },
        { "java.lang.NoSuchMethodError: no non-static method with name='get' signature='()I' in class Ljava/lang/Class;", () => new AndroidJavaClass(JavaTestClasses.Widget).Call<int>("get") },
        { "java.lang.NoSuchFieldError: no non-static field with name='missing' signature='I' in class Ltest/Widget;", () => new AndroidJavaObject(JavaTestClasses.Widget).Get<int>("missing") },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Missing_classes_and_members_fail_as_java_calls_do(string expected, Action call)
    {
        var ex = Assert.Throws<AndroidJavaException>(call);
        Assert.Equal(expected, ex.Message);
        // The Java class name is the part of the message before the first colon, such as
        // "java.lang.NoSuchFieldError".
        Assert.Equal(expected[..expected.IndexOf(':')], ex.JavaClassName);
    }

    [Fact]
    public void Without_a_vm_every_class_is_missing()
    {
        // Puts "no VM" in force over the one from the field. It is disposed when the method ends,
        // before Dispose releases the outer one, so the two are undone in reverse order.
        using var none = JavaVM.Use(null);
        Assert.Equal("java.lang.ClassNotFoundException: java.lang.System",
            Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass("java.lang.System")).Message);
        Assert.Equal("java.lang.ClassNotFoundException: java.util.HashMap",
            Assert.Throws<AndroidJavaException>(() => new AndroidJavaObject("java.util.HashMap")).Message);
        // The low-level attach reports failure through its return code, where the wrappers throw.
        Assert.Equal(AndroidJNI.JNI_ERR, AndroidJNI.AttachCurrentThread());
        Assert.False(AndroidJNI.IsCurrentThreadAttached());
    }

    [Fact]
    public void A_disposed_reference_cannot_be_used()
    {
        var widget = new AndroidJavaObject(JavaTestClasses.Widget);
        var widgets = new AndroidJavaClass(JavaTestClasses.Widget);
        widget.Dispose();
        // A second Dispose must pass without an exception.
        widget.Dispose();
        widgets.Dispose();
        Assert.Throws<ObjectDisposedException>(() => widget.Call<int>("get"));
        Assert.Throws<ObjectDisposedException>(() => widgets.GetStatic<long>("LIMIT"));
        using var overloads = new AndroidJavaClass(JavaTestClasses.Overloads);
        // The receiver is still live here, so the exception has to come from checking the
        // argument.
        Assert.Throws<ObjectDisposedException>(() => overloads.CallStatic<string>("f", widget));
    }
}
