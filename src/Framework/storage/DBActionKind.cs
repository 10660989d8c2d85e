namespace Velbrook.IBOXDB;

/// <summary>What a recorded table action does when the transaction is committed.</summary>
public enum DBActionKind
{
    Insert,
    Replace,
    Update,
    Delete,
}
