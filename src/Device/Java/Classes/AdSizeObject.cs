namespace HostDevice.Java.Classes;

/// <summary>A Google Mobile Ads banner size in dp: -1 wide is the full width, -2 high the smart banner's height.</summary>
public sealed class AdSizeObject(JavaClass javaClass, int width, int height, string kind) : JavaInstance(javaClass)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>"fixed", "smart", or the adaptive orientation ("current", "landscape", "portrait").</summary>
    public string Kind { get; } = kind;

    public override string ToString() => $"AdSize({Kind} {Width}x{Height})";
}
