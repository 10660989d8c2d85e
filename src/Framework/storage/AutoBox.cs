using Microsoft.Data.Sqlite;

namespace Velbrook.IBOXDB;

/// <summary>
/// The open handle of a <see cref="BoxDB"/>: transaction boxes for commits, and the reads. Every statement is
/// prepared once per table and kept for the life of the connection, so a commit or a read only binds and steps.
/// Used by one thread at a time (under the manager's lock).
/// </summary>
public sealed class AutoBox
{
    private readonly SqliteConnection m_Connection;
    private readonly Dictionary<(DBStatement, string), SqliteCommand> m_Statements = new();
    private bool m_Closed;

    internal AutoBox(SqliteConnection connection) => m_Connection = connection;

    public bool IsOpen => !m_Closed;

    internal SqliteConnection Connection => m_Connection;

    /// <summary>A new transaction box; nothing is written until its commit.</summary>
    internal DBBox Cube()
    {
        ObjectDisposedException.ThrowIf(m_Closed, this);
        return new DBBox(this);
    }

    /// <summary>Every record of the table, in key order.</summary>
    internal List<DBKDItem> SelectAll(string table)
    {
        ObjectDisposedException.ThrowIf(m_Closed, this);
        var list = new List<DBKDItem>();
        using var reader = Statement(DBStatement.SelectAll, table).ExecuteReader();
        while (reader.Read()) list.Add(ReadItem(reader));
        return list;
    }

    internal DBKDItem? Get(string table, string key)
    {
        ObjectDisposedException.ThrowIf(m_Closed, this);
        var cmd = Statement(DBStatement.Get, table);
        cmd.Parameters[0].Value = key;
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? ReadItem(reader) : null;
    }

    /// <summary>
    /// The prepared command of this statement on this table, made on first use; its parameters are $key (0) and,
    /// for the writes that carry a record, $data (1). A statement that fails to prepare (an unknown table) is not
    /// kept. Transactions are begun and ended by the store's own prepared statements, so the commands carry none.
    /// </summary>
    internal SqliteCommand Statement(DBStatement statement, string table)
    {
        ObjectDisposedException.ThrowIf(m_Closed, this);
        if (m_Statements.TryGetValue((statement, table), out var cached)) return cached;
        var quoted = statement is DBStatement.Begin or DBStatement.Commit or DBStatement.Rollback ? "" : DBNames.Quote(table);
        var cmd = m_Connection.CreateCommand();
        try
        {
            cmd.CommandText = statement switch
            {
                // Immediate: the write lock is taken up front, so another writer shows as a conflict at once.
                DBStatement.Begin => "BEGIN IMMEDIATE;",
                DBStatement.Commit => "COMMIT;",
                DBStatement.Rollback => "ROLLBACK;",
                DBStatement.Insert => "INSERT INTO " + quoted + " (key, data) VALUES ($key, $data);",
                DBStatement.Replace => "INSERT INTO " + quoted + " (key, data) VALUES ($key, $data) ON CONFLICT(key) DO UPDATE SET data = excluded.data;",
                DBStatement.Update => "UPDATE " + quoted + " SET data = $data WHERE key = $key;",
                DBStatement.Delete => "DELETE FROM " + quoted + " WHERE key = $key;",
                DBStatement.SelectAll => "SELECT key, data FROM " + quoted + " ORDER BY key;",
                _ => "SELECT key, data FROM " + quoted + " WHERE key = $key;",
            };
            if (statement != DBStatement.SelectAll) cmd.Parameters.Add("$key", SqliteType.Text);
            if (statement is DBStatement.Insert or DBStatement.Replace or DBStatement.Update) cmd.Parameters.Add("$data", SqliteType.Blob);
            cmd.Prepare();
        }
        catch
        {
            cmd.Dispose();
            throw;
        }
        m_Statements.Add((statement, table), cmd);
        return cmd;
    }

    /// <summary>Runs one of the transaction's own statements (prepared once, like the others).</summary>
    internal void Run(DBStatement statement) => Statement(statement, "").ExecuteNonQuery();

    /// <summary>True while a transaction is open on the connection (SQLite may end one by itself on some errors).</summary>
    internal bool InTransaction => SQLitePCL.raw.sqlite3_get_autocommit(m_Connection.Handle) == 0;

    internal void Close()
    {
        if (m_Closed) return;
        m_Closed = true;
        foreach (var cmd in m_Statements.Values) cmd.Dispose();
        m_Statements.Clear();
        m_Connection.Dispose();
    }

    private static DBKDItem ReadItem(SqliteDataReader reader) =>
        new(reader.GetString(0), reader.IsDBNull(1) ? Array.Empty<byte>() : reader.GetFieldValue<byte[]>(1));
}
