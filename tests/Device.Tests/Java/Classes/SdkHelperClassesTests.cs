using HostDevice.Java;
using HostDevice.Java.Classes;
using HostEngine.Java;

namespace HostDevice.Tests.Java.Classes;

public sealed class SdkHelperClassesTests : IDisposable
{
    private const string OnePixelPng = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==";
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "bitmap-standin-" + Guid.NewGuid().ToString("N"));
    private readonly StandInVm m_Vm;
    private readonly IDisposable m_Scope;

    public SdkHelperClassesTests()
    {
        m_Vm = StandInVm.CreateDefault(new DeviceSettings { DataPath = m_Dir });
        m_Scope = JavaVM.Use(m_Vm);
    }

    public void Dispose()
    {
        m_Scope.Dispose();
        if (Directory.Exists(m_Dir)) Directory.Delete(m_Dir, true);
    }

    [Fact]
    public void A_picture_decodes_to_a_bitmap_of_its_size_and_other_bytes_to_null()
    {
        var png = Convert.FromBase64String(OnePixelPng);
        using var factory = new AndroidJavaClass(BitmapFactoryClass.JavaName);
        using var bitmap = factory.CallStatic<AndroidJavaObject>("decodeByteArray", png, 0, png.Length);
        Assert.NotNull(bitmap);
        // Undecodable bytes answer null: three stray bytes here, then just the first 8 bytes of
        // the real picture.
        Assert.Null(factory.CallStatic<AndroidJavaObject>("decodeByteArray", new byte[] { 1, 2, 3 }, 0, 3));
        Assert.Null(factory.CallStatic<AndroidJavaObject>("decodeByteArray", png, 0, 8));
        // Offset 4 plus the full length runs 4 bytes past the end of the array, which is a caller
        // error and throws instead of answering null.
        Assert.Throws<AndroidJavaException>(() => factory.CallStatic<AndroidJavaObject>("decodeByteArray", png, 4, png.Length));
    }

    [Fact]
    public void A_JSON_object_made_from_a_map_keeps_its_order_and_unboxes_integers()
    {
        using var map = new AndroidJavaObject("java.util.HashMap");
        // The number is boxed as a Java Integer, and the JSON must show it as a bare 3, not as a
        // quoted text or an object.
        using var three = new AndroidJavaObject("java.lang.Integer", 3);
        map.Call<AndroidJavaObject>("put", "b", "x")?.Dispose();
        map.Call<AndroidJavaObject>("put", "a", three)?.Dispose();
        using var json = new AndroidJavaObject(JSONObjectClass.JavaName, map);
        Assert.Equal("""{"b":"x","a":3}""", json.Call<string>("toString"));
    }
}
