namespace HostDevice.Java.Classes;

/// <summary>The SDK's bitmap helper; a stand-in drawable is the encoded picture it was made from.</summary>
public sealed class BitmapUtilsClass : JavaClass
{
    public const string JavaName = "com.corvane.common.utils.BitmapUtils";
    public const string DrawableName = "android.graphics.drawable.Drawable";

    private readonly JavaClass m_Drawable;

    public BitmapUtilsClass(JavaClass drawable)
        : base(JavaName)
    {
        m_Drawable = drawable;
        Static("drawable2Bytes", "(Landroid/graphics/drawable/Drawable;)[B", a => (a[0] as Drawable)?.Bytes);
    }

    /// <summary>A drawable holding these bytes, as a sticker picker hands it over.</summary>
    public Drawable NewDrawable(byte[] bytes) => new(m_Drawable, bytes);
}

/// <summary>A stand-in drawable: the bytes of its picture.</summary>
public sealed class Drawable(JavaClass javaClass, byte[] bytes) : JavaInstance(javaClass)
{
    public byte[] Bytes { get; } = bytes;
}
