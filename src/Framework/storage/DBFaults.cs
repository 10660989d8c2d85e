using Microsoft.Data.Sqlite;

namespace Velbrook.IBOXDB;

/// <summary>Maps what the store threw to the scripts' result code and to the fault the reactions need.</summary>
internal static class DBFaults
{
    /// <summary>The text the boot object's log watcher answers with the swap-file repair.</summary>
    public const string BrokenText = "SwapFileIsBroken DBFile";

    private const int SQLITE_BUSY = 5;
    private const int SQLITE_LOCKED = 6;
    private const int SQLITE_CORRUPT = 11;
    private const int SQLITE_FULL = 13;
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
                            ? DBFault.Conflict
                            : DBFault.Other;
                    case SQLITE_BUSY:
                    case SQLITE_LOCKED:
                        return DBFault.Conflict;
                    case SQLITE_FULL:
                        return DBFault.DiskFull;
                    case SQLITE_CORRUPT:
                    case SQLITE_NOTADB:
                        return DBFault.Broken;
                    default:
                        return DBFault.Other;
                }
            case IOException io when IsOutOfSpace(io.HResult):
                return DBFault.DiskFull;
            default:
                return DBFault.Other;
        }
    }

    public static int ResultCode(DBFault fault) => fault switch
    {
        DBFault.None => (int)DBErrorCode.OK,
        DBFault.Conflict => (int)DBErrorCode.CONFLICT,
        _ => (int)DBErrorCode.UNKNOW,
    };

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
