using Microsoft.Data.Sqlite;

namespace Velbrook.IBOXDB;

/// <summary>
/// One database file (root + "/db" + number + ".box") and its table declarations. Tables are declared before the
/// first open; opening gives the <see cref="AutoBox"/> every read and commit goes through.
/// </summary>
public sealed class BoxDB : IDisposable
{
    /// <summary>How long a write waits for another process holding the file before it fails as a conflict.</summary>
    internal const int BusyTimeoutSeconds = 1;

    private readonly List<string> m_Tables = new();
    private AutoBox? m_Open;
    private bool m_Disposed;

    public BoxDB(string root, int dbId)
    {
        Root = root;
        DbId = dbId;
        FilePath = root + "/db" + dbId + ".box";
    }

    public string Root { get; }
    public int DbId { get; }
    public string FilePath { get; }
    public IReadOnlyList<string> Tables => m_Tables;
    public bool IsDisposed => m_Disposed;

    /// <summary>Declarations are taken until the database has been opened.</summary>
    internal bool HasConfig => !m_Disposed && m_Open is null;

    internal void DeclareTable(string name)
    {
        if (!m_Tables.Contains(name, StringComparer.OrdinalIgnoreCase)) m_Tables.Add(name);
    }

    /// <summary>Opens the file (creating it and the declared tables when missing). Throws what SQLite throws.</summary>
    public AutoBox Open()
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (m_Open is { IsOpen: true }) return m_Open;
        Directory.CreateDirectory(Root);
        var connection = new SqliteConnection(ConnectionString(FilePath));
        try
        {
            connection.Open();
            // A reported commit must survive a crash or a power cut: write-ahead log, synced on every commit.
            Execute(connection, "PRAGMA journal_mode=WAL;");
            Execute(connection, "PRAGMA synchronous=FULL;");
            // SQLite quietly falls back to reading a file it may not write (no permission, a newer format), and
            // only the commits would fail later: such a file is refused here, where the scripts check the result.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                throw new UnauthorizedAccessException(FilePath + " is read-only: its records could be read but no commit would go through");
            using var tx = connection.BeginTransaction();
            foreach (var table in m_Tables)
            {
                using var cmd = connection.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "CREATE TABLE IF NOT EXISTS " + DBNames.Quote(table) + " (key TEXT PRIMARY KEY NOT NULL, data BLOB);";
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        m_Open = new AutoBox(connection);
        return m_Open;
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        m_Open?.Close();
        m_Open = null;
    }

    /// <summary>No pooling: a closed database really releases its file (and checkpoints its log away).</summary>
    internal static string ConnectionString(string path) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = false,
        DefaultTimeout = BusyTimeoutSeconds,
    }.ToString();

    internal static object? Execute(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
