using Framework.App;

namespace Velbrook.IBOXDB;

/// <summary>
/// A group of table actions committed together, in recording order, on the worker. Recording touches nothing;
/// the commit applies every action and commits, or leaves the database as it was. The commit itself runs on the
/// worker.
/// </summary>
[LuaExport]
public class IBoxDBTransaction
{
    private static int TransactionHandleID;

    public List<DBAction> m_Actions = new();
    public int m_TransactionHandleID;

    /// <summary>Set once the actions have been applied (informational).</summary>
    public bool m_HasFillCommit;

    public IBoxDBTransaction()
    {
        m_TransactionHandleID = transactionHandleID;
    }

    /// <summary>Takes and returns the next id: reading it uses up a number.</summary>
    public static int transactionHandleID => Interlocked.Increment(ref TransactionHandleID);

    /// <summary>What the last commit ran into (for the reactions on the main thread).</summary>
    internal DBFault LastFault { get; private set; }

    public int TransactionID() => m_TransactionHandleID;

    public void Insert(string table, DBKDItem item, int fixedLength) =>
        m_Actions.Add(new DBAction(DBActionKind.Insert, table, item, item?.key, fixedLength));

    public void Replace(string table, DBKDItem item) =>
        m_Actions.Add(new DBAction(DBActionKind.Replace, table, item, item?.key));

    public void Update(string table, DBKDItem item) =>
        m_Actions.Add(new DBAction(DBActionKind.Update, table, item, item?.key));

    /// <summary>The keyless form: it deletes nothing and fails the commit, so a table is never emptied by mistake.</summary>
    public void Delete(string table) =>
        m_Actions.Add(new DBAction(DBActionKind.Delete, table, null, null));

    /// <summary>Deletes the record with this key (none there is fine).</summary>
    public void Delete(string table, string key) =>
        m_Actions.Add(new DBAction(DBActionKind.Delete, table, null, key));

    /// <summary>
    /// Worker thread. Applies the actions in order and commits the box. 0 on success; 10 for a duplicate key or
    /// another writer holding the file; 1 for anything else. errorMsg is "" on success, else the failure's message.
    /// </summary>
    public int Commit(DBBox box, ref string errorMsg)
    {
        try
        {
            foreach (var action in m_Actions) action.ApplyTo(box);
            m_HasFillCommit = true;
            box.Commit();
            errorMsg = string.Empty;
            LastFault = DBFault.None;
            return (int)DBErrorCode.OK;
        }
        catch (Exception ex)
        {
            var fault = DBFaults.Classify(ex);
            LastFault = fault;
            errorMsg = DBFaults.Message(ex, fault);
            return DBFaults.ResultCode(fault);
        }
    }
}
