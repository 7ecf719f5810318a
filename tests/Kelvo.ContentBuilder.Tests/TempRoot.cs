using Kelvo.ContentBuilder.Pipeline;

namespace Kelvo.ContentBuilder.Tests;

/// <summary>A throw-away repository root with the content folders, deleted after the test.</summary>
public sealed class TempRoot : IDisposable
{
    public TempRoot()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kelvo-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        File.WriteAllText(System.IO.Path.Combine(Path, "Kelvo.slnx"), "<Solution />");
        Paths = new ContentPaths(Path);
        Directory.CreateDirectory(Paths.Source);
        Directory.CreateDirectory(Paths.Data);
        Directory.CreateDirectory(Paths.Kv);
    }

    public string Path { get; }
    public ContentPaths Paths { get; }

    public BuildContext Context(int parallelism = 2) => new(Paths, parallelism, _ => { });

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A file still open on a slow machine is left for the temp cleaner.
        }
    }
}
