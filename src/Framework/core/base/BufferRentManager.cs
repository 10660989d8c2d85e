namespace Framework.Core;

/// <summary>One large scratch buffer shared by every caller (not thread-safe).</summary>
public class BufferRentManager
{
    public const int MAX_SIZE = 4194304;

    private static BufferRentManager? s_Instance;
    private byte[]? _buffer;

    public static BufferRentManager Instance => s_Instance ??= new BufferRentManager();

    public byte[] Rent() => _buffer ??= new byte[MAX_SIZE];

    public void DisposeBuffer()
    {
        _buffer = null;
    }
}
