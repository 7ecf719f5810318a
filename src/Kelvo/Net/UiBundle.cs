using Kelvo.Platform;
using Kelvo.Platform.Packages;

namespace Kelvo.Net;

/// <summary>
/// A downloaded UI bundle (a zipped package folder, ".respak"), as the bundle cache holds it. It stays
/// loaded until unloaded; an unloaded bundle is fetched again by the next batch that asks for it.
/// </summary>
public sealed class UiBundle
{
    private byte[]? bytes;

    private UiBundle(string name, string packageName, byte[] bytes)
    {
        Name = name;
        PackageName = packageName;
        this.bytes = bytes;
    }

    /// <summary>The cache name the bundle was downloaded under.</summary>
    public string Name { get; }

    /// <summary>The name of the UI package the bundle holds.</summary>
    public string PackageName { get; }

    public bool IsLoaded => bytes is not null;

    /// <summary>Reads a bundle; throws <see cref="InvalidDataException"/> when the bytes are not a package.</summary>
    public static UiBundle Load(byte[] data, string name)
    {
        UiPackage package;
        try
        {
            package = UiPackage.FromBundle(data);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or UiPackageException or IOException)
        {
            throw new InvalidDataException($"\"{name}\" is not a UI bundle: {e.Message}", e);
        }
        return new UiBundle(name, package.Name, data);
    }

    /// <summary>Adds the bundle's package to the engine.</summary>
    public UiPackage AddTo(Engine engine)
    {
        var data = bytes ?? throw new InvalidOperationException($"bundle \"{Name}\" has been unloaded");
        return engine.Packages.AddPackageFromBundle(data);
    }

    /// <summary>
    /// Unloads the bundle. With <paramref name="unloadLoadedObjects"/> its package is removed from the engine too,
    /// so nothing taken from it shows its pictures any more.
    /// </summary>
    public void Unload(bool unloadLoadedObjects)
    {
        if (bytes is null) return;
        bytes = null;
        if (!unloadLoadedObjects) return;
        try
        {
            var engine = Engine.Current;
            if (engine.Packages.Get(PackageName) is { Source: "bundle" }) engine.Packages.RemovePackage(PackageName);
        }
        catch (InvalidOperationException)
        {
            // No engine on this flow (a cache reset between runs): nothing is shown from the bundle.
        }
    }
}
