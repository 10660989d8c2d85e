using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Tevrin.Engine;

/// <summary>
/// Growable little-endian byte buffer of the TCP client. Unread bytes lie between the read index (head) and the
/// write index (tail); reads never move the head, <see cref="Skip"/> does. Not thread-safe: one thread at a time.
/// </summary>
public class CBuffer
{
    public const int DEFAULT_BUFFER_SIZE = 1024;
    public const int MAX_BUFFER_SIZE = 524288;

    public static Encoding DefaultEncoding = Encoding.UTF8;

    private byte[] m_Buffer;
    private int m_BufferLen;
    private int m_MaxBufferLen;
    private int m_Head;
    private int m_Tail;

    public CBuffer(int BufferLen, int MaxBufferLen)
    {
        if (BufferLen < 0 || MaxBufferLen < BufferLen) throw new ArgumentOutOfRangeException(nameof(BufferLen));
        m_Buffer = new byte[BufferLen];
        m_BufferLen = BufferLen;
        m_MaxBufferLen = MaxBufferLen;
    }

    /// <summary>Wraps the array as storage; its bytes count as free space, not as data.</summary>
    public CBuffer(byte[] data)
    {
        m_Buffer = data;
        m_BufferLen = data.Length;
        m_MaxBufferLen = data.Length;
    }

    public byte[] Data => m_Buffer;

    public int Offset => m_Head;

    public int DataLength => m_Tail > m_Head ? m_Tail - m_Head : 0;

    /// <summary>The growth ceiling of the storage.</summary>
    public int MaxLength => m_MaxBufferLen;

    public int writeIndex() => m_Tail;

    public void moveWriteIndex(int len)
    {
        if (len < 0 || len > m_BufferLen - m_Tail) throw new ArgumentOutOfRangeException(nameof(len));
        m_Tail += len;
    }

    public void CleanUp()
    {
        m_Head = 0;
        m_Tail = 0;
    }

    /// <summary>Free bytes behind the tail, less one (socket reads leave the last byte unused); never negative.</summary>
    public int writeableBytes() => Math.Max(0, m_BufferLen - m_Tail - 1);

    public bool CanWirteMore() => m_MaxBufferLen >= m_BufferLen;

    // ---- growth ----

    /// <summary>Grows the storage by <paramref name="size"/> bytes and moves the unread bytes to its start.</summary>
    public bool Resize(int size) => Grow(size);

    private bool Grow(long size)
    {
        if (size < 0) return false;
        var newLen = m_BufferLen + size;
        if (newLen > m_MaxBufferLen) return false;
        var data = new byte[(int)newLen];
        var count = DataLength;
        if (count > 0) Buffer.BlockCopy(m_Buffer, m_Head, data, 0, count);
        m_Buffer = data;
        m_BufferLen = (int)newLen;
        m_Head = 0;
        m_Tail = count;
        return true;
    }

    /// <summary>Makes room for <paramref name="target"/> bytes: compaction first, then growth by twice the target.</summary>
    public bool optimizeAndResize(int target)
    {
        if (target < writeableBytes()) return true;
        Grow(0);
        if (target < writeableBytes()) return true;
        // In 64 bits: twice a large target must not wrap round into a smaller allocation.
        return Grow(2L * target);
    }

    /// <summary>Room for <paramref name="len"/> more bytes behind the tail: compaction, then growth by the shortfall.</summary>
    public bool CanWrite(int len)
    {
        if (len < 0) return false;
        var free = m_BufferLen - m_Tail;
        if (free >= len) return true;
        if (m_Head >= 1)
        {
            Grow(0);
            free = m_BufferLen - m_Tail;
            if (free >= len) return true;
        }
        return Grow((long)len - free);
    }

    /// <summary>
    /// Room for <paramref name="len"/> more bytes, growing geometrically (up to the ceiling) so that many small
    /// appends do not each copy the whole buffer.
    /// </summary>
    internal bool EnsureRoom(int len)
    {
        if (len < 0) return false;
        if (m_BufferLen - m_Tail >= len) return true;
        var needed = (long)DataLength + len;
        if (needed > m_MaxBufferLen) return false;
        if (needed <= m_BufferLen)
        {
            BackFill();
            return true;
        }
        var target = Math.Min(m_MaxBufferLen, Math.Max(needed, 2L * m_BufferLen));
        return Grow(target - m_BufferLen);
    }

