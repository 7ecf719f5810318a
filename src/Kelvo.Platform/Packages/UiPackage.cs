using System.IO.Compression;
using System.Xml;
using System.Xml.Linq;
using Kelvo.Platform.Media;

namespace Kelvo.Platform.Packages;

/// <summary>A missing UI package or package item; the message names both.</summary>
public sealed class UiPackageException : Exception
{
    /// <summary>Creates the error.</summary>
    public UiPackageException(string package, string? item, string message) : base(message)
    {
        Package = package;
        Item = item;
    }

    /// <summary>The package asked for.</summary>
    public string Package { get; }

    /// <summary>The item asked for, or null when the package itself is missing.</summary>
    public string? Item { get; }
}

/// <summary>An item of a package: a component definition or a picture.</summary>
public sealed record PackageItem(UiPackage Package, string Name, bool IsPicture);

/// <summary>
/// A UI package: the components of its "package.xml" and the pictures beside it, read from a folder or from a
/// bundle (the same folder zipped). The format is described in docs/ui-packages.md.
/// </summary>
public sealed class UiPackage
{
    private static readonly string[] s_pictureExtensions = [".png", ".jpg", ".jpeg", ".gif"];

    private readonly Dictionary<string, XElement> _components = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _pictureFiles = new(StringComparer.Ordinal); // item → file
    private readonly Dictionary<string, DecodedImage> _pictures = new(StringComparer.Ordinal);
    private readonly Func<string, byte[]?> _readFile;

    private UiPackage(string name, XElement root, IEnumerable<string> files, Func<string, byte[]?> readFile, string source)
    {
        Name = name;
        Source = source;
        _readFile = readFile;
        foreach (var file in files)
        {
            var ext = System.IO.Path.GetExtension(file).ToLowerInvariant();
            if (Array.IndexOf(s_pictureExtensions, ext) < 0) continue;
            var item = System.IO.Path.GetFileNameWithoutExtension(file);
            if (!_pictureFiles.TryAdd(item, file))
                throw new FormatException($"UI package \"{name}\" has two pictures named \"{item}\": \"{_pictureFiles[item]}\" and \"{file}\".");
        }
        foreach (var c in root.Elements("component"))
        {
            var n = (string?)c.Attribute("name");
            if (string.IsNullOrEmpty(n)) throw Invalid(c, "a <component> needs a name");
            if (!_components.TryAdd(n, c)) throw Invalid(c, $"component \"{n}\" is defined twice");
        }
        Fonts = root.Elements("font")
            .Select(f => ((string?)f.Attribute("name") ?? throw Invalid(f, "a <font> needs a name"), (string?)f.Attribute("file") ?? throw Invalid(f, "a <font> needs a file")))
            .ToArray();
    }

    /// <summary>The package's name ("MainUI").</summary>
    public string Name { get; }

    /// <summary>Where it was read from (a folder path or "bundle").</summary>
    public string Source { get; }

    /// <summary>The component names.</summary>
    public IReadOnlyCollection<string> ComponentNames => _components.Keys;

    /// <summary>The picture item names.</summary>
    public IReadOnlyCollection<string> PictureNames => _pictureFiles.Keys;

    /// <summary>Fonts the package brings: (name, file in the package).</summary>
    public IReadOnlyList<(string Name, string File)> Fonts { get; }

    /// <summary>True when the package has a component or picture named <paramref name="item"/>.</summary>
    public bool HasItem(string item) => _components.ContainsKey(item) || _pictureFiles.ContainsKey(item);

    /// <summary>The item named <paramref name="item"/>, or null.</summary>
    public PackageItem? FindItem(string item) =>
        _components.ContainsKey(item) ? new PackageItem(this, item, false)
        : _pictureFiles.ContainsKey(item) ? new PackageItem(this, item, true) : null;

    internal XElement? FindComponent(string item) => _components.GetValueOrDefault(item);

    /// <summary>The bytes of a file of the package, or null.</summary>
    public byte[]? ReadFile(string file) => _readFile(file);

