using HostEngine;

namespace Framework.Update;

/// <summary>The patcher's folders and flags under the persistent data directory.</summary>
public static class DizazoUtil
{
    /// <summary>Root of all patcher files: the persistent data directory.</summary>
    public static string BasePersistentDataPath => Application.persistentDataPath;
}
