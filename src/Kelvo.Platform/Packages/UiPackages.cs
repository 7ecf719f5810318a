using Kelvo.Platform.Logging;
using Kelvo.Platform.Media;
using Kelvo.Platform.UI;

namespace Kelvo.Platform.Packages;

/// <summary>
/// The added UI packages, and the factory that creates components from them by package and name or by
/// "ui://package/item". Built-in packages are folders under <see cref="AssetsFolder"/>; downloaded ones come as
/// bundle bytes.
/// </summary>
public sealed class UiPackages
{
    private readonly Engine _engine;
    private readonly Dictionary<string, UiPackage> _added = new(StringComparer.Ordinal);

    internal UiPackages(Engine engine) => _engine = engine;

    /// <summary>The folder holding the built-in packages, one sub-folder per package (default: "Assets/UI" beside the program).</summary>
    public string AssetsFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Assets", "UI");

    /// <summary>Makes every image loader built from a package (and by <see cref="CreateLoader"/>): the app sets its own
    /// loader class here once at start-up.</summary>
    public Func<UiLoader> LoaderFactory { get; set; } = static () => new UiLoader();

    /// <summary>The added packages.</summary>
    public IReadOnlyCollection<UiPackage> Added => _added.Values;

    /// <summary>True when a package of that name is added.</summary>
    public bool IsAdded(string name) => _added.ContainsKey(name);

    /// <summary>The added package of that name, or null.</summary>
    public UiPackage? Get(string name) => _added.GetValueOrDefault(name);

    /// <summary>Adds the built-in package <paramref name="name"/> from <see cref="AssetsFolder"/>; returns the one already
    /// added if there is one.</summary>
    public UiPackage AddPackage(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_added.TryGetValue(name, out var p)) return p;
        if (name.Contains('/') || name.Contains('\\') || name.Contains("..")) throw new UiPackageException(name, null, $"\"{name}\" is not a package name.");
        var folder = Path.Combine(AssetsFolder, name);
        if (!File.Exists(Path.Combine(folder, "package.xml")))
            throw new UiPackageException(name, null, $"UI package \"{name}\" not found: no package.xml in \"{folder}\".");
        return Register(UiPackage.FromFolder(folder));
    }

    /// <summary>Adds a package from any folder.</summary>
    public UiPackage AddPackageFromFolder(string folder) => Register(UiPackage.FromFolder(folder));

    /// <summary>Adds the package a bundle (zipped package folder) holds; a package of the same name is replaced.</summary>
    public UiPackage AddPackageFromBundle(byte[] bundle) => Register(UiPackage.FromBundle(bundle));

    private UiPackage Register(UiPackage package)
    {
        if (_added.Remove(package.Name, out var old)) old.ReleasePictures();
        _added[package.Name] = package;
        foreach (var (font, file) in package.Fonts)
        {
            var bytes = package.ReadFile(file);
            if (bytes == null) Log.Warning($"UI package \"{package.Name}\" names the missing font file \"{file}\".");
            else _engine.Fonts.Register(font, bytes);
        }
        return package;
    }

    /// <summary>Removes a package and frees its pictures; elements built from it stay usable but show no pictures
    /// afterwards. Removing a package that is not added does nothing.</summary>
    public void RemovePackage(string name)
    {
        if (!_added.Remove(name, out var p)) return;
        p.ReleasePictures();
        _engine.RequestMemoryReclaim();
    }

    /// <summary>Removes every package.</summary>
    public void RemoveAll()
    {
        foreach (var p in _added.Values) p.ReleasePictures();
        _added.Clear();
    }

    /// <summary>The added package; throws <see cref="UiPackageException"/> naming it when it is not added.</summary>
    public UiPackage Require(string name) =>
        _added.GetValueOrDefault(name) ?? throw new UiPackageException(name, null, $"UI package \"{name}\" is not added.");

    /// <summary>The item behind a "ui://package/item" address; throws naming the package and item when missing.</summary>
    public PackageItem ResolveUrl(string url)
    {
        var (pkg, item) = SplitUrl(url);
        return Require(pkg).FindItem(item) ?? throw new UiPackageException(pkg, item, $"UI package \"{pkg}\" has no item \"{item}\" (from \"{url}\").");
    }

    /// <summary>Splits "ui://package/item".</summary>
    public static (string Package, string Item) SplitUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        const string scheme = "ui://";
        if (!url.StartsWith(scheme, StringComparison.Ordinal)) throw new FormatException($"\"{url}\" is not a \"ui://package/item\" address.");
        var rest = url[scheme.Length..];
        var slash = rest.IndexOf('/');
        if (slash <= 0 || slash == rest.Length - 1) throw new FormatException($"\"{url}\" is not a \"ui://package/item\" address.");
        return (rest[..slash], rest[(slash + 1)..]);
    }

    /// <summary>Creates the component <paramref name="item"/> of the added package <paramref name="package"/>.</summary>
    public UiElement CreateObject(string package, string item)
    {
        var p = Require(package);
        var def = p.FindComponent(item);
        if (def == null)
        {
            if (p.FindItem(item) is { IsPicture: true })
            {
                var img = new UiImage { Name = item, PackageName = package, ItemName = item, Texture = GetPicture(p, item), BuiltBy = _engine };
                img.SetSize(img.Texture.Width, img.Texture.Height);
                return img;
            }
            throw new UiPackageException(package, item, $"UI package \"{package}\" has no component \"{item}\".");
        }
        return new PackageBuilder(this, p).BuildTop(def, item);
    }

    /// <summary>Creates the item at a "ui://package/item" address.</summary>
    public UiElement CreateObjectFromUrl(string url)
    {
        var (pkg, item) = SplitUrl(url);
        return CreateObject(pkg, item);
    }

    /// <summary>The picture at a "ui://package/item" address (first frame of an animation).</summary>
    public Texture GetPicture(string url)
    {
        var (pkg, item) = SplitUrl(url);
        return GetPicture(Require(pkg), item);
    }

    /// <summary>The picture at a "ui://package/item" address with all its frames.</summary>
    public DecodedImage GetImage(string url)
    {
        var (pkg, item) = SplitUrl(url);
        return Require(pkg).GetPicture(item, _engine.Images);
    }

    internal Texture GetPicture(UiPackage package, string item) => package.GetPicture(item, _engine.Images).First;

    /// <summary>Creates an image loader of the registered loader class.</summary>
    public UiLoader CreateLoader() => LoaderFactory() ?? throw new InvalidOperationException("The loader factory returned null.");

    internal Engine Engine => _engine;
}
