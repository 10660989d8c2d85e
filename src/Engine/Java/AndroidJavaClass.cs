namespace HostEngine.Java;

/// <summary>A reference to a Java class by its Java name ("java.lang.System"); fails at once when the class is missing.</summary>
public class AndroidJavaClass : AndroidJavaObject
{
    public AndroidJavaClass(string className)
        : base(Find(Normalize(className)), null, Normalize(className))
    {
    }

    private static IJavaVM Find(string className)
    {
        var vm = JavaVM.Require(className);
        vm.FindClass(className);
        return vm;
    }
}
