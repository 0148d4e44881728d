namespace Standoff.Platform;

/// <summary>String values by string key, kept across launches.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    /// <summary>The stored value, or <paramref name="fallback"/> when the key is absent.</summary>
    string GetString(string key, string fallback = "");
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>
    /// Keeps everything stored, as it stands now, where no launch reads it: the copy made before a wipe the
    /// player did not ask for. Where it went, or null when it could not be kept.
    /// </summary>
    string? KeepCopy();
    /// <summary>
    /// True while the last write did not reach the disk: the values live in memory only. A store that
    /// keeps failing tries again at every change.
    /// </summary>
    bool WriteFailing { get; }
}

/// <summary>The store the headless host and the tests use.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    public int WriteCount { get; private set; }
    /// <summary>Heard after every value written, with its key and value: a test can look at each save as it happens.</summary>
    public Action<string, string>? written;

    public bool HasKey(string key) => values.ContainsKey(key);
    public string GetString(string key, string fallback = "") => values.TryGetValue(key, out var v) ? v : fallback;
    public void SetString(string key, string value) { values[key] = value; WriteCount++; written?.Invoke(key, value); }
    public void DeleteKey(string key) { if (values.Remove(key)) WriteCount++; }
    public void DeleteAll() { values.Clear(); WriteCount++; }
    private readonly List<IReadOnlyDictionary<string, string>> copies = new();
    /// <summary>What <see cref="KeepCopy"/> kept, oldest first.</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, string>> Copies => copies;
    /// <summary>A test's stand-in for a disk that refuses the copy.</summary>
    public bool refusesCopies;
    public string? KeepCopy()
    {
        if (refusesCopies) return null;
        copies.Add(new Dictionary<string, string>(values, StringComparer.Ordinal));
        return "copy " + copies.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
    /// <summary>Memory never refuses a write.</summary>
    public bool WriteFailing => false;
    public IReadOnlyDictionary<string, string> Values => values;
}
