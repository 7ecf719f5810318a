using System.Security.Cryptography;
using System.Text;

namespace Kelvo.ContentBuilder.Pipeline;

/// <summary>
/// SHA-256 over a stage's inputs, in the order they are added. Paths are hashed relative to the repository
/// root so the stamp is the same on every machine.
/// </summary>
public sealed class InputHash
{
    private readonly IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly string root;

    public InputHash(string root) => this.root = Path.GetFullPath(root);

    public InputHash Add(string key, string value)
    {
        AppendField(key);
        AppendField(value);
        return this;
    }

    public InputHash AddFile(string path)
    {
        AppendField("file");
        AppendField(Relative(path));
        if (!File.Exists(path))
        {
            AppendField("<missing>");
            return this;
        }
        using var stream = File.OpenRead(path);
        AppendField(Convert.ToHexString(SHA256.HashData(stream)));
        return this;
    }

    /// <summary>Every file under <paramref name="folder"/> matching <paramref name="pattern"/>, in ordinal order.</summary>
    public InputHash AddFolder(string folder, string pattern = "*")
    {
        AppendField("folder");
        AppendField(Relative(folder));
        if (!Directory.Exists(folder))
            return this;
        var files = Directory.GetFiles(folder, pattern, SearchOption.AllDirectories)
            .OrderBy(f => Relative(f), StringComparer.Ordinal);
        foreach (var file in files)
            AddFile(file);
        return this;
    }

    public string Finish() => Convert.ToHexString(hash.GetHashAndReset()).ToLowerInvariant();

    private string Relative(string path) => Path.GetRelativePath(root, Path.GetFullPath(path)).Replace('\\', '/');

    // Length-prefixed so that ("ab", "c") and ("a", "bc") hash differently.
    private void AppendField(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        hash.AppendData(BitConverter.GetBytes(bytes.Length));
        hash.AppendData(bytes);
    }
}
