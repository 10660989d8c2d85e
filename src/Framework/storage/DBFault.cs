namespace Velbrook.IBOXDB;

/// <summary>Why a database operation failed, as far as the reactions to it care.</summary>
internal enum DBFault
{
    None,

    /// <summary>A duplicate key or another writer holding the file: the scripts' CONFLICT.</summary>
    Conflict,

    /// <summary>Out of space (SQLITE_FULL, ENOSPC): the only failure reported as "Disk full".</summary>
    DiskFull,

    /// <summary>The file is damaged or not a database: reported with the swap-file text the boot object repairs.</summary>
    Broken,

    Other,
}
