using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Framework.Update;

/// <summary>
/// The C interface of the native companion library (libgamecore.so). Each function is looked up
/// by name on its first use, so a library that lacks a function only fails when that function is
/// called.
/// </summary>
/// <remarks>
/// Binding failures are logged ("CoreLib: ...") and thrown: <see cref="DllNotFoundException"/> when
/// the library cannot be loaded, <see cref="EntryPointNotFoundException"/> when it lacks the
/// function. Calls made in the wrong order (paths before <see cref="InitCore"/> or after
/// <see cref="DestroyCore"/>, a second init, a null path) are ignored by the library and logged as
/// errors here; they do not throw. A patch that cannot be applied or saved makes the call return false
/// and logs a warning with the library's reason.
/// </remarks>
public static unsafe class CoreLib
{
    public const string LibraryName = "libgamecore.so";

    /// <summary>Patch progress, 0 to 1; the library calls it on the thread applying the patch.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void core_PatchPrgsUpdate(float prgs);

    /// <summary>The library's status of the last call made on the calling thread.</summary>
    internal enum Status
    {
        Ok = 0,
        NotInitialised = 1,
        AlreadyInitialised = 2,
        NullArgument = 3,
        OutOfMemory = 4,
        NoAppPath = 5,
        Busy = 6,
        PatchPending = 7,
        BadPatch = 8,
        BadPath = 9,
        Conflict = 10,
        Io = 11,
    }

    /// <summary>What the library's test hook does to the chosen file operation.</summary>
    internal enum FaultMode
    {
        None = 0,
        Fail = 1,
        Kill = 2,
    }

    private static readonly object s_Lock = new();
    private static string s_LibraryName = LibraryName;
    private static nint s_Library;
    private static nint s_Init;
    private static nint s_Destroy;
    private static nint s_SetAppPath;
    private static nint s_GetLastStatus;
    private static nint s_IsInitialised;
    private static nint s_GetAppDataPath;
    private static nint s_GetPersistentPath;
    private static nint s_GetLastMessage;
    private static nint s_ApplyPatch;
    private static nint s_SaveFilePackPatch;
    private static nint s_CloseFilePack;
    private static nint s_SetFaultInjection;
    private static nint s_GetFileOperationCount;

    // The progress callback of the patch being applied on this thread; the library calls back on it.
    [ThreadStatic] private static core_PatchPrgsUpdate? t_Progress;

