using Kelvo.ContentBuilder.Data;
using Kelvo.ContentBuilder.Pipeline;
using Kelvo.ContentBuilder.Verify;

namespace Kelvo.ContentBuilder.Tests;

/// <summary>The committed seed data in content/data/ keeps every rule the server and the lessons rely on.</summary>
public class CommittedPackTests
{
    private static readonly ContentPaths Paths = ContentPaths.FindFrom(AppContext.BaseDirectory);

    private static ContentData Load() => ContentData.Load(Paths.CharactersFile, Paths.TextbooksFile);

    [Fact]
    public void The_seed_data_keeps_the_data_rules() => Assert.Empty(DataRules.Check(Load()));

    [Fact]
    public void Every_character_has_speech_text_for_each_word_and_fragment()
    {
        foreach (var c in Load().Characters)
        {
            Assert.NotNull(c.Speech);
            Assert.Equal(Pinyin.ToToneNumber(c.Pinyin), c.Speech!.Zi);
            Assert.Equal(c.Words.Count, c.Speech.Ci.Count);
            Assert.Equal(c.Ju.Split('|').Length, c.Speech.Ju.Split('|').Length);
            Assert.All(c.Speech.Ci.Append(c.Speech.Ju.Replace('|', ' ')),
                text => Assert.Matches(@"^([a-z]+[1-5]r?)( [a-z]+[1-5]r?)*$", text));
        }
    }

    [Fact]
    public void The_committed_files_are_what_the_builder_writes()
    {
        // A hand edit of the JSON would be lost on the next build; the stamp shows the build made it.
        var data = Load();
        using var root = new TempRoot();
        ContentData.Write(root.Paths.CharactersFile, new CharacterFile(data.Characters));
        ContentData.Write(root.Paths.TextbooksFile, new TextbookFile(data.Textbooks));

        Assert.Equal(File.ReadAllText(Paths.CharactersFile), File.ReadAllText(root.Paths.CharactersFile));
        Assert.Equal(File.ReadAllText(Paths.TextbooksFile), File.ReadAllText(root.Paths.TextbooksFile));
        Assert.True(File.Exists(Path.Combine(Paths.Stamps, "characters.stamp")));
    }
}
