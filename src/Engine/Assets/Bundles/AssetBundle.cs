namespace HostEngine.Assets;

/// <summary>
/// A loaded bundle file: named entries (textures with their sprites, prefabs, scenes, fonts, sounds, texts,
/// materials, shaders) decoded into engine objects on first use and kept until the bundle is unloaded. One file is
/// loaded once at a time: a second load of a file that is loaded, or still loading, fails.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly object s_Lock = new();
    // Full path -> the bundle loaded from it, or null while its load is in flight.
    private static readonly Dictionary<string, AssetBundle?> s_ByPath = new(StringComparer.Ordinal);

    private readonly BundleFile m_File;
    private readonly Dictionary<string, int> m_ByEntryName = new(StringComparer.Ordinal);
    private readonly Lazy<EngineObject[]>[] m_Decoded;
    private volatile bool m_Unloaded;

    private AssetBundle(string path, BundleFile file)
    {
        this.path = path;
        m_File = file;
        name = Path.GetFileName(path);
        m_Decoded = new Lazy<EngineObject[]>[file.Entries.Count];
        for (var i = 0; i < file.Entries.Count; i++)
        {
            var entry = file.Entries[i];
            m_ByEntryName[entry.Name] = i;
            m_Decoded[i] = new Lazy<EngineObject[]>(() => AssetDecoder.Decode(entry, this), LazyThreadSafetyMode.ExecutionAndPublication);
        }
    }

    /// <summary>The asset key the bundle was built for.</summary>
    public string key => m_File.Key;

    /// <summary>The full path of the file it was loaded from.</summary>
    public string path { get; }

    public bool isUnloaded => m_Unloaded;

    /// <summary>Loads a bundle file now. Returns null, after logging why, when it is missing, damaged or already loaded.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Debug.LogError("AssetBundle.LoadFromFile: no path given");
            return null;
        }
        var full = Path.GetFullPath(path);
        if (!Reserve(full, out var why))
        {
            Debug.LogError($"AssetBundle.LoadFromFile: {why}");
            return null;
        }
        BundleFile file;
        try
        {
            file = BundleFile.ReadFile(full);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            ReleaseReservation(full);
            Debug.LogError($"AssetBundle.LoadFromFile: {ex.Message}");
            return null;
        }
        return Publish(full, file);
    }

    /// <summary>
    /// Starts loading a bundle file on a pool thread. Null only for an empty path; every other failure completes the
    /// request with a null bundle and an error.
    /// </summary>
    public static AssetBundleCreateRequest? LoadFromFileAsync(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var full = Path.GetFullPath(path);
        if (!Reserve(full, out var why))
            return new AssetBundleCreateRequest(full, Task.FromException<BundleFile>(new InvalidOperationException(why)), holdsReservation: false);
        return new AssetBundleCreateRequest(full, Task.Run(() => BundleFile.ReadFile(full)), holdsReservation: true);
    }

    /// <summary>Every bundle loaded and not yet unloaded.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (s_Lock) return s_ByPath.Values.Where(b => b is not null).Select(b => b!).ToArray();
    }

    /// <summary>The loaded bundle built for that asset key, or null.</summary>
    public static AssetBundle? FindLoaded(string key)
    {
        lock (s_Lock)
        {
            foreach (var b in s_ByPath.Values)
            {
                if (b is not null && string.Equals(b.key, key, StringComparison.Ordinal)) return b;
            }
        }
        return null;
    }

    /// <summary>The entry names (file names with their extensions).</summary>
    public string[] GetAllAssetNames() => m_File.Entries.Select(e => e.Name).ToArray();

    public bool Contains(string assetName) => FindEntries(assetName).Any();

    public EngineObject? LoadAsset(string assetName) => LoadAsset(assetName, typeof(EngineObject));

    public T? LoadAsset<T>(string assetName) where T : EngineObject => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>
    /// The first asset of that name assignable to the type: an entry whose file name or name without extension is
    /// <paramref name="assetName"/>, else a sprite of that name inside one of the bundle's pictures.
    /// </summary>
    public EngineObject? LoadAsset(string assetName, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckLoaded()) return null;
        if (string.IsNullOrEmpty(assetName)) return null;
        foreach (var i in FindEntries(assetName))
        {
            var found = Decoded(i).FirstOrDefault(type.IsInstanceOfType);
            if (found is not null) return found;
        }
        for (var i = 0; i < m_File.Entries.Count; i++)
        {
            if (m_File.Entries[i].Kind != BundleEntryKind.Texture) continue;
            var found = Decoded(i).FirstOrDefault(o => type.IsInstanceOfType(o) && o.name == assetName);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every asset of the bundle, in entry order (a picture comes before its sprites).</summary>
    public EngineObject[] LoadAllAssets() => LoadAllAssets(typeof(EngineObject));

    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    public EngineObject[] LoadAllAssets(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckLoaded()) return Array.Empty<EngineObject>();
        var all = new List<EngineObject>();
        for (var i = 0; i < m_File.Entries.Count; i++) all.AddRange(Decoded(i).Where(type.IsInstanceOfType));
        return all.ToArray();
    }

    /// <summary>Decodes the named asset on a pool thread; the request hands it out on the main thread.</summary>
    public AssetBundleRequest LoadAssetAsync(string assetName, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var entries = m_Unloaded || string.IsNullOrEmpty(assetName) ? Array.Empty<int>() : FindEntries(assetName).ToArray();
        // A sprite inside a picture is found only by decoding the pictures.
        var warm = entries.Length > 0 ? entries : TextureEntries();
        return new AssetBundleRequest(this, assetName ?? string.Empty, type, Task.Run(() => Warm(warm)));
    }

    public AssetBundleRequest LoadAllAssetsAsync(Type? type = null)
    {
        var all = Enumerable.Range(0, m_File.Entries.Count).ToArray();
        return new AssetBundleRequest(this, null, type ?? typeof(EngineObject), Task.Run(() => Warm(all)));
    }

    /// <summary>
    /// Unloads the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is destroyed as
    /// well; without, loaded assets stay usable but are no longer tied to the bundle.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (m_Unloaded) return;
        m_Unloaded = true;
        lock (s_Lock)
        {
            if (s_ByPath.TryGetValue(path, out var b) && ReferenceEquals(b, this)) s_ByPath.Remove(path);
        }
        if (unloadAllLoadedObjects)
        {
            foreach (var lazy in m_Decoded)
            {
                if (!lazy.IsValueCreated) continue;
                foreach (var obj in lazy.Value) obj.IsDestroyed = true;
            }
        }
        IsDestroyed = true;
    }

    /// <summary>Forgets every loaded bundle (a new engine world starts with none).</summary>
    internal static void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllLoadedObjects);
    }

    internal static AssetBundle Publish(string fullPath, BundleFile file)
    {
        var bundle = new AssetBundle(fullPath, file);
        lock (s_Lock) s_ByPath[fullPath] = bundle;
        return bundle;
    }

    internal static void ReleaseReservation(string fullPath)
    {
        lock (s_Lock)
        {
            if (s_ByPath.TryGetValue(fullPath, out var b) && b is null) s_ByPath.Remove(fullPath);
        }
    }

    private static bool Reserve(string fullPath, out string? why)
    {
        lock (s_Lock)
        {
            if (s_ByPath.TryGetValue(fullPath, out var existing))
            {
                why = existing is null
                    ? $"bundle {fullPath} is already being loaded"
                    : $"bundle {fullPath} is already loaded (unload it before loading the file again)";
                return false;
            }
            s_ByPath[fullPath] = null;
        }
        why = null;
        return true;
    }

    private IEnumerable<int> FindEntries(string assetName)
    {
        if (string.IsNullOrEmpty(assetName)) yield break;
        var exact = m_ByEntryName.TryGetValue(assetName, out var e) ? e : -1;
        if (exact >= 0) yield return exact;
        for (var i = 0; i < m_File.Entries.Count; i++)
        {
            if (i != exact && string.Equals(m_File.Entries[i].Stem, assetName, StringComparison.Ordinal)) yield return i;
        }
    }

    private int[] TextureEntries() =>
        Enumerable.Range(0, m_File.Entries.Count).Where(i => m_File.Entries[i].Kind == BundleEntryKind.Texture).ToArray();

    private void Warm(int[] entries)
    {
        foreach (var i in entries)
        {
            if (m_Unloaded) return;
            try
            {
                _ = m_Decoded[i].Value;
            }
            catch (Exception)
            {
                // Reported on the main thread when the request hands out its result.
            }
        }
    }

    private EngineObject[] Decoded(int index)
    {
        try
        {
            return m_Decoded[index].Value;
        }
        catch (Exception ex)
        {
            Debug.LogError($"AssetBundle {key}: cannot load {m_File.Entries[index].Name}: {ex.Message}");
            return Array.Empty<EngineObject>();
        }
    }

    private bool CheckLoaded()
    {
        if (!m_Unloaded) return true;
        Debug.LogError($"AssetBundle {key}: the bundle has been unloaded");
        return false;
    }
}
