namespace Velbrook.IBOXDB;

/// <summary>
/// The statements the store runs: the transaction's own (on no table) and those on a table; each is prepared once
/// per table and connection.
/// </summary>
internal enum DBStatement
{
    Begin,
    Commit,
    Rollback,
    Insert,
    Replace,
    Update,
    Delete,
    SelectAll,
    Get,
}
