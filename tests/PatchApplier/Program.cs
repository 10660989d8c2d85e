using System.Globalization;
using System.Runtime.InteropServices;
using Framework.Update;

// Usage: PatchApplier <persistent data folder> <patch file> <file operation to be killed at, 0 for none> [map <chapter id> <version>]
// Starts the core on the folder (which finishes or discards an earlier interrupted patch), applies and saves the
// patch, and prints "ok <file operations>" or "failed <reason>". The library kills the process (SIGKILL) just
// before the chosen file operation, as a crash or a task killer would.
// With "map", the patch is a map chapter's: applied and recorded in patch/map_patch_ver.txt the way the game does it.
if ((args.Length != 3 && args.Length != 6) || !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out int killAt))
{
    Console.Error.WriteLine("usage: PatchApplier <persistent data folder> <patch file> <kill at operation>");
    return 2;
}

CoreLib.InitCore();
CoreLib.core_SetAppPath(args[0], args[0]);
unsafe
{
    // The test hook is not part of the wrapper; the same loaded library answers it.
    nint library = NativeLibrary.Load(Path.Combine(AppContext.BaseDirectory, CoreLib.LibraryName));
    var setFault = (delegate* unmanaged[Cdecl]<int, int, void>)NativeLibrary.GetExport(library, "core_SetFaultInjection");
    var operations = (delegate* unmanaged[Cdecl]<int>)NativeLibrary.GetExport(library, "core_GetFileOperationCount");
    setFault(killAt, killAt > 0 ? 2 : 0);

    bool ok = args.Length == 6
        ? DownLoadMapPatch.ApplyAndRecord(args[1], int.Parse(args[4], CultureInfo.InvariantCulture), int.Parse(args[5], CultureInfo.InvariantCulture),
            Path.Combine(args[0], "patch", "map_patch_ver.txt"))
        : CoreLib.core_ApplyPatch(args[1], null) && CoreLib.core_SaveFilePackPatch();
    CoreLib.core_CloseFilePack();
    Console.Out.WriteLine(ok ? "ok " + operations() : "failed");
    return ok ? 0 : 1;
}
