/*
 * Checks that named resources are read from a folder and that unsuitable names are refused. Each
 * test gets a fresh temporary folder, deleted with its contents afterwards.
 */
namespace Kelvo.Platform.Tests;

public sealed class AppResourcesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kelvo-resources-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_resource_is_read_by_its_name_and_a_missing_one_is_an_error_naming_it()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "Docs"));
        File.WriteAllText(Path.Combine(_folder, "Docs", "PY.xml"), "<root/>");
        var resources = new FolderResources(_folder);

        Assert.True(resources.Exists("Docs/PY.xml"));
        Assert.Equal("<root/>", System.Text.Encoding.UTF8.GetString(resources.Read("Docs/PY.xml")));
        Assert.False(resources.Exists("Address.xml"));
        var e = Assert.Throws<FileNotFoundException>(() => resources.Read("Address.xml"));
        Assert.Contains("\"Address.xml\"", e.Message);
    }

    /// <summary>
    /// None of these may get as far as a file lookup: a missing file gives FileNotFoundException,
    /// which is no ArgumentException and would fail the test. Parent steps, a rooted path, a
    /// backslash, an empty segment and an empty name are covered.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("Docs/../../secret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("Docs\\PY.xml")]
    [InlineData("Docs//PY.xml")]
    [InlineData("")]
    public void Names_that_would_leave_the_resource_folder_are_refused(string name)
    {
        var resources = new FolderResources(_folder);
        Assert.ThrowsAny<ArgumentException>(() => resources.Read(name));
    }
}
