namespace Velbrook.IBOXDB;

/// <summary>Why a database operation failed, as far as the reactions to it care.</summary>
internal enum DBFault
{
    None,

    /// <summary>Another writer holding the file (busy, locked): the scripts' CONFLICT; a retry can pass.</summary>
    Conflict,

    /// <summary>A duplicate key: the scripts' CONFLICT too, but the same transaction fails the same way every time.</summary>
    Duplicate,

    /// <summary>The disk or the file system failed the write (I/O error, cannot open, read-only), or
    /// anything else not known to be the transaction's fault: a retry can pass once it recovers.</summary>
    Io,

    /// <summary>Out of space (SQLITE_FULL, ENOSPC): the only failure reported as "Disk full".</summary>
    DiskFull,

    /// <summary>The file is damaged or not a database: reported with the swap-file text the boot object repairs.</summary>
    Broken,

    /// <summary>The transaction itself cannot be applied (no key, a missing record, an unknown table...): no retry can fix it.</summary>
    Other,
}