    /// <summary>Moves the unread bytes to index 0 within the same storage.</summary>
    public void BackFill()
    {
        if (m_Head <= 0) return;
        var count = DataLength;
        if (count > 0) Buffer.BlockCopy(m_Buffer, m_Head, m_Buffer, 0, count);
        m_Head = 0;
        m_Tail = count;
    }

    // ---- writes: each returns the bytes written, 0 when the room could not be made ----

    private Span<byte> Reserve(int width)
    {
        if (!CanWrite(width)) return Span<byte>.Empty;
        var span = m_Buffer.AsSpan(m_Tail, width);
        m_Tail += width;
        return span;
    }

    public int Write(byte data)
    {
        var s = Reserve(1);
        if (s.IsEmpty) return 0;
        s[0] = data;
        return 1;
    }

    public int Write(bool data) => Write(data ? (byte)1 : (byte)0);

    public int Write(char data) => Write((ushort)data);

    public int Write(short data)
    {
        var s = Reserve(2);
        if (s.IsEmpty) return 0;
        BinaryPrimitives.WriteInt16LittleEndian(s, data);
        return 2;
    }

    public int Write(ushort data)
    {
        var s = Reserve(2);
        if (s.IsEmpty) return 0;
        BinaryPrimitives.WriteUInt16LittleEndian(s, data);
        return 2;
    }

    public int Write(int data)
    {
        var s = Reserve(4);
        if (s.IsEmpty) return 0;
        BinaryPrimitives.WriteInt32LittleEndian(s, data);
        return 4;
    }

    public int Write(uint data)
    {
        var s = Reserve(4);
        if (s.IsEmpty) return 0;
        BinaryPrimitives.WriteUInt32LittleEndian(s, data);
        return 4;
    }

    public int Write(long data)
    {
        var s = Reserve(8);
        if (s.IsEmpty) return 0;
        BinaryPrimitives.WriteInt64LittleEndian(s, data);
        return 8;
    }

    public int Write(ulong data)
    {
        var s = Reserve(8);
        if (s.IsEmpty) return 0;
        BinaryPrimitives.WriteUInt64LittleEndian(s, data);
        return 8;
    }

    public int Write(float data)
    {
        var s = Reserve(4);
        if (s.IsEmpty) return 0;
        BinaryPrimitives.WriteSingleLittleEndian(s, data);
        return 4;
    }

    public int Write(double data)
    {
        var s = Reserve(8);
        if (s.IsEmpty) return 0;
        BinaryPrimitives.WriteDoubleLittleEndian(s, data);
        return 8;
    }

    public int Write(byte[] buf) => Write(buf, buf.Length);

    public int Write(byte[] buf, int len)
    {
        if (len < 0 || len > buf.Length) throw new ArgumentOutOfRangeException(nameof(len));
        if (!CanWrite(len)) return 0;
        Buffer.BlockCopy(buf, 0, m_Buffer, m_Tail, len);
        m_Tail += len;
        return len;
    }

    /// <summary>The first <paramref name="len"/> bytes of the raw memory of an array of a primitive type.</summary>
    public int Write(Array src, int len)
    {
        if (len < 0 || len > Buffer.ByteLength(src)) throw new ArgumentOutOfRangeException(nameof(len));
        if (!CanWrite(len)) return 0;
        Buffer.BlockCopy(src, 0, m_Buffer, m_Tail, len);
        m_Tail += len;
        return len;
    }

    /// <summary><paramref name="len"/> bytes of the other buffer's storage from absolute index <paramref name="offset"/>.</summary>
    public int Write(CBuffer buffer, int offset, int len)
    {
        if (offset < 0 || len < 0 || offset > buffer.m_BufferLen - len) throw new ArgumentOutOfRangeException(nameof(len));
        if (!CanWrite(len)) return 0;
        Buffer.BlockCopy(buffer.m_Buffer, offset, m_Buffer, m_Tail, len);
        m_Tail += len;
        return len;
    }

