using HostEngine.Java;

namespace HostEngine.Tests.Java;

public sealed class JavaCallTypingTests : IDisposable
{
    /// <summary>
    /// Set by an initialiser so that the VM is in use before a test body builds its first wrapper.
    /// </summary>
    private readonly IDisposable m_Vm = JavaVM.Use(JavaTestClasses.CreateVm());

    public void Dispose() => m_Vm.Dispose();

    /// <summary>A Java object argument, made inside the test because it needs the VM.</summary>
    public sealed record NewWidget;

    /// <summary>
    /// Rows are static and built without an instance's VM, so they hold plain values and a
    /// NewWidget marker where a live Java object is meant. Expected strings follow the overloads
    /// declared in JavaTestClasses: "g" takes only a long, so 5 widens and arrives as "5:Int64",
    /// while 5.0 would have to narrow and finds no method. The signature in an error is built from
    /// the argument types and the requested return type, and an untyped null counts as
    /// java.lang.Object there.
    /// </summary>
    public static TheoryData<string, object?[], string> Calls => new()
    {
        // exact matches win over widening
        { "f", [5], "(I) 5:Int32" },
        { "f", [5L], "(J) 5:Int64" },
        { "f", [2.5], "(D) 2.5:Double" },
        { "f", ["s"], "(Ljava/lang/String;) \"s\":String" },
        { "f", [new[] { 1, 2 }], "([I) [1, 2]:Int32[]" },
        { "f", [new[] { "a", "b" }], "([Ljava/lang/String;) [\"a\", \"b\"]:String[]" },
        { "f", [new byte[] { 7 }], "([B) [7]:Byte[]" },
        // widening when there is no exact overload; the value arrives as the parameter's type
        { "f", [2.5f], "(D) 2.5:Double" },
        { "f", [(short)3], "(I) 3:Int32" },
        { "f", ['c'], "(I) 99:Int32" },
        { "g", [5], "(J) 5:Int64" },
        // boxing only when nothing applies without it
        { "f", [true], "(Ljava/lang/Object;) true:Boolean" },
        { "f", [new NewWidget()], "(Ljava/lang/Object;) test.Widget" },
        // reference widening picks the most specific class
        { "c", [new NewWidget()], "(Landroid/content/Context;) test.Widget" },
        { "c", ["x"], "(Ljava/lang/Object;) \"x\":String" },
        { "s", [null], "(Ljava/lang/String;) null" },
        { "m", [1, 2L], "(IJ) 1:Int32,2:Int64" },
        { "m", [1L, 2], "(JI) 1:Int64,2:Int32" },
        // mismatches fail as a missing method does
        { "g", [5.0], "java.lang.NoSuchMethodError: no static method with name='g' signature='(D)Ljava/lang/String;' in class Ltest/Overloads;" },
        { "g", ["5"], "java.lang.NoSuchMethodError: no static method with name='g' signature='(Ljava/lang/String;)Ljava/lang/String;' in class Ltest/Overloads;" },
        { "g", [null], "java.lang.NoSuchMethodError: no static method with name='g' signature='(Ljava/lang/Object;)Ljava/lang/String;' in class Ltest/Overloads;" },
        { "s", [5], "java.lang.NoSuchMethodError: no static method with name='s' signature='(I)Ljava/lang/String;' in class Ltest/Overloads;" },
        { "g", [5, 6], "java.lang.NoSuchMethodError: no static method with name='g' signature='(II)Ljava/lang/String;' in class Ltest/Overloads;" },
        // no single most specific overload
        { "m", [1, 2], "java.lang.NoSuchMethodError: ambiguous static method with name='m' signature='(II)Ljava/lang/String;' in class Ltest/Overloads;" },
        { "f", [null], "java.lang.NoSuchMethodError: ambiguous static method with name='f' signature='(Ljava/lang/Object;)Ljava/lang/String;' in class Ltest/Overloads;" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Arguments_resolve_overloads_with_javas_typing(string method, object?[] args, string expected)
    {
        using var widget = new AndroidJavaObject(JavaTestClasses.Widget);
        // The marker is swapped for the live widget only here, inside the test. The result is an
        // object?[], so it fills the params array and each element becomes one Java argument.
        var actual = args.Select(a => a is NewWidget ? widget : a).ToArray();
        using var overloads = new AndroidJavaClass(JavaTestClasses.Overloads);

        string result;
        try
        {
            result = overloads.CallStatic<string>(method, actual);
        }
        catch (AndroidJavaException ex)
        {
            // A failed call yields its message as the result, so rows for success and failure
            // share one assertion.
            result = ex.Message;
        }

        // A Java object arrives as the VM's own object; its text varies, its class does not.
        Assert.Equal(expected, result.Contains("test.Widget@") ? result[..result.IndexOf('@')] : result);
    }

    [Fact]
    public void Arguments_are_copies_and_an_array_alone_is_one_argument()
    {
        using var overloads = new AndroidJavaClass(JavaTestClasses.Overloads);
        string[] names = ["a", "b"];

        // string[] meets params object[] by covariance; it must still be one Java array, not two strings.
        Assert.Equal("([Ljava/lang/String;) [\"a\", \"b\"]:String[]", overloads.CallStatic<string>("f", names));
        // A bare null binds to the params array itself, not to an element of it; the answer shows
        // that it still reaches Java as one null argument.
        Assert.Equal("(Ljava/lang/String;) null", overloads.CallStatic<string>("s", null));
        // A DateTime or a uint is refused with ArgumentException, not NoSuchMethodError, although
        // "f" has an overload taking java.lang.Object: the argument has no Java type to look up
        // with.
        Assert.Throws<ArgumentException>(() => overloads.CallStatic<string>("f", DateTime.Now));
        Assert.Throws<ArgumentException>(() => overloads.CallStatic<string>("f", 5u));
    }

    /// <summary>
    /// Each row holds a label, a call and the expected value or error message. The call is a lambda
    /// because the type asked for is a type argument, which a data row can't carry as a value. An
    /// int result may widen to long or double but not narrow to short, and a call without a type
    /// argument accepts a method that returns something.
    /// </summary>
    public static TheoryData<string, Func<AndroidJavaClass, object?>, object?> Results => new()
    {
        { "int", c => c.CallStatic<int>("num"), 7 },
        { "int widened to long", c => c.CallStatic<long>("num"), 7L },
        { "int widened to double", c => c.CallStatic<double>("num"), 7.0 },
        { "string", c => c.CallStatic<string>("text"), "hi" },
        { "bool", c => c.CallStatic<bool>("flag"), true },
        { "null object", c => c.CallStatic<AndroidJavaObject>("nothing"), null },
        { "null string", c => c.CallStatic<string>("nostr"), null },
        { "int[]", c => c.CallStatic<int[]>("ints"), new[] { 1, 2, 3 } },
        { "string[] with null", c => c.CallStatic<string[]>("strs"), new[] { "a", null } },
        { "byte[] keeps unsigned bytes", c => c.CallStatic<byte[]>("bytes"), new byte[] { 1, 255 } },
        { "object wrapped", c => c.CallStatic<AndroidJavaObject>("echo", "x").JavaClassName, "java.lang.String" },
        { "int as string", c => c.CallStatic<string>("num"), "java.lang.NoSuchMethodError: no static method with name='num' signature='()Ljava/lang/String;' in class Ltest/Overloads;" },
        { "int narrowed to short", c => c.CallStatic<short>("num"), "java.lang.NoSuchMethodError: no static method with name='num' signature='()S' in class Ltest/Overloads;" },
        { "object as string", c => c.CallStatic<string>("nothing"), "java.lang.NoSuchMethodError: no static method with name='nothing' signature='()Ljava/lang/String;' in class Ltest/Overloads;" },
        { "void ignores a result", c => { c.CallStatic("num"); return "ok"; }, "ok" },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void Results_convert_back_to_the_type_asked_for(string what, Func<AndroidJavaClass, object?> call, object? expected)
    {
        using var overloads = new AndroidJavaClass(JavaTestClasses.Overloads);
        object? result;
        try
        {
            result = call(overloads);
        }
        catch (AndroidJavaException ex)
        {
            result = ex.Message;
        }
        // Equals on boxed values also compares their type, so 7L passes only if a long came back.
        // Arrays are equal only by reference under Equals, so they are compared element by
        // element, nulls included.
        Assert.True(Equals(expected, result) || (expected is Array e && result is Array r && e.Cast<object?>().SequenceEqual(r.Cast<object?>())),
            $"{what}: expected {JavaValue.Render(expected)}, got {JavaValue.Render(result)}");
    }
}
