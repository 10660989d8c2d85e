using System.Buffers.Binary;
using System.Text;

namespace Framework.Tests.Net;

/// <summary>A frame as the test server read it: the connection id and the raw body, with readers for its fields.</summary>
internal sealed record ServerMessage(int ConnID, byte[] Body)
{
    public bool IsGame => ConnID != 0;

    public byte Cmd => Body[4];

    public int MsgID => Int(4);

    public byte[] MsgData => Body.AsSpan(12, Int(8)).ToArray();

    public string Text => Encoding.UTF8.GetString(MsgData);

    /// <summary>The n-th int32 field after the command byte of a meta message.</summary>
    public int Field(int n) => Int(5 + 4 * n);

    /// <summary>The token of a dial (after the server id).</summary>
    public string Token => Encoding.UTF8.GetString(Body, 13, Int(9));

    private int Int(int at) => BinaryPrimitives.ReadInt32LittleEndian(Body.AsSpan(at, 4));
}
