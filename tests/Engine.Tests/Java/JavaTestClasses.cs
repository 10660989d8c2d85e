using HostDevice.Java;
using HostEngine.Java;

namespace HostEngine.Tests.Java;

/// <summary>
/// Stand-in classes for the interop tests. "test.Overloads" answers each overload with its own parameter list and
/// the arguments as they arrived ("(J) 5:Int64"), so a test sees which overload ran and what it received.
/// </summary>
internal static class JavaTestClasses
{
    public const string Overloads = "test.Overloads";
    public const string Widget = "test.Widget";
    public const string Listener = "test.Listener";

    /// <summary>
    /// A class is registered once its members are declared; the lambdas capture the class variable
    /// and run only when a test calls them.
    /// </summary>
    public static StandInVm CreateVm()
    {
        var vm = new StandInVm();
        vm.Register(new JavaClass("android.content.Context"));

        var widget = new JavaClass(Widget, "android.content.Context");
        widget.Field("count", "I")
            .StaticField("NAME", "Ljava/lang/String;", "widget")
            .StaticField("LIMIT", "J", 10)
            .Constructor("()V", _ => new JavaInstance(widget))
            .Constructor("(I)V", a => new JavaInstance(widget) { ["count"] = a[0] })
            .Method<JavaInstance>("add", "(I)V", (self, a) =>
            {
                // Both casts unbox, so the stored count and the argument must be boxed ints; a
                // boxed long would throw InvalidCastException.
                self["count"] = (int)self["count"]! + (int)a[0]!;
                return null;
            })
            .Method<JavaInstance>("get", "()I", (self, _) => self["count"])
            .Static("make", "()Ltest/Widget;", _ => new JavaInstance(widget));
        vm.Register(widget);

        var overloads = new JavaClass(Overloads);
        // Declared widest first, so that taking the first applicable overload would show.
        foreach (string p in new[] { "Ljava/lang/Object;", "D", "J", "I", "Ljava/lang/String;", "[I", "[Ljava/lang/String;", "[B" })
            Echo(overloads, "f", p);
        Echo(overloads, "g", "J");
        Echo(overloads, "s", "Ljava/lang/String;");
        Echo(overloads, "c", "Ljava/lang/Object;");
        // A widget fits both "c" overloads, and Context is the more specific; a string fits only
        // Object.
        Echo(overloads, "c", "Landroid/content/Context;");
        // Two ints reach (IJ) and (JI) by one widening each, so neither is more specific and the
        // call is ambiguous.
        Echo(overloads, "m", "IJ");
        Echo(overloads, "m", "JI");
        overloads.Static("num", "()I", _ => 7)
            .Static("text", "()Ljava/lang/String;", _ => "hi")
            .Static("nostr", "()Ljava/lang/String;", _ => null)
            .Static("nothing", "()Ljava/lang/Object;", _ => null)
            .Static("ints", "()[I", _ => new[] { 1, 2, 3 })
            .Static("strs", "()[Ljava/lang/String;", _ => new[] { "a", null })
            .Static("bytes", "()[B", _ => new byte[] { 1, 255 })
            .Static("flag", "()Z", _ => true)
            .Static("echo", "(Ljava/lang/Object;)Ljava/lang/Object;", a => a[0])
            .Static("ask", "(Ltest/Listener;I)Ljava/lang/String;", a => overloads.Vm.InvokeProxy((AndroidJavaProxy)a[0]!, "onAsk", a[1]));
        vm.Register(overloads);
        return vm;
    }

    /// <summary>
    /// Joins the parameter list with each value and its .NET type, so calling "m" with 1 and 2L
    /// gives "(IJ) 1:Int32,2:Int64". A null has no type to name and prints as "null" alone.
    /// </summary>
    private static void Echo(JavaClass javaClass, string name, string parameters) =>
        javaClass.Static(name, $"({parameters})Ljava/lang/String;", a =>
            $"({parameters}) " + string.Join(",", a.Select(v => v is null ? "null" : $"{JavaValue.Render(v)}:{v.GetType().Name}")));
}
