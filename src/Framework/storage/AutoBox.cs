using Microsoft.Data.Sqlite;

namespace Velbrook.IBOXDB;

/// <summary>The open handle of a <see cref="BoxDB"/>: transaction boxes for commits, and the reads.</summary>
public sealed class AutoBox
{
    private readonly SqliteConnection m_Connection;
    private bool m_Closed;

    internal AutoBox(SqliteConnection connection) => m_Connection = connection;

    public bool IsOpen => !m_Closed;

    internal SqliteConnection Connection => m_Connection;

    /// <summary>A new transaction box; nothing is written until its commit.</summary>
    internal DBBox Cube()
    {
        ObjectDisposedException.ThrowIf(m_Closed, this);
        return new DBBox(m_Connection);
    }

    /// <summary>Every record of the table, in key order.</summary>
    internal List<DBKDItem> SelectAll(string table)
    {
        ObjectDisposedException.ThrowIf(m_Closed, this);
        var list = new List<DBKDItem>();
        using var cmd = m_Connection.CreateCommand();
        cmd.CommandText = "SELECT key, data FROM " + DBNames.Quote(table) + " ORDER BY key;";
        using var reader = cmd.ExecuteReader();
        while (reader.Read()) list.Add(ReadItem(reader));
        return list;
    }

    internal DBKDItem? Get(string table, string key)
    {
        ObjectDisposedException.ThrowIf(m_Closed, this);
        using var cmd = m_Connection.CreateCommand();
        cmd.CommandText = "SELECT key, data FROM " + DBNames.Quote(table) + " WHERE key = $key;";
        cmd.Parameters.AddWithValue("$key", key);
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? ReadItem(reader) : null;
    }

    internal void Close()
    {
        if (m_Closed) return;
        m_Closed = true;
        m_Connection.Dispose();
    }

    private static DBKDItem ReadItem(SqliteDataReader reader) =>
        new(reader.GetString(0), reader.IsDBNull(1) ? Array.Empty<byte>() : reader.GetFieldValue<byte[]>(1));
}
