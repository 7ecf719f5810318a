/*
 * Keeps string settings in two in-memory dictionaries, one plain and one sealed, that mirror a
 * JSON file. The constructor gets the key first and then fills both dictionaries from disk; later
 * reads are answered from memory, and a change rewrites the whole file before the call returns.
 * Protected text passes through Seal on its way in and Open on its way out, so the sealed
 * dictionary and its file section hold only encrypted text. One lock guards the dictionaries and
 * also spans the file write.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvo.Platform.Logging;

namespace Kelvo.Platform.Prefs;

/// <summary>
/// Preferences in a JSON file ("preferences.json") in the user's config folder. Every change is written to a
/// temporary file and moved over the old one, so a crash mid-write leaves the previous state. Protected values are
/// sealed with AES-GCM under a random per-install key kept in "preferences.key", readable only by its user; the key
/// name is bound into each sealed value, so values cannot be swapped between keys.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    private const string FileName = "preferences.json";
    private const string KeyFileName = "preferences.key";
    private const int NonceSize = 12;
    /// <summary>
    /// Seal and Open both cut the blob by these two sizes, so changing either makes values already
    /// stored unreadable.
    /// </summary>
    private const int TagSize = 16;

    private readonly Dictionary<string, string> _plain = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _sealed = new(StringComparer.Ordinal); // key → base64(nonce|cipher|tag)
    private readonly byte[] _key;
    private readonly Lock _lock = new();

    /// <summary>Opens (or creates) the store in <paramref name="folder"/>.</summary>
    public FilePreferences(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = folder;
        Directory.CreateDirectory(folder);
        _key = LoadOrCreateKey(Path.Combine(folder, KeyFileName));
        Load();
    }

    /// <summary>The user's config folder for Kelvo (on Linux "~/.config/Kelvo").</summary>
    public static string DefaultFolder => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "Kelvo");

    /// <summary>The folder of the store.</summary>
    public string Folder { get; }

    /// <summary>The path of the JSON file.</summary>
    public string FilePath => Path.Combine(Folder, FileName);

    // ---- plain values ----

    /// <inheritdoc />
    public string GetString(string key, string fallback = "")
    {
        // Looks only at plain values: a key that exists only in protected storage yields the
        // fallback here, although HasKey reports it.
        lock (_lock) return _plain.GetValueOrDefault(key, fallback);
    }

    /// <inheritdoc />
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_lock)
        {
            _plain[key] = value;
            Save();
        }
    }

    /// <inheritdoc />
    public int GetInt(string key, int fallback = 0) =>
        int.TryParse(GetString(key, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    /// <inheritdoc />
    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    /// <inheritdoc />
    public bool HasKey(string key)
    {
        lock (_lock) return _plain.ContainsKey(key) || _sealed.ContainsKey(key);
    }

    /// <inheritdoc />
    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            // The single | runs both removals; with || a hit in the plain dictionary would leave
            // the sealed value behind.
            var changed = _plain.Remove(key) | _sealed.Remove(key);
            if (changed) Save();
        }
    }

    // ---- protected values ----

    /// <inheritdoc />
    public string GetProtected(string key, string fallback = "")
    {
        lock (_lock)
        {
            if (_sealed.TryGetValue(key, out var sealedValue))
            {
                var opened = Open(key, sealedValue);
                // Null from Open means failure. The sealed entry then stays in the dictionary, so
                // later saves keep it and each read warns again until it is replaced or deleted.
                if (opened != null) return opened;
                Log.Warning($"Preferences: the protected value \"{key}\" cannot be opened with this install's key; it is ignored.");
                return fallback;
            }
            if (_plain.TryGetValue(key, out var legacy))
            {
                // An older install kept this in plain storage: move it into protected storage now.
                _plain.Remove(key);
                _sealed[key] = Seal(key, legacy);
                // Both dictionaries go out in one file replacement, so the plain copy leaves the
                // file in the same step that brings in the sealed one.
                Save();
                Log.Info($"Preferences: moved the plain value \"{key}\" into protected storage.");
                return legacy;
            }
            return fallback;
        }
    }

    /// <inheritdoc />
    public void SetProtected(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_lock)
        {
            _plain.Remove(key);
            _sealed[key] = Seal(key, value);
            Save();
        }
    }

    private string Seal(string key, string value)
    {
        // GCM loses its protection if a nonce repeats under one key, so each call draws a new one;
        // sealing the same text twice therefore gives different results.
        var nonce = RandomNumberGenerator.GetBytes(NonceSize);
        var plain = Encoding.UTF8.GetBytes(value);
        // For "abc" this is 12 + 3 + 16 = 31 bytes: nonce at 0 to 11, cipher at 12 to 14, tag at
        // 15 to 30. Base64 turns that into 44 characters.
        var blob = new byte[NonceSize + plain.Length + TagSize];
        nonce.CopyTo(blob, 0);
        using var aes = new AesGcm(_key, TagSize);
        aes.Encrypt(nonce, plain, blob.AsSpan(NonceSize, plain.Length), blob.AsSpan(NonceSize + plain.Length), Encoding.UTF8.GetBytes(key));
        return Convert.ToBase64String(blob);
    }

    /// <summary>
    /// Returns null for text that is not Base64, a blob that is too short, or a failed tag check,
    /// which covers a different install key, altered bytes and a value sealed under another name.
    /// </summary>
    private string? Open(string key, string sealedValue)
    {
        try
        {
            var blob = Convert.FromBase64String(sealedValue);
            // 28 bytes is the blob of an empty text. Anything shorter would give the array below a
            // negative length, and that exception is not among those caught here.
            if (blob.Length < NonceSize + TagSize) return null;
            var plain = new byte[blob.Length - NonceSize - TagSize];
            using var aes = new AesGcm(_key, TagSize);
            aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize, plain.Length), blob.AsSpan(NonceSize + plain.Length), plain, Encoding.UTF8.GetBytes(key));
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return null;
        }
    }

    // ---- files ----

    private static byte[] LoadOrCreateKey(string path)
    {
        if (File.Exists(path))
        {
            if (!OperatingSystem.IsWindows())
            {
                var mode = File.GetUnixFileMode(path);
                // Mode 644, for example, has the group and other read bits set, so it is narrowed
                // to 600; a file already at 600 passes untouched.
                if ((mode & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite)) != 0)
                {
                    Log.Warning("Preferences: the key file was readable by others; it is now readable only by its user.");
                    File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                }
            }
            var existing = File.ReadAllBytes(path);
            if (existing.Length == 32) return existing;
            // Without its key no protected value can be read again; start a new key rather than refusing to run.
            var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            // The move also frees the path, which CreateNew below needs.
            File.Move(path, aside, overwrite: true);
            Log.Error($"Preferences: the key file is damaged ({existing.Length} bytes instead of 32); it was moved to \"{aside}\" and a new key made. Stored credentials are lost.");
        }
        var key = RandomNumberGenerator.GetBytes(32);
        // CreateNew fails if the file exists, so a key written by another process in the meantime
        // is not overwritten.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Setting the mode at creation leaves no moment with wider access. The option is not
        // supported on Windows, hence the check.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(path, options))
        {
            fs.Write(key);
            fs.Flush(true);
        }
        return key;
    }

    private void Load()
    {
        // On a first run there is no file; the store starts empty and the first Save creates it.
        if (!File.Exists(FilePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject ?? throw new JsonException("not an object");
            // A missing section counts as empty and null entries are skipped, but a value that is
            // not a string throws and sends the whole file down the damaged path.
            foreach (var (k, v) in root["plain"] as JsonObject ?? new JsonObject()) if (v != null) _plain[k] = v.GetValue<string>();
            foreach (var (k, v) in root["protected"] as JsonObject ?? new JsonObject()) if (v != null) _sealed[k] = v.GetValue<string>();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Keep the unreadable file for inspection rather than overwriting it with an empty store.
            var aside = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            File.Move(FilePath, aside, overwrite: true);
            // The loops may have filled in some entries before the failure, so both dictionaries
            // are emptied.
            _plain.Clear();
            _sealed.Clear();
            Log.Error($"Preferences: \"{FilePath}\" is damaged ({e.Message}); it was moved to \"{aside}\" and the store starts empty.");
        }
    }

    /// <summary>
    /// Call with the lock held: it enumerates both dictionaries and uses one fixed temporary name.
    /// </summary>
    private void Save()
    {
        var root = new JsonObject
        {
            ["plain"] = new JsonObject(_plain.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))),
            ["protected"] = new JsonObject(_sealed.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))),
        };
        // Being in the same folder keeps the final move a rename within one volume.
        var temp = FilePath + ".tmp";
        // Create truncates a temporary file left by an interrupted save.
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(temp, options))
        {
            fs.Write(Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping })));
            // The contents must reach the disk before the move, or a power loss could leave the
            // new name on incomplete data.
            fs.Flush(true);
        }
        File.Move(temp, FilePath, overwrite: true);
    }
}
