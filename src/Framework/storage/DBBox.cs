using Microsoft.Data.Sqlite;

namespace Velbrook.IBOXDB;

/// <summary>
/// A transaction box: the actions applied to it land in one SQLite transaction that only its commit makes
/// visible and durable; disposing it uncommitted rolls everything back.
/// </summary>
public sealed class DBBox : IDisposable
{
    private readonly SqliteConnection m_Connection;
    private SqliteTransaction? m_Transaction;
    private bool m_Committed;

    internal DBBox(SqliteConnection connection) => m_Connection = connection;

    internal void Insert(string table, DBKDItem item) =>
        Run("INSERT INTO " + DBNames.Quote(table) + " (key, data) VALUES ($key, $data);", item);

    internal void Replace(string table, DBKDItem item) =>
        Run("INSERT INTO " + DBNames.Quote(table) + " (key, data) VALUES ($key, $data) ON CONFLICT(key) DO UPDATE SET data = excluded.data;", item);

    internal void Update(string table, DBKDItem item)
    {
        var changed = Run("UPDATE " + DBNames.Quote(table) + " SET data = $data WHERE key = $key;", item);
        // An update of a record that is not there would otherwise be reported as done.
        if (changed == 0) throw new DBActionException("Update on table " + table + ": no record with key " + DBNames.Printable(item.key));
    }

    internal void Delete(string table, string key)
    {
        var sql = "DELETE FROM " + DBNames.Quote(table) + " WHERE key = $key;";
        using var cmd = Command(sql);
        cmd.Parameters.AddWithValue("$key", key);
        cmd.ExecuteNonQuery();
    }

    internal void Commit()
    {
        Begin().Commit();
        m_Committed = true;
    }

    public void Dispose()
    {
        if (m_Transaction is null) return;
        try
        {
            if (!m_Committed) m_Transaction.Rollback();
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
        {
            // SQLite may already have rolled back on its own (a full disk, for instance).
        }
        m_Transaction.Dispose();
        m_Transaction = null;
    }

    // Immediate: the write lock is taken up front, so another writer shows as a conflict at the first action.
    private SqliteTransaction Begin() => m_Transaction ??= m_Connection.BeginTransaction(deferred: false);

    private int Run(string sql, DBKDItem item)
    {
        using var cmd = Command(sql);
        cmd.Parameters.AddWithValue("$key", item.key);
        cmd.Parameters.Add("$data", SqliteType.Blob).Value = item.data ?? Array.Empty<byte>();
        return cmd.ExecuteNonQuery();
    }

    private SqliteCommand Command(string sql)
    {
        var cmd = m_Connection.CreateCommand();
        cmd.Transaction = Begin();
        cmd.CommandText = sql;
        return cmd;
    }
}
