using Google.FlatBuffers;

namespace HostDevice.TensorFlow;

/// <summary>
/// One table of a FlatBuffer, read with every offset checked against the buffer: the table, its vtable, each
/// field and each vector must lie wholly inside the bytes, so a garbled file fails with a message instead of
/// reading elsewhere. Vectors are copied out with their length checked first, so a length field cannot make
/// us allocate more than the file holds.
/// </summary>
public readonly struct FlatTable
{
    private readonly ByteBuffer m_Bytes;
    private readonly byte[] m_Data;
    private readonly int m_Pos;
    private readonly int m_VTable;
    private readonly int m_VTableSize;
    private readonly int m_TableSize;
    private readonly string m_What;

    private FlatTable(byte[] data, ByteBuffer bytes, int pos, string what)
    {
        m_Data = data;
        m_Bytes = bytes;
        m_Pos = pos;
        m_What = what;
        int length = bytes.Length;
        if (pos < 0 || (long)pos + 4 > length) throw Bad($"{what} lies outside the file");
        long vtable = pos - (long)bytes.GetInt(pos);
        if (vtable < 0 || vtable + 4 > length) throw Bad($"{what} has its field table outside the file");
        m_VTable = (int)vtable;
        m_VTableSize = bytes.GetUshort(m_VTable);
        m_TableSize = bytes.GetUshort(m_VTable + 2);
        if (m_VTableSize < 4 || (m_VTableSize & 1) != 0 || m_VTable + (long)m_VTableSize > length)
            throw Bad($"{what} has a bad field table");
        if (m_TableSize < 4 || pos + (long)m_TableSize > length) throw Bad($"{what} is larger than the file");
    }

    /// <summary>The root table of a buffer that must carry the given four-letter identifier.</summary>
    public static FlatTable Root(byte[] data, string identifier, string what)
    {
        if (data.Length < 8) throw Bad("the file is too short to be a model");
        var bytes = new ByteBuffer(data);
        for (int i = 0; i < 4; i++)
        {
            if (data[4 + i] != identifier[i]) throw Bad($"the file is not a {identifier} model (identifier missing)");
        }
        return new FlatTable(data, bytes, Deref(bytes, 0, what), what);
    }

    /// <summary>True when the field is present in this table.</summary>
    public bool Has(int field) => Field(field, 0) != 0;

    public int Int(int field, int fallback = 0) => Field(field, 4) is var at and not 0 ? m_Bytes.GetInt(at) : fallback;

    public uint UInt(int field, uint fallback = 0) => Field(field, 4) is var at and not 0 ? m_Bytes.GetUint(at) : fallback;

    public float Float(int field, float fallback = 0) => Field(field, 4) is var at and not 0 ? m_Bytes.GetFloat(at) : fallback;

    public byte Byte(int field, byte fallback = 0) => Field(field, 1) is var at and not 0 ? m_Bytes.Get(at) : fallback;

    public sbyte SByte(int field, sbyte fallback = 0) => Field(field, 1) is var at and not 0 ? m_Bytes.GetSbyte(at) : fallback;

    public bool Bool(int field) => Byte(field) != 0;

    /// <summary>A sub-table, or null when the field is absent.</summary>
    public FlatTable? Table(int field, string what)
    {
        int at = Field(field, 4);
        return at == 0 ? null : new FlatTable(m_Data, m_Bytes, Deref(m_Bytes, at, what), what);
    }

    public string? String(int field)
    {
        var (start, count) = Vector(field, 1, "a name");
        return start < 0 ? null : System.Text.Encoding.UTF8.GetString(m_Data.AsSpan(start, count));
    }

    /// <summary>A vector of 32-bit ints, or null when the field is absent.</summary>
    public int[]? Ints(int field, string what, int maxCount)
    {
        var (start, count) = Vector(field, 4, what);
        if (start < 0) return null;
        if (count > maxCount) throw Bad($"{what} has {count} entries, more than {maxCount}");
        var result = new int[count];
        for (int i = 0; i < count; i++) result[i] = m_Bytes.GetInt(start + (i * 4));
        return result;
    }

    /// <summary>Where a byte vector lies in the file (start -1 when absent).</summary>
    public (int Start, int Count) Bytes(int field, string what) => Vector(field, 1, what);

    /// <summary>The tables of a vector of tables (empty when absent).</summary>
    public FlatTable[] Tables(int field, string what)
    {
        var (start, count) = Vector(field, 4, what);
        if (start < 0) return [];
        var result = new FlatTable[count];
        for (int i = 0; i < count; i++) result[i] = new FlatTable(m_Data, m_Bytes, Deref(m_Bytes, start + (i * 4), $"{what} {i}"), $"{what} {i}");
        return result;
    }

    public ReadOnlySpan<byte> Span(int start, int count) => m_Data.AsSpan(start, count);

    private (int Start, int Count) Vector(int field, int elementSize, string what)
    {
        int at = Field(field, 4);
        if (at == 0) return (-1, 0);
        int vector = Deref(m_Bytes, at, what);
        if ((long)vector + 4 > m_Bytes.Length) throw Bad($"{what} lies outside the file");
        uint count = m_Bytes.GetUint(vector);
        if (count * (long)elementSize > m_Bytes.Length - (long)vector - 4) throw Bad($"{what} runs past the end of the file");
        return (vector + 4, (int)count);
    }

    // The absolute position of a field of the given size, 0 when absent; a field must lie inside its table.
    private int Field(int index, int size)
    {
        int slot = 4 + (2 * index);
        if (slot + 2 > m_VTableSize) return 0;
        int offset = m_Bytes.GetUshort(m_VTable + slot);
        if (offset == 0) return 0;
        if (offset < 4 || offset + size > m_TableSize) throw Bad($"{m_What} has field {index} outside the table");
        return m_Pos + offset;
    }

    private static int Deref(ByteBuffer bytes, int at, string what)
    {
        if (at < 0 || (long)at + 4 > bytes.Length) throw Bad($"{what} lies outside the file");
        long target = at + (long)bytes.GetUint(at);
        if (target + 4 > bytes.Length) throw Bad($"{what} points outside the file");
        return (int)target;
    }

    private static TfLiteFormatException Bad(string message) => new(message);
}
