namespace Velbrook.IBOXDB;

/// <summary>A recorded action that cannot be applied (no key, no record, nothing to update).</summary>
public sealed class DBActionException : Exception
{
    public DBActionException(string message) : base(message)
    {
    }
}
