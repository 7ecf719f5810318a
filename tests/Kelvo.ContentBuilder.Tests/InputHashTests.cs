/*
 * Shows which differences an input hash must notice, namely field boundaries, file content and a
 * file's existence, and which it must ignore, namely where the root folder lies.
 */
using Kelvo.ContentBuilder.Pipeline;

namespace Kelvo.ContentBuilder.Tests;

public class InputHashTests
{
    [Fact]
    public void Field_boundaries_count()
    {
        // Both calls join to "abc", so the hashes differ only if the boundary between fields is
        // hashed as well.
        var a = new InputHash("/").Add("ab", "c").Finish();
        var b = new InputHash("/").Add("a", "bc").Finish();

        Assert.NotEqual(a, b);
    }

    [Fact]
    public void The_same_files_under_another_root_hash_alike_and_content_changes_count()
    {
        using var one = new TempRoot();
        using var two = new TempRoot();
        foreach (var root in new[] { one, two })
        {
            Directory.CreateDirectory(Path.Combine(root.Paths.Source, "sub"));
            File.WriteAllText(Path.Combine(root.Paths.Source, "sub", "b.txt"), "b");
            File.WriteAllText(Path.Combine(root.Paths.Source, "a.txt"), "a");
        }
        // The hash is given its own root, so the differing temporary folder names must not reach
        // the result.
        string Hash(TempRoot root) => new InputHash(root.Path).AddFolder(root.Paths.Source).Finish();

        Assert.Equal(Hash(one), Hash(two));

        File.WriteAllText(Path.Combine(two.Paths.Source, "sub", "b.txt"), "B");
        Assert.NotEqual(Hash(one), Hash(two));
    }

    [Fact]
    public void A_missing_file_hashes_differently_from_an_empty_one()
    {
        using var root = new TempRoot();
        var file = Path.Combine(root.Paths.Source, "x.txt");
        // Must be finished before the next line creates the file; AddFile accepts a path where
        // nothing exists.
        var missing = new InputHash(root.Path).AddFile(file).Finish();
        File.WriteAllText(file, "");

        Assert.NotEqual(missing, new InputHash(root.Path).AddFile(file).Finish());
    }
}
