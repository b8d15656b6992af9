using System.Globalization;

namespace Vellmora.Game.Platform;

/// <summary>Preferences kept in memory: the test store, and the fallback when no file can be opened.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Values => values;

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public void SetInt(string key, int value) => values[key] = value.ToString(CultureInfo.InvariantCulture);

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    public void SetFloat(string key, float value) => values[key] = value.ToString("R", CultureInfo.InvariantCulture);

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value) => values[key] = value;

    public void DeleteKey(string key) => values.Remove(key);

    public void Save() { }

    /// <summary>Set by a test to stand for a disk that refuses writes; the values are kept all the same.</summary>
    public string? WriteFault { get; set; }
}
