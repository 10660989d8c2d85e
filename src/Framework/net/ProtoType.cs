namespace Tevrin.Engine;

/// <summary>The command byte of a meta message.</summary>
public enum ProtoType
{
    Dial = 0,
    Accept = 1,
    Connect = 2,
    Refuse = 3,
    Close = 4,
    Ping = 5,
}
