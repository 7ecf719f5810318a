namespace Kelvo.Platform;

/// <summary>
/// The app's built-in resources (the address list, lesson documents), read by name. Names are paths relative to the
/// resource root with "/" between folders; the app asks for the names it knows and never searches for files.
/// </summary>
public interface IAppResources
{
    /// <summary>True when the resource exists.</summary>
    bool Exists(string name);

    /// <summary>The bytes of a resource; a missing one throws <see cref="FileNotFoundException"/> naming it.</summary>
    byte[] Read(string name);
}

/// <summary>Resources as files under one folder (by default "Assets" beside the program, where the build copies them).</summary>
public sealed class FolderResources(string folder) : IAppResources
{
    public static readonly string DefaultFolder = Path.Combine(AppContext.BaseDirectory, "Assets");

    public FolderResources() : this(DefaultFolder) { }

    public string Folder { get; } = folder;

    public bool Exists(string name) => File.Exists(PathOf(name));

    public byte[] Read(string name)
    {
        var path = PathOf(name);
        if (!File.Exists(path)) throw new FileNotFoundException($"the built-in resource \"{name}\" is not in {Folder}", path);
        return File.ReadAllBytes(path);
    }

    /// <summary>The file of a resource name; names that would leave the folder are refused.</summary>
    private string PathOf(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var parts = name.Split('/');
        if (Path.IsPathRooted(name) || name.Contains('\\') || parts.Any(p => p is "" or "." or ".."))
            throw new ArgumentException($"\"{name}\" is not a resource name", nameof(name));
        return Path.Combine([Folder, .. parts]);
    }
}