    /// <summary>Appends the other buffer's unread bytes as a frame: uint32 length, then the bytes.</summary>
    public int Write(CBuffer buffer)
    {
        var len = buffer.DataLength;
        if (!CanWrite(len + 4)) return 0;
        BinaryPrimitives.WriteUInt32LittleEndian(m_Buffer.AsSpan(m_Tail, 4), (uint)len);
        Buffer.BlockCopy(buffer.m_Buffer, buffer.m_Head, m_Buffer, m_Tail + 4, len);
        m_Tail += len + 4;
        return len + 4;
    }

    /// <summary>int32 length, then the bytes; the room for both is made at once so nothing half-written remains.</summary>
    public int WriteABytes(byte[] buf)
    {
        if (!CanWrite(4 + buf.Length)) return 0;
        BinaryPrimitives.WriteInt32LittleEndian(m_Buffer.AsSpan(m_Tail, 4), buf.Length);
        Buffer.BlockCopy(buf, 0, m_Buffer, m_Tail + 4, buf.Length);
        m_Tail += 4 + buf.Length;
        return 4 + buf.Length;
    }

    /// <summary>int32 byte count, then the encoded bytes; the count must stay below 256.</summary>
    public int Write(string data, Encoding? encoding)
    {
        encoding ??= DefaultEncoding;
        var bytes = encoding.GetBytes(data);
        if (bytes.Length >= 256) throw new InvalidOperationException("Write:data length is over max length:" + bytes.Length);
        return WriteABytes(bytes);
    }

    /// <summary>
    /// Turns this buffer into a read-only window on <paramref name="len"/> bytes of another buffer's unread data,
    /// from position <paramref name="start"/>, without copying them (for cutting frames out of a receive buffer).
    /// </summary>
    internal void Window(CBuffer source, int start, int len)
    {
        if (!source.Has(start, len)) throw new ArgumentOutOfRangeException(nameof(len));
        m_Buffer = source.m_Buffer;
        m_BufferLen = source.m_BufferLen;
        m_MaxBufferLen = source.m_BufferLen;
        m_Head = source.m_Head + start;
        m_Tail = m_Head + len;
    }

    // ---- reads: positions count from the read index; the head does not move ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Has(int start, int width) => start >= 0 && start <= DataLength - width;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ReadOnlySpan<byte> At(int start, int width) => m_Buffer.AsSpan(m_Head + start, width);

    public bool TryGet(ref byte ret, ref int start)
    {
        if (!Has(start, 1)) { ret = 0; return false; }
        ret = m_Buffer[m_Head + start];
        start += 1;
        return true;
    }

    public bool TryGet(ref bool ret, ref int start)
    {
        if (!Has(start, 1)) { ret = false; return false; }
        ret = m_Buffer[m_Head + start] != 0;
        start += 1;
        return true;
    }

    public bool TryGet(ref short ret, ref int start)
    {
        if (!Has(start, 2)) { ret = 0; return false; }
        ret = BinaryPrimitives.ReadInt16LittleEndian(At(start, 2));
        start += 2;
        return true;
    }

    public bool TryGet(ref ushort ret, ref int start)
    {
        if (!Has(start, 2)) { ret = 0; return false; }
        ret = BinaryPrimitives.ReadUInt16LittleEndian(At(start, 2));
        start += 2;
        return true;
    }

    public bool TryGet(ref ushort ret, int fromIndex)
    {
        if (!Has(fromIndex, 2)) { ret = 0; return false; }
        ret = BinaryPrimitives.ReadUInt16LittleEndian(At(fromIndex, 2));
        return true;
    }

    public bool TryGet(ref int ret, ref int start)
    {
        if (!Has(start, 4)) { ret = 0; return false; }
        ret = BinaryPrimitives.ReadInt32LittleEndian(At(start, 4));
        start += 4;
        return true;
    }

    public bool TryGet(ref uint ret, ref int start)
    {
        if (!Has(start, 4)) { ret = 0; return false; }
        ret = BinaryPrimitives.ReadUInt32LittleEndian(At(start, 4));
        start += 4;
        return true;
    }

    public bool TryGet(ref long ret, ref int start)
    {
        if (!Has(start, 8)) { ret = 0; return false; }
        ret = BinaryPrimitives.ReadInt64LittleEndian(At(start, 8));
        start += 8;
        return true;
    }

    public bool TryGet(ref ulong ret, ref int start)
    {
        if (!Has(start, 8)) { ret = 0; return false; }
        ret = BinaryPrimitives.ReadUInt64LittleEndian(At(start, 8));
        start += 8;
        return true;
    }

