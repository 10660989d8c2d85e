using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace HostEngine;

/// <summary>
/// A string-keyed store of strings, ints and floats kept in one JSON file. Safe to use from any thread; a save
/// writes a temporary file and renames it, so a crash or a failing disk never leaves a half-written store and
/// never loses what the file already held. Sizes are counted in characters of keys and values: one entry past
/// <see cref="MaxEntryLength"/>, or a change that would take the store past <see cref="MaxStoreLength"/>, is
/// refused with a log line.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>Longest key plus value one entry may hold by default (1 Mi characters).</summary>
    public const int DefaultMaxEntryLength = 1 << 20;

    /// <summary>Most characters all keys and values together may hold by default (8 Mi).</summary>
    public const int DefaultMaxStoreLength = 8 << 20;

    // Serialises the writers of every store: saves are rare and two stores may share a file.
    private static readonly object s_WriteLock = new();

    private readonly object m_Lock = new();
    private readonly Dictionary<string, (char Kind, string Value)> m_Values = new(StringComparer.Ordinal);
    private long m_Length;
    private bool m_Dirty;

    public PreferenceStore(string filePath, int maxEntryLength = DefaultMaxEntryLength, int maxStoreLength = DefaultMaxStoreLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxEntryLength);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxStoreLength);
        FilePath = filePath;
        MaxEntryLength = maxEntryLength;
        MaxStoreLength = maxStoreLength;
        Load();
    }

    public string FilePath { get; }

    public int MaxEntryLength { get; }

    public int MaxStoreLength { get; }

    public bool HasKey(string key)
    {
        lock (m_Lock) return m_Values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (m_Lock)
        {
            if (!m_Values.Remove(key, out var old)) return;
            m_Length -= key.Length + old.Value.Length;
            m_Dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (m_Lock)
        {
            m_Values.Clear();
            m_Length = 0;
            m_Dirty = true;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (m_Lock) return m_Values.TryGetValue(key, out var v) && v.Kind == 's' ? v.Value : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (m_Lock)
        {
            return m_Values.TryGetValue(key, out var v) && v.Kind == 'i' && int.TryParse(v.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)
                ? i
                : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (m_Lock)
        {
            return m_Values.TryGetValue(key, out var v) && v.Kind == 'f' && float.TryParse(v.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
                ? f
                : defaultValue;
        }
    }

    /// <summary>Sets a string; false (with a log line, the old value kept) when it is over a size limit.</summary>
    public bool SetString(string key, string value) => Set(key, 's', value ?? string.Empty);

    public bool SetInt(string key, int value) => Set(key, 'i', value.ToString(CultureInfo.InvariantCulture));

    public bool SetFloat(string key, float value) => Set(key, 'f', value.ToString("R", CultureInfo.InvariantCulture));

    private bool Set(string key, char kind, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        long entry = key.Length + value.Length;
        if (entry > MaxEntryLength)
        {
            Debug.LogError($"PlayerPrefs: refused \"{Shorten(key)}\": {entry} characters, over the limit of {MaxEntryLength} for one entry");
            return false;
        }
        lock (m_Lock)
        {
            var length = m_Length + entry - (m_Values.TryGetValue(key, out var old) ? key.Length + old.Value.Length : 0);
            if (length > MaxStoreLength)
            {
                Debug.LogError($"PlayerPrefs: refused \"{Shorten(key)}\": the store would hold {length} characters, over its limit of {MaxStoreLength}");
                return false;
            }
            m_Values[key] = (kind, value);
            m_Length = length;
            m_Dirty = true;
            return true;
        }
    }

    /// <summary>
    /// Writes the store to its file when anything changed since the last save. A failing write is logged and
    /// reported as false, never thrown: the file keeps what it held and the next save tries again.
    /// </summary>
    public bool Save()
    {
        byte[] json;
        lock (m_Lock)
        {
            if (!m_Dirty && SafeExists(FilePath)) return true;
            var root = new JsonObject();
            foreach (var (key, (kind, value)) in m_Values)
            {
                root[key] = new JsonObject { ["t"] = kind.ToString(), ["v"] = value };
            }
            json = Encoding.UTF8.GetBytes(root.ToJsonString());
            m_Dirty = false;
        }
        lock (s_WriteLock)
        {
            var temp = FilePath + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(json);
                    stream.Flush(true); // on the disk before the rename makes it the store
                }
                File.Move(temp, FilePath, true);
                return true;
            }
            catch (Exception ex)
            {
                lock (m_Lock) m_Dirty = true;
                try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception) { /* the next save replaces it */ }
                Debug.LogError($"PlayerPrefs: could not save {FilePath}: {ex.Message}");
                return false;
            }
        }
    }

    private void Load()
    {
        if (!SafeExists(FilePath)) return;
        var dropped = 0;
        try
        {
            // Escapes may spell one character in up to six, so this bounds what an allowed store takes on disk.
            var limit = 6L * MaxStoreLength + 1024;
            var size = new FileInfo(FilePath).Length;
            if (size > limit) throw new InvalidDataException($"the file has {size} bytes, more than a store within its limit takes");
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file does not hold an object");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var index = 0;
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                index++;
                if (!TryReadName(property, out var key))
                {
                    dropped++;
                    Debug.LogError($"PlayerPrefs: dropped entry {index} of {FilePath}: its key is not readable text");
                    continue;
                }
                // Which of two values under one key is the real one cannot be told, so the file is broken.
                if (!seen.Add(key)) throw new InvalidDataException($"the key \"{Shorten(key)}\" is repeated");
                var reason = TryReadEntry(property.Value, out var kind, out var value);
                if (reason is null && key.Length + value.Length > MaxEntryLength) reason = $"over the limit of {MaxEntryLength} characters for one entry";
                if (reason is not null)
                {
                    dropped++;
                    Debug.LogError($"PlayerPrefs: dropped entry \"{Shorten(key)}\" of {FilePath}: {reason}");
                    continue;
                }
                m_Values[key] = (kind, value);
                m_Length += key.Length + value.Length;
            }
            if (m_Length > MaxStoreLength) throw new InvalidDataException($"the store holds {m_Length} characters, over its limit of {MaxStoreLength}");
        }
        catch (Exception ex)
        {
            // Keep the unreadable file for inspection instead of overwriting it.
            var aside = FilePath + ".broken";
            Debug.LogError($"PlayerPrefs: could not read {FilePath} ({ex.Message}); kept it as {aside}");
            try { File.Move(FilePath, aside, true); } catch (Exception) { /* a save replaces it; the error is logged */ }
            m_Values.Clear();
            m_Length = 0;
            return;
        }
        if (dropped > 0)
        {
            // The rest is in use; a copy keeps what was dropped for inspection.
            var copy = FilePath + ".broken";
            try { File.Copy(FilePath, copy, true); } catch (Exception) { /* the drops are logged */ }
            Debug.LogError($"PlayerPrefs: {dropped} unreadable entries of {FilePath} dropped, the others kept; a copy of the file is at {copy}");
        }
    }

    private static bool TryReadName(JsonProperty property, out string name)
    {
        try
        {
            name = property.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = string.Empty;
            return false;
        }
    }

    /// <summary>Reads one entry; returns why it cannot be used, or null.</summary>
    private static string? TryReadEntry(JsonElement entry, out char kind, out string value)
    {
        kind = default;
        value = string.Empty;
        if (entry.ValueKind != JsonValueKind.Object) return "not an object";
        if (!entry.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String) return "no kind";
        if (!entry.TryGetProperty("v", out var v) || v.ValueKind != JsonValueKind.String) return "no value";
        string kindText;
        try
        {
            kindText = t.GetString()!;
            value = v.GetString()!;
        }
        catch (InvalidOperationException)
        {
            return "not readable text";
        }
        if (kindText is not ("s" or "i" or "f")) return $"unknown kind \"{Shorten(kindText)}\"";
        kind = kindText[0];
        if (kind == 'i' && !int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) return "not an int";
        if (kind == 'f' && !float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out _)) return "not a float";
        return null;
    }

    private static bool SafeExists(string path)
    {
        try { return File.Exists(path); }
        catch (Exception) { return false; }
    }

    private static string Shorten(string text) => text.Length <= 64 ? text : text[..64] + "...";
}
