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
/// errors here; they do not throw.
/// </remarks>
public static unsafe class CoreLib
{
    public const string LibraryName = "libgamecore.so";

    /// <summary>Patch progress, 0 to 1; the library calls it on the thread applying the patch.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void core_PatchPrgsUpdate(float prgs);

    /// <summary>The library's status of the last lifecycle call made on the calling thread.</summary>
    internal enum Status
    {
        Ok = 0,
        NotInitialised = 1,
        AlreadyInitialised = 2,
        NullArgument = 3,
        OutOfMemory = 4,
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
        ReportStatus("core_SetAppPath");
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
            s_GetAppDataPath = s_GetPersistentPath = 0;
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
