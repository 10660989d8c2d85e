namespace Velbrook.IBOXDB;

/// <summary>One table action recorded by a transaction; nothing reaches the database before the commit.</summary>
public sealed class DBAction
{
    public DBAction(DBActionKind kind, string table, DBKDItem? item, string? key, int fixedLength = 0)
    {
        Kind = kind;
        Table = table;
        Item = item;
        Key = key;
        FixedLength = fixedLength;
    }

    public DBActionKind Kind { get; }
    public string Table { get; }
    public DBKDItem? Item { get; }

    /// <summary>The key a delete removes; null for the keyless form.</summary>
    public string? Key { get; }

    /// <summary>Kept for the scripts' sake; the store has no fixed-length records.</summary>
    public int FixedLength { get; }

    internal void ApplyTo(DBBox box)
    {
        switch (Kind)
        {
            case DBActionKind.Insert:
                box.Insert(Table, Require(Item));
                break;
            case DBActionKind.Replace:
                box.Replace(Table, Require(Item));
                break;
            case DBActionKind.Update:
                box.Update(Table, Require(Item));
                break;
            default:
                // A delete without a key must never turn into "empty the table".
                if (Key is null) throw new DBActionException("Delete on table " + Table + " has no key; nothing was deleted");
                box.Delete(Table, Key);
                break;
        }
    }

    private DBKDItem Require(DBKDItem? item)
    {
        if (item is null) throw new DBActionException(Kind + " on table " + Table + " has no record");
        if (item.key is null) throw new DBActionException(Kind + " on table " + Table + " has a record without a key");
        return item;
    }
}
