using HostEngine.Assets;

namespace HostDevice.Java.Classes;

/// <summary>android.graphics.BitmapFactory: bytes that hold a PNG or JPEG give a bitmap of its size, others null, as on a phone.</summary>
public sealed class BitmapFactoryClass : JavaClass
{
    public const string JavaName = "android.graphics.BitmapFactory";
    public const string BitmapName = "android.graphics.Bitmap";

    public BitmapFactoryClass(JavaClass bitmap)
        : base(JavaName)
    {
        Static("decodeByteArray", "([BII)Landroid/graphics/Bitmap;", a =>
        {
            if (a[0] is not byte[] bytes) return null;
            int offset = (int)a[1]!, length = (int)a[2]!;
            if (offset < 0 || length < 0 || offset + length > bytes.Length) throw new HostEngine.Java.AndroidJavaException("java.lang.ArrayIndexOutOfBoundsException");
            try
            {
                var texture = ImageDecoder.Decode(bytes[offset..(offset + length)]);
                return new Bitmap(bitmap, texture.width, texture.height);
            }
            catch (InvalidDataException)
            {
                return null;
            }
        });
    }

    /// <summary>The class of the bitmaps this factory makes.</summary>
    public static JavaClass NewBitmapClass() => new(BitmapName);
}

/// <summary>A decoded bitmap: only its size is kept.</summary>
public sealed class Bitmap(JavaClass javaClass, int width, int height) : JavaInstance(javaClass)
{
    public int Width { get; } = width;

    public int Height { get; } = height;
}
