namespace Kelvo.Platform.Prefs;

/// <summary>
/// The device's key-value store; it survives restarts. Plain values hold flags and choices; protected values
/// (credentials) are encrypted at rest. Changes are written through at once.
/// </summary>
public interface IPreferences
{
    /// <summary>The text under <paramref name="key"/>, or <paramref name="fallback"/>.</summary>
    string GetString(string key, string fallback = "");

    /// <summary>Stores a text.</summary>
    void SetString(string key, string value);

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="fallback"/> (also when the stored text is not an integer).</summary>
    int GetInt(string key, int fallback = 0);

    /// <summary>Stores an integer.</summary>
    void SetInt(string key, int value);

    /// <summary>True when a plain or protected value is stored under <paramref name="key"/>.</summary>
    bool HasKey(string key);

    /// <summary>Removes the plain and the protected value of <paramref name="key"/>.</summary>
    void DeleteKey(string key);

    /// <summary>The protected value under <paramref name="key"/>, or <paramref name="fallback"/>. A value an older
    /// install left in plain storage under the same key is returned too (and moved into protected storage).</summary>
    string GetProtected(string key, string fallback = "");

    /// <summary>Stores a value encrypted; any plain value of the key is removed.</summary>
    void SetProtected(string key, string value);
}

/// <summary>Preferences held in memory (headless tests).</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, string> _plain = new();
    private readonly Dictionary<string, string> _protected = new();

    /// <inheritdoc />
    public string GetString(string key, string fallback = "") => _plain.GetValueOrDefault(key, fallback);

    /// <inheritdoc />
    public void SetString(string key, string value) => _plain[key] = value ?? throw new ArgumentNullException(nameof(value));

    /// <inheritdoc />
    public int GetInt(string key, int fallback = 0) => _plain.TryGetValue(key, out var s) && int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;

    /// <inheritdoc />
    public void SetInt(string key, int value) => _plain[key] = value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <inheritdoc />
    public bool HasKey(string key) => _plain.ContainsKey(key) || _protected.ContainsKey(key);

    /// <inheritdoc />
    public void DeleteKey(string key)
    {
        _plain.Remove(key);
        _protected.Remove(key);
    }

    /// <inheritdoc />
    public string GetProtected(string key, string fallback = "")
    {
        if (_protected.TryGetValue(key, out var v)) return v;
        if (_plain.Remove(key, out var legacy))
        {
            _protected[key] = legacy;
            return legacy;
        }
        return fallback;
    }

    /// <inheritdoc />
    public void SetProtected(string key, string value)
    {
        _plain.Remove(key);
        _protected[key] = value ?? throw new ArgumentNullException(nameof(value));
    }
}
