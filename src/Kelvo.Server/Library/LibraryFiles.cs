using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;

namespace Kelvo.Server.Library;

/// <summary>
/// The resource library: the files of <c>content/KV</c> under <c>/KV/</c>, with content types and range
/// requests (video players seek with them). The physical provider refuses any path that leaves the pack
/// and hides dot-files; nothing else of the disk is reachable.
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
            FileProvider = new PhysicalFileProvider(root, ExclusionFilters.Sensitive),
            RequestPath = RequestPath,
            ContentTypeProvider = types,
            ServeUnknownFileTypes = false,
        });
    }
}
