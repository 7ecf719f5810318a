using System.Text.Json.Nodes;
using Kelvo.Server.Content;
using Kelvo.Tests.Account;
using Kelvo.Tests.Net;

namespace Kelvo.Tests.Extras;

/// <summary>
/// A content pack of a test's own: a copy of the repository's server data, whose poems the test may change, and a
/// resource library holding only the files the test puts there, so a test decides exactly what exists and how long
/// every clip lasts.
/// </summary>
public sealed class TestContentPack : IDisposable
{
    /// <summary>Every chime and poem clip is a WAV of this rate, so its length is exact.</summary>
    private const int SampleRate = 8000;

    public const double ChimeSeconds = 0.25;

    /// <summary>The length given to each piece of a poem, by file suffix.</summary>
    public static readonly IReadOnlyDictionary<string, double> PieceSeconds = new Dictionary<string, double>
    {
        ["_bt.mp3"] = 1.2, ["_zz.mp3"] = 0.8, ["_1.mp3"] = 1.5, ["_2.mp3"] = 1.6, ["_3.mp3"] = 1.7, ["_4.mp3"] = 1.8,
    };

    public TestContentPack()
    {
        Folder = Directory.CreateTempSubdirectory("kelvo-pack-").FullName;
        var repository = ContentPack.FindDefaultDirectory() ?? throw new InvalidOperationException("the repository's content pack was not found");
        var data = Directory.CreateDirectory(Path.Combine(Folder, "data")).FullName;
        foreach (var file in Directory.GetFiles(Path.Combine(repository, "data")))
            File.Copy(file, Path.Combine(data, Path.GetFileName(file)));
        Directory.CreateDirectory(Path.Combine(Folder, "KV"));
    }

    public string Folder { get; }

    /// <summary>Puts a file into the library at <paramref name="path"/> (relative to the library base).</summary>
    public void Put(string path, byte[] bytes)
    {
        var full = LibraryFile(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public void Remove(string path) => File.Delete(LibraryFile(path));

    /// <summary>A picture, a WAV sound of <paramref name="seconds"/>, or the chime.</summary>
    public void PutPicture(string path) => Put(path, TestMedia.Png(640, 360));

    public void PutSound(string path, double seconds) => Put(path, TestMedia.Wav((int)Math.Round(seconds * SampleRate), SampleRate));

    /// <summary>The chime and everything poem <paramref name="id"/> fetches: its picture and its six clips.</summary>
    public void PutPoemMedia(int id)
    {
        PutSound(Kelvo.Extras.TangShi.ChimePath, ChimeSeconds);
        PutPicture(Kelvo.Extras.TangShi.PicturePath(Id(id)));
        foreach (var (suffix, seconds) in PieceSeconds)
            PutSound(Kelvo.Extras.TangShi.ClipPath(Id(id), suffix), seconds);
    }

    /// <summary>Changes poem <paramref name="id"/> in the server's data; call it before the servers start.</summary>
    public void EditPoem(int id, Action<JsonObject> edit)
    {
        var path = Path.Combine(Folder, "data", "poems.json");
        var root = JsonNode.Parse(File.ReadAllText(path))!;
        var poem = root["poems"]!.AsArray().Single(p => (int)p!["id"]! == id)!.AsObject();
        edit(poem);
        File.WriteAllText(path, root.ToJsonString());
    }

    private string LibraryFile(string path) => Path.Combine(Folder, "KV", path.Replace('/', Path.DirectorySeparatorChar));

    private static string Id(int id) => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Tests at home as a fresh guest whose servers serve a <see cref="TestContentPack"/> the test fills first.</summary>
public abstract class AsGuestAtHomeOnOwnPack : AsGuestAtHome
{
    protected readonly TestContentPack pack = new();

    protected override string? ContentDirectory => pack.Folder;

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        pack.Dispose();
    }
}
