/*
 * Drives the incremental build of MediaStage through StageRunner, using a small stage whose items
 * are short text files. The nested stage turns its Texts dictionary into items, fails those named
 * in Broken and logs finished ones in Built. Each test builds once in a fresh temporary root,
 * changes inputs, files or failures, builds again, and reads from Built and the disk what the
 * second run did. Both runs must share one stage and one root, since the second is judged against
 * what the first left behind.
 */
using Kelvo.ContentBuilder.Media;
using Kelvo.ContentBuilder.Pipeline;

namespace Kelvo.ContentBuilder.Tests.Media;

public class MediaStageTests
{
    /// <summary>Writes lib/t/NAME.bin holding the item's text; counts which items it builds.</summary>
    sealed class TextStage : MediaStage
    {
        /// <summary>
        /// Key is the file name and value the item's input text, so changing a value makes that
        /// item stale while removing a key makes its file an orphan.
        /// </summary>
        public Dictionary<string, string> Texts = new() { ["a"] = "one", ["b"] = "two", ["c"] = "three" };
        public HashSet<string> Broken = [];
        public List<string> Built = [];

        public override string Name => "text";
        public override string Description => "test stage";
        public override int Order => 300;
        protected override string Version => "1";
        /// <summary>
        /// Ownership is a folder plus an ending: a.bin in lib/t may be removed once its item is
        /// gone, while notes.txt in the same folder may not.
        /// </summary>
        protected override IReadOnlyList<(string Folder, string Ending)> OwnedFiles => [("lib/t", ".bin")];

        protected override Task<IReadOnlyList<MediaItem>> ListItemsAsync(BuildContext context, MediaTools tools, CancellationToken cancellationToken) =>
            Task.FromResult<IReadOnlyList<MediaItem>>(Texts.Select(pair => new MediaItem([$"lib/t/{pair.Key}.bin"], pair.Value, paths =>
            {
                // Throws before the item is logged or written, so a broken item leaves neither a
                // Built entry nor a file from this run.
                if (Broken.Contains(pair.Key)) throw new FormatException($"{pair.Key} is broken");
                // Guards the plain List, as items may be built on several threads at once.
                lock (Built) Built.Add(pair.Key);
                File.WriteAllText(paths[0], pair.Value);
            })).ToList());
    }

    static async Task Build(TempRoot root, TextStage stage, bool force = false)
    {
        // File.WriteAllText does not create folders, so the target folder has to exist before an
        // item runs.
        Directory.CreateDirectory(root.Paths.KvFile("lib/t"));
        // Cleared so that Built describes the latest run alone.
        stage.Built.Clear();
        await new StageRunner(root.Context()).RunAsync([stage], force, _ => new StageProgress(), CancellationToken.None);
    }

    [Fact]
    public async Task Only_items_whose_inputs_changed_or_whose_files_are_gone_are_built_again()
    {
        using var root = new TempRoot();
        var stage = new TextStage();
        await Build(root, stage);
        Assert.Equal(["a", "b", "c"], stage.Built.Order());

        stage.Texts["b"] = "TWO";
        // The input of c is unchanged here; the missing file alone must trigger its rebuild.
        File.Delete(root.Paths.KvFile("lib/t/c.bin"));
        await Build(root, stage);
        Assert.Equal(["b", "c"], stage.Built.Order());
        Assert.Equal("TWO", File.ReadAllText(root.Paths.KvFile("lib/t/b.bin")));
    }

    [Fact]
    public async Task Force_builds_every_item_again()
    {
        using var root = new TempRoot();
        var stage = new TextStage();
        await Build(root, stage);
        await Build(root, stage, force: true);
        Assert.Equal(["a", "b", "c"], stage.Built.Order());
    }

    [Fact]
    public async Task Files_of_items_that_left_are_removed_and_other_files_are_kept()
    {
        using var root = new TempRoot();
        var stage = new TextStage();
        await Build(root, stage);
        var foreign = root.Paths.KvFile("lib/t/notes.txt");
        File.WriteAllText(foreign, "not the stage's");

        stage.Texts.Remove("a");
        await Build(root, stage);
        Assert.False(File.Exists(root.Paths.KvFile("lib/t/a.bin")));
        Assert.True(File.Exists(root.Paths.KvFile("lib/t/b.bin")));
        Assert.True(File.Exists(foreign));
    }

    [Fact]
    public async Task Every_failing_item_is_reported_and_the_good_ones_are_kept()
    {
        using var root = new TempRoot();
        var stage = new TextStage { Broken = ["a", "c"] };
        var failure = await Assert.ThrowsAsync<ToolFailedException>(() => Build(root, stage));
        Assert.Contains("a is broken", failure.Message);
        Assert.Contains("c is broken", failure.Message);
        // A stage that failed leaves no stamp, so the next run cannot take it for finished.
        Assert.False(File.Exists(Path.Combine(root.Paths.Stamps, "text.stamp")));

        stage.Broken.Clear();
        await Build(root, stage);
        // Item b succeeded in the failed run and is not built again, which shows that progress is
        // remembered per item.
        Assert.Equal(["a", "c"], stage.Built.Order());
    }
}
