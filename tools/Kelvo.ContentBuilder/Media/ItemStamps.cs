using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Kelvo.ContentBuilder.Media;

/// <summary>
/// Input hashes of the single items of a media stage (content/stamps/NAME.items, one "key hash" line each), so a
/// stage that runs again because the pool grew rebuilds only the new or changed characters.
/// </summary>
public sealed class ItemStamps
{
    readonly string path;
    readonly ConcurrentDictionary<string, string> hashes = new(StringComparer.Ordinal);

    public ItemStamps(string path)
    {
        this.path = path;
        if (!File.Exists(path)) return;
        foreach (var line in File.ReadAllLines(path))
        {
            var space = line.LastIndexOf(' ');
            if (space > 0) hashes[line[..space]] = line[(space + 1)..];
        }
    }

    public static string Hash(string inputs) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(inputs)))[..32].ToLowerInvariant();

    public bool IsCurrent(string key, string hash) => hashes.TryGetValue(key, out var stored) && stored == hash;

    public void Record(string key, string hash) => hashes[key] = hash;

    /// <summary>Writes the stamps of the given keys only, in ordinal order, so stale items drop out.</summary>
    public void Save(IEnumerable<string> keys)
    {
        var lines = keys.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal)
            .Where(hashes.ContainsKey).Select(k => $"{k} {hashes[k]}");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, string.Join('\n', lines) + "\n", new UTF8Encoding(false));
    }
}
