using Microsoft.Data.Sqlite;

namespace Velbrook.IBOXDB;

/// <summary>
/// A transaction box: the actions applied to it land in one SQLite transaction that only its commit makes
/// visible and durable; disposing it uncommitted rolls everything back. Its statements, the transaction's own
/// included, are the connection's prepared ones.
/// </summary>
public sealed class DBBox : IDisposable
{
    private readonly AutoBox m_Box;
    private bool m_Begun;
    private bool m_Committed;

    internal DBBox(AutoBox box) => m_Box = box;

    internal void Insert(string table, DBKDItem item) => Run(DBStatement.Insert, table, item);

    internal void Replace(string table, DBKDItem item) => Run(DBStatement.Replace, table, item);

    internal void Update(string table, DBKDItem item)
    {
        var changed = Run(DBStatement.Update, table, item);
        // An update of a record that is not there would otherwise be reported as done.
        if (changed == 0) throw new DBActionException("Update on table " + table + ": no record with key " + DBNames.Printable(item.key));
    }

    internal void Delete(string table, string key)
    {
        Begin();
        var cmd = m_Box.Statement(DBStatement.Delete, table);
        cmd.Parameters[0].Value = key;
        cmd.ExecuteNonQuery();
    }

    internal void Commit()
    {
        Begin();
        m_Box.Run(DBStatement.Commit);
        m_Committed = true;
    }

    public void Dispose()
    {
        if (!m_Begun || m_Committed) return;
        m_Begun = false;
        try
        {
            // SQLite may already have rolled back on its own (a full disk, for instance).
            if (m_Box.IsOpen && m_Box.InTransaction) m_Box.Run(DBStatement.Rollback);
        }
        catch (SqliteException)
        {
            // A rollback that fails leaves SQLite to roll the journal back when the file is next opened.
        }
    }

    private void Begin()
    {
        if (m_Begun) return;
        // One left open by a rollback that failed would make every later begin fail.
        if (m_Box.InTransaction) m_Box.Run(DBStatement.Rollback);
        m_Box.Run(DBStatement.Begin);
        m_Begun = true;
    }

    private int Run(DBStatement statement, string table, DBKDItem item)
    {
        Begin();
        var cmd = m_Box.Statement(statement, table);
        cmd.Parameters[0].Value = item.key;
        cmd.Parameters[1].Value = item.data ?? Array.Empty<byte>();
        return cmd.ExecuteNonQuery();
    }
}
