using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace HostEngine;

/// <summary>
/// A string-keyed store of strings, ints and floats kept in one JSON file. Safe to use from any thread; a save
/// writes a temporary file and renames it, so a crash never leaves a half-written store.
/// </summary>
public sealed class PreferenceStore
{
    private readonly object m_Lock = new();
    private readonly Dictionary<string, (char Kind, string Value)> m_Values = new(StringComparer.Ordinal);
    private bool m_Dirty;

    public PreferenceStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    public string FilePath { get; }

    public bool HasKey(string key)
    {
        lock (m_Lock) return m_Values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (m_Lock) m_Dirty |= m_Values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (m_Lock)
        {
            m_Values.Clear();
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

    public void SetString(string key, string value) => Set(key, 's', value ?? string.Empty);

    public void SetInt(string key, int value) => Set(key, 'i', value.ToString(CultureInfo.InvariantCulture));

    public void SetFloat(string key, float value) => Set(key, 'f', value.ToString("R", CultureInfo.InvariantCulture));

    private void Set(string key, char kind, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Lock)
        {
            m_Values[key] = (kind, value);
            m_Dirty = true;
        }
    }

    /// <summary>Writes the store to its file when anything changed since the last save.</summary>
    public void Save()
    {
        string json;
        lock (m_Lock)
        {
            if (!m_Dirty && File.Exists(FilePath)) return;
            var root = new JsonObject();
            foreach (var (key, (kind, value)) in m_Values)
            {
                root[key] = new JsonObject { ["t"] = kind.ToString(), ["v"] = value };
            }
            json = root.ToJsonString();
            m_Dirty = false;
        }
        // One writer at a time; the rename makes the new file appear whole.
        lock (FilePath)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                var temp = FilePath + ".tmp";
                File.WriteAllText(temp, json);
                File.Move(temp, FilePath, true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                lock (m_Lock) m_Dirty = true;
                Debug.LogError($"PlayerPrefs: could not save {FilePath}: {ex.Message}");
            }
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                ?? throw new JsonException("the file does not hold an object");
            foreach (var (key, node) in root)
            {
                if (node is JsonObject entry && entry["t"]?.GetValue<string>() is { Length: 1 } t && entry["v"]?.GetValue<string>() is { } v)
                    m_Values[key] = (t[0], v);
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidOperationException)
        {
            // Keep the unreadable file for inspection instead of overwriting it.
            var aside = FilePath + ".broken";
            Debug.LogError($"PlayerPrefs: could not read {FilePath} ({ex.Message}); kept it as {aside}");
            try { File.Move(FilePath, aside, true); } catch (IOException) { }
            m_Values.Clear();
        }
    }
}
