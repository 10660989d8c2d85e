/*
 * Answers Java's reads of the default preferences and gives .NET code Put and Get on the same
 * values. The file is loaded into a dictionary on first access and then kept in memory, so later
 * changes made to the file from elsewhere go unseen; Put writes the whole dictionary back. One
 * lock guards the dictionary, its loading and its saving. The path comes from the VM's settings,
 * so the class must be bound to its VM before any value is used.
 */
using System.Text.Json;
using HostEngine.Java;

namespace HostDevice.Java.Classes.AdSupport;

/// <summary>
/// The app's default shared preferences: typed values (strings and ints) kept in a JSON file in the data folder,
/// written whole to a temporary name and renamed. A read of the other type fails as Android's does.
/// </summary>
public sealed class SharedPreferencesClass : JavaClass
{
    public const string JavaName = "android.app.SharedPreferencesImpl";
    public const string FileName = "default_shared_prefs.json";

    private readonly object m_Lock = new();
    private Dictionary<string, object>? m_Values;

    public SharedPreferencesClass()
        : base(JavaName, "java.lang.Object", "android.content.SharedPreferences")
    {
        Method("getString", "(Ljava/lang/String;Ljava/lang/String;)Ljava/lang/String;", (_, a) => Read((string)a[0]!, a[1], typeof(string), "java.lang.String"));
        Method("getInt", "(Ljava/lang/String;I)I", (_, a) => Read((string)a[0]!, a[1], typeof(int), "java.lang.Integer"));
        Method("contains", "(Ljava/lang/String;)Z", (_, a) => { lock (m_Lock) return Values.ContainsKey((string)a[0]!); });
    }

    public JavaInstance Instance => m_Instance ??= new JavaInstance(this);

    private JavaInstance? m_Instance;

    /// <summary>Stores a string or an int (null removes the key).</summary>
    public void Put(string key, object? value)
    {
        lock (m_Lock)
        {
            // Removing an absent key changes nothing but still saves. An unsupported type throws
            // before the dictionary or the file changes.
            if (value is null) Values.Remove(key);
            else Values[key] = value is string or int ? value : throw new ArgumentException("only strings and ints are kept");
            Save();
        }
    }

    /// <summary>
    /// Returns null for a missing key and checks no type, unlike Read.
    /// </summary>
    public object? Get(string key)
    {
        lock (m_Lock) return Values.TryGetValue(key, out var v) ? v : null;
    }

    private object? Read(string key, object? fallback, Type type, string javaType)
    {
        lock (m_Lock)
        {
            // A missing key gives the caller's fallback, but a value of the other type throws:
            // getString on a key that holds 1 reports that Integer cannot be cast to String.
            if (!Values.TryGetValue(key, out var value)) return fallback;
            if (value.GetType() != type)
            {
                string stored = value is int ? "java.lang.Integer" : "java.lang.String";
                throw new AndroidJavaException($"java.lang.ClassCastException: {stored} cannot be cast to {javaType}");
            }
            return value;
        }
    }

    private string PathOf() => Path.Combine(Vm.Settings.DataPath, FileName);

    /// <summary>
    /// Use only while holding m_Lock, since the first use loads the file.
    /// </summary>
    private Dictionary<string, object> Values => m_Values ??= Load();

    private Dictionary<string, object> Load()
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            var path = PathOf();
            if (!File.Exists(path)) return values;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Other JSON kinds and numbers outside the int range are skipped, so the next save
                // leaves them out of the file.
                if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString()!;
                else if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i)) values[p.Name] = i;
            }
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException)
        {
            HostEngine.Debug.LogError("SharedPreferences: " + ex.Message + "; starting empty");
        }
        return values;
    }

    private void Save()
    {
        try
        {
            var path = PathOf();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(Values));
            // Renaming only after the full write means a write that breaks off leaves the previous
            // file in place.
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The new value stays in memory and goes out with the next save that succeeds.
            HostEngine.Debug.LogError("SharedPreferences: cannot save: " + ex.Message);
        }
    }
}
