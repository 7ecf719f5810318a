namespace Kelvo.ContentBuilder.Pipeline;

/// <summary>The folders of the repository that the builder reads and writes.</summary>
public sealed record ContentPaths(string Root)
{
    /// <summary>content/: the committed pack.</summary>
    public string Content => Path.Combine(Root, "content");

    /// <summary>content/data/: the server's seed data.</summary>
    public string Data => Path.Combine(Content, "data");

    /// <summary>content/KV/: the resource library, served under /KV/.</summary>
    public string Kv => Path.Combine(Content, "KV");

    /// <summary>content/source/: hand-written inputs.</summary>
    public string Source => Path.Combine(Content, "source");

    /// <summary>content/stamps/: input hashes of the last successful run of every stage.</summary>
    public string Stamps => Path.Combine(Content, "stamps");

    /// <summary>content/.work/: scratch space (not committed).</summary>
    public string Work => Path.Combine(Content, ".work");

    /// <summary>.cache/: npm packages fetched at build time (not committed).</summary>
    public string Cache => Path.Combine(Root, ".cache");

    public string CharactersFile => Path.Combine(Data, "characters.json");

    public string TextbooksFile => Path.Combine(Data, "textbooks.json");

    /// <summary>A file of the resource library by its library path ("lib/zi/mp3/1.mp3").</summary>
    public string KvFile(string libraryPath) => Path.Combine(Kv, libraryPath.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>The repository root: the nearest folder upwards holding Kelvo.slnx.</summary>
    public static ContentPaths FindFrom(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kelvo.slnx")))
                return new ContentPaths(dir.FullName);
        }
        throw new InvalidOperationException($"No Kelvo.slnx found in {start} or above; pass --root.");
    }
}
