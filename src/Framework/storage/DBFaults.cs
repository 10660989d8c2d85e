using Microsoft.Data.Sqlite;

namespace Velbrook.IBOXDB;

/// <summary>Maps what the store threw to the scripts' result code and to the fault the reactions need.</summary>
internal static class DBFaults
{
    /// <summary>The text the boot object's log watcher answers with the swap-file repair.</summary>
    public const string BrokenText = "SwapFileIsBroken DBFile";

    private const int SQLITE_BUSY = 5;
    private const int SQLITE_LOCKED = 6;
    private const int SQLITE_NOMEM = 7;
    private const int SQLITE_READONLY = 8;
    private const int SQLITE_IOERR = 10;
    private const int SQLITE_CORRUPT = 11;
    private const int SQLITE_FULL = 13;
    private const int SQLITE_CANTOPEN = 14;
    private const int SQLITE_PROTOCOL = 15;
    private const int SQLITE_CONSTRAINT = 19;
    private const int SQLITE_NOTADB = 26;
    private const int SQLITE_CONSTRAINT_PRIMARYKEY = 1555;
    private const int SQLITE_CONSTRAINT_UNIQUE = 2067;
    private const int ENOSPC = 28;
    private const int ERROR_HANDLE_DISK_FULL = 39;
    private const int ERROR_DISK_FULL = 112;

    public static DBFault Classify(Exception ex)
    {
        switch (ex)
        {
            case SqliteException se:
                switch (se.SqliteErrorCode)
                {
                    case SQLITE_CONSTRAINT:
                        return se.SqliteExtendedErrorCode is SQLITE_CONSTRAINT_PRIMARYKEY or SQLITE_CONSTRAINT_UNIQUE
                            ? DBFault.Duplicate
                            : DBFault.Other;
                    case SQLITE_BUSY:
                    case SQLITE_LOCKED:
                        return DBFault.Conflict;
                    case SQLITE_FULL:
                        return DBFault.DiskFull;
                    case SQLITE_NOMEM:
                    case SQLITE_READONLY:
                    case SQLITE_IOERR:
                    case SQLITE_CANTOPEN:
                    case SQLITE_PROTOCOL:
                        return DBFault.Io;
                    case SQLITE_CORRUPT:
                    case SQLITE_NOTADB:
                        return DBFault.Broken;
                    default:
                        return DBFault.Other;
                }
            case IOException io:
                return IsOutOfSpace(io.HResult) ? DBFault.DiskFull : DBFault.Io;
            case DBActionException or ArgumentException:
                return DBFault.Other;
            default:
                // Not known to be the transaction's fault: it stays, and the bound stops the retries.
                return DBFault.Io;
        }
    }

    public static int ResultCode(DBFault fault) => fault switch
    {
        DBFault.None => (int)DBErrorCode.OK,
        DBFault.Conflict or DBFault.Duplicate => (int)DBErrorCode.CONFLICT,
        _ => (int)DBErrorCode.UNKNOW,
    };

    /// <summary>
    /// True for a failure of the store or the disk, which a later attempt of the same transaction can get past
    /// (another writer lets go, space is freed, the damaged file is repaired); false when the transaction itself
    /// is at fault and would fail the same way on every attempt.
    /// </summary>
    public static bool CanPassOnRetry(DBFault fault) => fault is DBFault.Conflict or DBFault.DiskFull or DBFault.Broken or DBFault.Io;

    /// <summary>The message handed to the scripts; a damaged file carries the swap-file text.</summary>
    public static string Message(Exception ex, DBFault fault) =>
        fault == DBFault.Broken ? BrokenText + ": " + ex.Message : ex.Message;

    private static bool IsOutOfSpace(int hresult)
    {
        // Unix reports the errno itself; Windows wraps its error code in a Win32 HRESULT.
        if (hresult == ENOSPC) return true;
        var bits = unchecked((uint)hresult);
        return bits >> 16 == 0x8007 && (bits & 0xFFFF) is ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL;
    }
}
