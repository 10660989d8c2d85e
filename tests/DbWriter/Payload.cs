namespace DbWriter;

/// <summary>The data of record N, so the reader can tell a whole record from a damaged or foreign one.</summary>
public static class Payload
{
    public static byte[] For(int n)
    {
        var data = new byte[64 + n % 512];
        for (var i = 0; i < data.Length; i++) data[i] = (byte)(n * 31 + i);
        return data;
    }
}
