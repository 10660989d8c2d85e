using Framework.App;

namespace Velbrook.IBOXDB;

/// <summary>One entry of the commit queue: the transaction and the callback told its outcome (may be null).</summary>
[LuaExport]
public class TransactionItem
{
    public IBoxDBTransaction boxTransaction;
    public Action<int, int, string>? commitCB;

    public TransactionItem(IBoxDBTransaction boxTransaction, Action<int, int, string>? commitCB)
    {
        this.boxTransaction = boxTransaction;
        this.commitCB = commitCB;
    }

    /// <summary>The queue generation the entry was queued in; a cleared queue starts a new one.</summary>
    internal int Generation;

    /// <summary>Worker thread only: the commit went through, so a second hand-over must not apply it again.</summary>
    internal bool Committed;
}