    public bool TryGet(ref float ret, ref int start)
    {
        if (!Has(start, 4)) { ret = 0; return false; }
        ret = BinaryPrimitives.ReadSingleLittleEndian(At(start, 4));
        start += 4;
        return true;
    }

    public bool TryGet(ref double ret, ref int start)
    {
        if (!Has(start, 8)) { ret = 0; return false; }
        ret = BinaryPrimitives.ReadDoubleLittleEndian(At(start, 8));
        start += 8;
        return true;
    }

    /// <summary>
    /// Reads the int32 length of a length-prefixed field at <paramref name="start"/>: false when the field or its
    /// bytes are not all there yet. A negative length is malformed data and throws.
    /// </summary>
    private bool TryGetLength(int start, out int len)
    {
        len = 0;
        if (!Has(start, 4)) return false;
        len = BinaryPrimitives.ReadInt32LittleEndian(At(start, 4));
        if (len < 0) ThrowNegativeLength(len);
        // By subtraction: head + start + 4 + len would wrap round for lengths near 2^31.
        return len <= DataLength - start - 4;
    }

    private static void ThrowNegativeLength(int len) => throw new InvalidDataException("negative length " + len);

    public bool TryGet(ref string? ret, ref int start, Encoding? encoding)
    {
        if (!TryGetLength(start, out var len)) { ret = null; return false; }
        ret = (encoding ?? DefaultEncoding).GetString(m_Buffer, m_Head + start + 4, len);
        start += 4 + len;
        return true;
    }

    public bool TryGetABytes(ref byte[]? ret, ref int start)
    {
        if (!TryGetLength(start, out var len)) { ret = null; return false; }
        ret = At(start + 4, len).ToArray();
        start += 4 + len;
        return true;
    }

    /// <summary>A length-prefixed body copied into a pooled buffer. The length is checked before any buffer is taken.</summary>
    public bool TryGetCBuffer(ref CBuffer? ret, ref int start)
    {
        if (!TryGetLength(start, out var len)) { ret = null; return false; }
        var body = CBufferMgr.Inst.CreateBuffer();
        if (!body.optimizeAndResize(len))
        {
            CBufferMgr.Inst.ReleaseBuffer(body);
            ret = null;
            return false;
        }
        Buffer.BlockCopy(m_Buffer, m_Head + start + 4, body.m_Buffer, body.m_Tail, len);
        body.m_Tail += len;
        ret = body;
        start += 4 + len;
        return true;
    }

    public bool Peek(byte[] buf, int fromIndex)
    {
        if (!Has(fromIndex, buf.Length)) return false;
        Buffer.BlockCopy(m_Buffer, m_Head + fromIndex, buf, 0, buf.Length);
        return true;
    }

    public bool Peek(int len) => DataLength >= len;

    public bool Skip(int len)
    {
        if (len <= 0 || DataLength < len) return false;
        m_Head += len;
        return true;
    }

    public bool CopyBytes(ref byte[]? ret, int offset, int len)
    {
        if (len < 0 || !Has(offset, len)) { ret = null; return false; }
        ret = At(offset, len).ToArray();
        return true;
    }

    /// <summary>Debugging text: a blank and the lower-case hex of each unread byte.</summary>
    public string printdata()
    {
        var sb = new StringBuilder(DataLength * 3);
        for (var i = m_Head; i < m_Tail; i++) sb.Append(' ').Append(m_Buffer[i].ToString("x"));
        return sb.ToString();
    }

    // ---- byte scrambler: hides bytes from a casual look, it is not encryption ----

    public void Encrypt(ref byte cipher)
    {
        var k = cipher;
        for (var i = m_Head; i < m_Tail; i++)
        {
            var p = m_Buffer[i];
            m_Buffer[i] = (byte)(p ^ k);
            k = unchecked((byte)(k + p));
        }
        cipher = k;
    }

    public void Decrypt(int size, ref byte cipher)
    {
        size = Math.Clamp(size, 0, m_Tail);
        var k = cipher;
        for (var i = m_Tail - size; i < m_Tail; i++)
        {
            var p = (byte)(m_Buffer[i] ^ k);
            m_Buffer[i] = p;
            k = unchecked((byte)(k + p));
        }
        cipher = k;
    }
}