    public static void InitCore()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind("core_Init", ref s_Init))();
        ReportStatus("core_Init");
    }

    public static void DestroyCore()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind("core_Destroy", ref s_Destroy))();
        ReportStatus("core_Destroy");
    }

    /// <summary>Hands the library the app data path and the persistent data path (UTF-8).</summary>
    public static void core_SetAppPath(string? appDataPath, string? appPersistentPath)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind("core_SetAppPath", ref s_SetAppPath);
        // C would read such a path only up to the NUL, i.e. a different folder.
        if (appDataPath?.Contains('\0') == true || appPersistentPath?.Contains('\0') == true)
        {
            HostEngine.Debug.LogError("CoreLib: core_SetAppPath ignored: a path contains a NUL character");
            return;
        }
        byte[]? data = ToUtf8z(appDataPath);
        byte[]? persistent = ToUtf8z(appPersistentPath);
        fixed (byte* d = data, p = persistent)
        {
            fn(d, p);
        }
        if (LastStatus == Status.Io && GetLastMessage() is { Length: > 0 } reason)
        {
            // The paths are taken; only finishing what an interrupted patch left went wrong.
            HostEngine.Debug.LogError($"CoreLib: core_SetAppPath: an interrupted patch could not be finished: {reason}");
            return;
        }
        ReportStatus("core_SetAppPath");
    }

    /// <summary>
    /// Checks the patch file whole and stages its content in the patch folder; the installed files change only
    /// with <see cref="core_SaveFilePackPatch"/>. <paramref name="update"/> gets 0 to 1 on the calling thread
    /// during the call; an exception it throws is logged and the patch goes on.
    /// </summary>
    public static bool core_ApplyPatch(string? patchFile, core_PatchPrgsUpdate? update)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, delegate* unmanaged[Cdecl]<float, void>, int>)Bind("core_ApplyPatch", ref s_ApplyPatch);
        if (patchFile?.Contains('\0') == true)
        {
            HostEngine.Debug.LogError("CoreLib: core_ApplyPatch ignored: the path contains a NUL character");
            return false;
        }
        byte[]? file = ToUtf8z(patchFile);
        core_PatchPrgsUpdate? outer = t_Progress;
        t_Progress = update;
        int result;
        try
        {
            fixed (byte* f = file)
            {
                result = fn(f, update is null ? null : &OnProgress);
            }
        }
        finally
        {
            t_Progress = outer;
        }
        return Report("core_ApplyPatch", result != 0);
    }

    /// <summary>Commits the applied patch into the patch folder; true also when nothing was applied.</summary>
    public static bool core_SaveFilePackPatch()
    {
        int result = ((delegate* unmanaged[Cdecl]<int>)Bind("core_SaveFilePackPatch", ref s_SaveFilePackPatch))();
        return Report("core_SaveFilePackPatch", result != 0);
    }

    /// <summary>Releases the file pack; a patch applied and not saved is dropped.</summary>
    public static void core_CloseFilePack()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind("core_CloseFilePack", ref s_CloseFilePack))();
        ReportStatus("core_CloseFilePack");
    }

    /// <summary>The library's reason for the last status on the calling thread; empty after success.</summary>
    internal static string GetLastMessage() => ReadPath("core_GetLastMessage", ref s_GetLastMessage) ?? "";

    /// <summary>Test hook: count the library's file operations from now on and fail (or kill the process at) the N-th.</summary>
    internal static void SetFaultInjection(int atOperation, FaultMode mode) =>
        ((delegate* unmanaged[Cdecl]<int, int, void>)Bind("core_SetFaultInjection", ref s_SetFaultInjection))(atOperation, (int)mode);

    /// <summary>Test hook: file operations since the last <see cref="SetFaultInjection"/>.</summary>
    internal static int FileOperationCount =>
        ((delegate* unmanaged[Cdecl]<int>)Bind("core_GetFileOperationCount", ref s_GetFileOperationCount))();

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnProgress(float prgs)
    {
        // An exception must not unwind through the native frames.
        try
        {
            t_Progress?.Invoke(prgs);
        }
        catch (Exception ex)
        {
            HostEngine.Debug.LogError($"CoreLib: the patch progress callback failed: {ex}");
        }
    }

    // Misuse is an error (the caller's bug); a patch that does not go in is a warning (the patcher reacts).
    private static bool Report(string function, bool ok)
    {
        if (ok) return true;
        Status status = LastStatus;
        if (status is Status.BadPatch or Status.BadPath or Status.Conflict or Status.Io or Status.OutOfMemory)
        {
            HostEngine.Debug.LogWarning($"CoreLib: {function} failed: {GetLastMessage()}");
        }
        else
        {
            ReportStatus(function);
        }
        return false;
    }

    internal static Status LastStatus =>
        (Status)((delegate* unmanaged[Cdecl]<int>)Bind("core_GetLastStatus", ref s_GetLastStatus))();

    internal static bool IsCoreInitialised =>
        ((delegate* unmanaged[Cdecl]<int>)Bind("core_IsInitialised", ref s_IsInitialised))() != 0;

    /// <summary>The app data path the library holds; null when none is set.</summary>
    internal static string? GetAppDataPath() => ReadPath("core_GetAppDataPath", ref s_GetAppDataPath);

    /// <summary>The persistent data path the library holds; null when none is set.</summary>
    internal static string? GetPersistentPath() => ReadPath("core_GetPersistentPath", ref s_GetPersistentPath);

    /// <summary>Points the bindings at another library (by file name or path); they bind again on next use.</summary>
    internal static void BindTo(string libraryName)
    {
        lock (s_Lock)
        {
            // The old handle stays loaded: unloading would drop the library's state.
            s_LibraryName = libraryName;
            s_Library = 0;
            s_Init = s_Destroy = s_SetAppPath = s_GetLastStatus = s_IsInitialised = 0;
            s_GetAppDataPath = s_GetPersistentPath = s_GetLastMessage = 0;
            s_ApplyPatch = s_SaveFilePackPatch = s_CloseFilePack = s_SetFaultInjection = s_GetFileOperationCount = 0;
        }
    }

    private static void ReportStatus(string function)
    {
        Status status = LastStatus;
        if (status == Status.Ok) return;
        string reason = status switch
        {
            Status.NotInitialised => "the core is not initialised",
            Status.AlreadyInitialised => "the core is already initialised",
            Status.NullArgument => "a path is null",
            Status.OutOfMemory => "out of memory",
            Status.NoAppPath => "no app path is set",
            Status.Busy => "called from inside the patch progress callback",
            Status.PatchPending => "the patch applied before is not saved yet",
            _ => $"status {(int)status}",
        };
        HostEngine.Debug.LogError($"CoreLib: {function} ignored: {reason}");
    }

    private static string? ReadPath(string function, ref nint slot)
    {
        var fn = (delegate* unmanaged[Cdecl]<byte*, int, int>)Bind(function, ref slot);
        int length = fn(null, 0);
        while (length >= 0)
        {
            var buffer = new byte[length + 1];
            int now;
            fixed (byte* b = buffer)
            {
                now = fn(b, buffer.Length);
            }
            if (now < 0) return null;
            // A longer path may have been set between the two calls; ask again with room for it.
            if (now <= length) return Encoding.UTF8.GetString(buffer, 0, now);
            length = now;
        }
        return null;
    }

    private static byte[]? ToUtf8z(string? text)
    {
        if (text is null) return null;
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    private static nint Bind(string function, ref nint slot)
    {
        nint address = Volatile.Read(ref slot);
        if (address != 0) return address;
        lock (s_Lock)
        {
            if (slot != 0) return slot;
            nint library = Load();
            if (!NativeLibrary.TryGetExport(library, function, out address))
            {
                string message = $"CoreLib: function {function} not found in {s_LibraryName}";
                HostEngine.Debug.LogError(message);
                throw new EntryPointNotFoundException(message);
            }
            Volatile.Write(ref slot, address);
            return address;
        }
    }

    // Called under s_Lock. The copy beside the assemblies comes first; then the usual search.
    private static nint Load()
    {
        if (s_Library != 0) return s_Library;
        string local = Path.Combine(AppContext.BaseDirectory, s_LibraryName);
        string? localError = null;
        if (File.Exists(local))
        {
            try
            {
                s_Library = NativeLibrary.Load(local);
                return s_Library;
            }
            catch (Exception ex) when (ex is DllNotFoundException or BadImageFormatException)
            {
                localError = ex.Message;
            }
        }
        if (NativeLibrary.TryLoad(s_LibraryName, typeof(CoreLib).Assembly, null, out nint handle))
        {
            s_Library = handle;
            return handle;
        }
        string message = localError is null
            ? $"CoreLib: native library {s_LibraryName} not found in {AppContext.BaseDirectory} nor on the library search path"
            : $"CoreLib: native library {local} could not be loaded: {localError}";
        HostEngine.Debug.LogError(message);
        throw new DllNotFoundException(message);
    }
}
