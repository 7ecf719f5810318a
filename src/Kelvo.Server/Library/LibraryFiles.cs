using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Kelvo.Server.Library;

/// <summary>
/// The resource library: the files of <c>content/KV</c> under <c>/KV/</c>, with content types and range
/// requests (video players seek with them). The physical provider refuses any path that leaves the pack
/// and hides dot-files; <see cref="ContainedFileProvider"/> refuses one that leaves it through a link.
/// </summary>
public static class LibraryFiles
{
    public const string RequestPath = "/KV";

    public static void UseLibrary(this WebApplication app, string contentDirectory)
    {
        var root = Path.GetFullPath(Path.Combine(contentDirectory, "KV"));
        Directory.CreateDirectory(root);
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".respak"] = "application/zip";
        types.Mappings[".mp3"] = "audio/mpeg";
        types.Mappings[".mp4"] = "video/mp4";
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new ContainedFileProvider(root),
            RequestPath = RequestPath,
            ContentTypeProvider = types,
            ServeUnknownFileTypes = false,
        });
    }
}

/// <summary>
/// Serves a folder's files only where the file, after following every link on its way, is still inside the
/// folder: a link inside the pack that points elsewhere on the disk serves nothing.
/// </summary>
public sealed class ContainedFileProvider : IFileProvider
{
    private const int MaxLinks = 40;
    private readonly PhysicalFileProvider files;
    private readonly string realRoot;

    public ContainedFileProvider(string root)
    {
        files = new PhysicalFileProvider(root, ExclusionFilters.Sensitive);
        realRoot = RealPath(Path.GetFullPath(root)) ?? throw new DirectoryNotFoundException(root);
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        var file = files.GetFileInfo(subpath);
        return file.Exists && file.PhysicalPath is { } path && Inside(path) ? file : new NotFoundFileInfo(subpath);
    }

    public IDirectoryContents GetDirectoryContents(string subpath)
    {
        var directory = files.GetFileInfo(subpath);
        return directory.PhysicalPath is { } path && Inside(path) ? files.GetDirectoryContents(subpath) : NotFoundDirectoryContents.Singleton;
    }

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    private bool Inside(string path) =>
        RealPath(path) is { } real
        && (real == realRoot || real.StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal));

    /// <summary>The path with every link along it followed, or null when it does not exist or loops.</summary>
    public static string? RealPath(string path)
    {
        var links = 0;
        var pending = new Stack<string>();
        var current = Restart(Path.GetFullPath(path), pending);
        while (pending.TryPop(out var part))
        {
            var next = Path.Combine(current, part);
            var info = new FileInfo(next);
            if (!info.Exists && !Directory.Exists(next))
                return null;
            if (info.LinkTarget is { } target)
            {
                if (++links > MaxLinks)
                    return null;
                // Go on from the target: an absolute one restarts at its root, a relative one from the link's folder.
                current = Restart(Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target)), pending);
                continue;
            }
            current = next;
        }
        return current;
    }

    // Puts the parts of a full path in front of the pending ones and returns its root.
    private static string Restart(string fullPath, Stack<string> pending)
    {
        var root = Path.GetPathRoot(fullPath)!;
        foreach (var part in fullPath[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse())
            pending.Push(part);
        return root;
    }
}
