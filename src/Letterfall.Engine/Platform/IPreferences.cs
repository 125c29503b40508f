namespace Letterfall.Engine;

/// <summary>
/// The key-value profile store. A key holds one value of one kind; asking for it as another kind
/// gives the default. Changes stay in memory until <see cref="Save"/>.
/// </summary>
public interface IPreferences
{
    int GetInt(string key, int def = 0);
    float GetFloat(string key, float def = 0f);
    string GetString(string key, string def = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes everything to storage at once; failures are logged, never thrown.</summary>
    void Save();
}

/// <summary>A store that lives in memory only (tests, and a run without a profile folder).</summary>
public class MemoryPreferences : IPreferences
{
    protected readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public int GetInt(string key, int def = 0) =>
        values.TryGetValue(key, out var v) && v is int i ? i : def;

    public float GetFloat(string key, float def = 0f) =>
        values.TryGetValue(key, out var v) && v is float f ? f : def;

    public string GetString(string key, string def = "") =>
        values.TryGetValue(key, out var v) && v is string s ? s : def;

    // Setting the value a key already holds changes nothing: skipped, it would only box a copy.
    public void SetInt(string key, int value)
    {
        if (key is not null && values.TryGetValue(key, out var v) && v is int i && i == value) return;
        Put(key!, value);
    }

    public void SetFloat(string key, float value)
    {
        if (key is not null && values.TryGetValue(key, out var v) && v is float f && BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits(value)) return;
        Put(key!, value);
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (key is not null && values.TryGetValue(key, out var v) && v is string s && string.Equals(s, value, StringComparison.Ordinal)) return;
        Put(key!, value);
    }

    public bool HasKey(string key) => key != null && values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (key != null) values.Remove(key);
    }

    public void DeleteAll() => values.Clear();

    public virtual void Save() { }

    void Put(string key, object value)
    {
        if (key == null)
        {
            Log.Warn("preferences: a value was set without a key; ignored");
            return;
        }
        values[key] = value;
    }
}