    internal DecodedImage GetPicture(string item, IImageDecoder decoder)
    {
        if (_pictures.TryGetValue(item, out var img)) return img;
        if (!_pictureFiles.TryGetValue(item, out var file)) throw new UiPackageException(Name, item, $"UI package \"{Name}\" has no picture \"{item}\".");
        var bytes = _readFile(file) ?? throw new UiPackageException(Name, item, $"Picture file \"{file}\" of UI package \"{Name}\" cannot be read.");
        img = decoder.Decode(bytes, $"ui://{Name}/{item}");
        _pictures[item] = img;
        return img;
    }

    internal void ReleasePictures()
    {
        foreach (var img in _pictures.Values)
            foreach (var f in img.Frames) f.Dispose();
        _pictures.Clear();
    }

    internal static Exception Invalid(XElement at, string what)
    {
        var line = ((IXmlLineInfo)at).HasLineInfo() ? $" (line {((IXmlLineInfo)at).LineNumber})" : "";
        return new FormatException($"package.xml{line}: {what}.");
    }

    private static XElement ParseXml(byte[] bytes, string where)
    {
        try
        {
            using var stream = new MemoryStream(bytes);
            using var reader = XmlReader.Create(stream, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            var doc = XDocument.Load(reader, LoadOptions.SetLineInfo);
            var root = doc.Root ?? throw new FormatException($"{where}: no root element.");
            if (root.Name != "package") throw new FormatException($"{where}: the root element must be <package>, not <{root.Name}>.");
            return root;
        }
        catch (XmlException e)
        {
            throw new FormatException($"{where} is not well-formed XML: {e.Message}", e);
        }
    }

    private static string NameOf(XElement root, string fallback, string where)
    {
        var n = (string?)root.Attribute("name");
        if (!string.IsNullOrEmpty(n)) return n;
        if (!string.IsNullOrEmpty(fallback)) return fallback;
        throw new FormatException($"{where}: <package> needs a name.");
    }

    /// <summary>Reads a package folder holding "package.xml".</summary>
    public static UiPackage FromFolder(string folder)
    {
        var xmlPath = System.IO.Path.Combine(folder, "package.xml");
        var full = System.IO.Path.GetFullPath(folder);
        if (!File.Exists(xmlPath)) throw new FileNotFoundException($"No package.xml in \"{folder}\".", xmlPath);
        var root = ParseXml(File.ReadAllBytes(xmlPath), xmlPath);
        var files = Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories)
            .Select(f => System.IO.Path.GetRelativePath(full, f).Replace('\\', '/'))
            .ToArray();
        var name = NameOf(root, System.IO.Path.GetFileName(full.TrimEnd(System.IO.Path.DirectorySeparatorChar)), xmlPath);
        return new UiPackage(name, root, files, file =>
        {
            // Only files inside the package folder are readable.
            var path = System.IO.Path.GetFullPath(System.IO.Path.Combine(full, file));
            if (!path.StartsWith(full + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }, full);
    }

    /// <summary>Reads a bundle: a zip of a package folder ("package.xml" at the top or in one folder).</summary>
    public static UiPackage FromBundle(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/')) continue;
                if (entry.Length > 64 << 20) throw new InvalidDataException($"Bundle entry \"{entry.FullName}\" is too large.");
                using var s = entry.Open();
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                files[entry.FullName.Replace('\\', '/')] = ms.ToArray();
            }
        }
        catch (InvalidDataException e)
        {
            throw new FormatException($"The bundle is not a zip archive: {e.Message}", e);
        }
        var xmlKey = files.Keys.Where(k => k == "package.xml" || k.EndsWith("/package.xml", StringComparison.Ordinal))
            .OrderBy(k => k.Count(c => c == '/')).FirstOrDefault()
            ?? throw new FormatException("The bundle holds no package.xml.");
        var prefix = xmlKey[..^"package.xml".Length];
        var root = ParseXml(files[xmlKey], "bundle package.xml");
        var name = NameOf(root, prefix.TrimEnd('/'), "bundle package.xml");
        var inner = files.Where(kv => kv.Key.StartsWith(prefix, StringComparison.Ordinal))
            .ToDictionary(kv => kv.Key[prefix.Length..], kv => kv.Value, StringComparer.Ordinal);
        return new UiPackage(name, root, inner.Keys, file => inner.GetValueOrDefault(file), "bundle");
    }
}
