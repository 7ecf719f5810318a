/*
 * Checks how DesktopOptions.Parse turns command-line arguments into settings, without starting the
 * program. No server options means embedded servers, while all four addresses together mean remote
 * mode. ResolveDataDirectory is then asked where the data goes: the given folder, the default one,
 * or a temporary one for a screenshot tour. Mistakes must arrive as a DesktopOptionsException,
 * whose message is matched by a fragment.
 */
using Kelvo.Desktop;

namespace Kelvo.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void NoArgumentsMeansEmbeddedServersInTheUserDataFolder()
    {
        var options = DesktopOptions.Parse([]);

        Assert.False(options.IsRemote);
        Assert.False(options.ShowHelp);
        Assert.Null(options.ScreenshotDirectory);
        Assert.EndsWith("Kelvo", options.ResolveDataDirectory());
        Assert.True(Path.IsPathRooted(options.ResolveDataDirectory()));
    }

    [Fact]
    public void AllFourServersTogetherSelectRemoteModeWithNormalisedAddresses()
    {
        // Mixes "--name value" with "--name=value", so both spellings are covered.
        var options = DesktopOptions.Parse([
            "--server-api", "https://api.example.org/",
            "--server-learn=https://learn.example.org/dorva.ashx",
            "--server-poem", "https://poem.example.org/qimeng.ashx",
            "--library", "https://media.example.org/KV",
        ]);

        Assert.True(options.IsRemote);
        // The API address loses its trailing slash, while the library address below gains one. The
        // two .ashx addresses stay as given.
        Assert.Equal("https://api.example.org", options.ServerApi);
        Assert.Equal("https://learn.example.org/dorva.ashx", options.ServerLearn);
        Assert.Equal("https://poem.example.org/qimeng.ashx", options.ServerPoem);
        Assert.Equal("https://media.example.org/KV/", options.Library);
    }

    [Fact]
    public void FoldersBecomeAbsolute()
    {
        var options = DesktopOptions.Parse(["--data", "d", "--screenshots", "shots", "--ffmpeg", "/usr/bin/ffmpeg"]);

        // Relative folders are resolved against the current directory.
        Assert.Equal(Path.GetFullPath("d"), options.DataDirectory);
        Assert.Equal(Path.GetFullPath("d"), options.ResolveDataDirectory());
        Assert.Equal(Path.GetFullPath("shots"), options.ScreenshotDirectory);
        Assert.Equal("/usr/bin/ffmpeg", options.FfmpegPath);
    }

    [Fact]
    public void A_tour_without_a_data_folder_gets_a_fresh_one_of_its_own()
    {
        var first = DesktopOptions.Parse(["--screenshots", "shots"]);
        // The same arguments as the first, so a differing folder can only come from each parse
        // getting its own.
        var second = DesktopOptions.Parse(["--screenshots", "shots"]);
        var plain = DesktopOptions.Parse([]);

        var folder = first.ResolveDataDirectory();
        Assert.True(first.UsesThrowawayData);
        Assert.StartsWith(Path.GetTempPath(), folder);
        // Asking again must give the same folder, or one run would scatter its data.
        Assert.Equal(folder, first.ResolveDataDirectory());
        Assert.NotEqual(folder, second.ResolveDataDirectory());
        Assert.NotEqual(plain.ResolveDataDirectory(), folder);
        Assert.False(plain.UsesThrowawayData);
        // A folder named by the user is never treated as throwaway, even on a tour.
        Assert.False(DesktopOptions.Parse(["--data", "d", "--screenshots", "shots"]).UsesThrowawayData);
    }

    [Fact]
    public void A_content_pack_folder_is_taken_as_an_absolute_path_and_only_for_the_embedded_servers()
    {
        // The test needs a content pack that can be found from where it runs; without one the null
        // result makes it fail.
        var pack = Kelvo.Server.Content.ContentPack.FindDefaultDirectory()!;
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, pack);

        Assert.Equal(pack, DesktopOptions.Parse(["--content", relative]).ContentDirectory);
        // All four servers are given, so the refusal is about --content and not about an
        // incomplete set.
        var remote = Assert.Throws<DesktopOptionsException>(() => DesktopOptions.Parse([
            "--content", pack, "--server-api", "http://a", "--server-learn", "http://b/dorva.ashx",
            "--server-poem", "http://c/qimeng.ashx", "--library", "http://d/KV/"]));
        Assert.Contains("--content is for the embedded servers", remote.Message);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void HelpWinsOverEverythingElse(string flag)
    {
        // Help is shown even beside an incomplete server set, so a user can always read how to fix it.
        var options = DesktopOptions.Parse(["--server-api", "http://a", flag]);
        Assert.True(options.ShowHelp);
        Assert.Contains("--screenshots DIR", DesktopOptions.Usage);
    }

    /// <summary>
    /// In "--data --help" the second word is not taken as the value, and the missing value is
    /// reported although help otherwise wins. "--data=" counts as having no value too.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "Unknown option --bogus")]
    [InlineData(new[] { "--data" }, "--data needs a value")]
    [InlineData(new[] { "--data", "--help" }, "--data needs a value")]
    [InlineData(new[] { "--data=" }, "--data needs a value")]
    [InlineData(new[] { "--server-api", "ftp://x" }, "http or https")]
    [InlineData(new[] { "--library", "not a url" }, "http or https")]
    [InlineData(new[] { "--server-api", "http://a", "--server-learn", "http://b/dorva.ashx" }, "give all four or none")]
    [InlineData(new[] { "--content", "/nonexistent/kelvo-pack" }, "no content pack in \"/nonexistent/kelvo-pack\"")]
    public void MistakesAreReportedWithAMessage(string[] args, string message)
    {
        var error = Assert.Throws<DesktopOptionsException>(() => DesktopOptions.Parse(args));
        Assert.Contains(message, error.Message);
    }
}
