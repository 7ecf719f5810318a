using Kelvo.ContentBuilder.Pipeline;

namespace Kelvo.ContentBuilder.Tests;

public class StageRunnerTests
{
    /// <summary>Copies source/in.txt to data/out.txt, counting its runs.</summary>
    private sealed class CopyStage(string name = "copy", int order = 100) : IStage
    {
        public int Runs;
        public bool Fail;
        public string Setting = "a";
        public string Name => name;
        public string Description => "test stage";
        public int Order => order;

        public Task DescribeInputsAsync(InputHash inputs, BuildContext context, CancellationToken cancellationToken)
        {
            inputs.Add("setting", Setting).AddFile(Path.Combine(context.Paths.Source, "in.txt"));
            return Task.CompletedTask;
        }

        public bool OutputsPresent(BuildContext context) => File.Exists(Output(context));

        public async Task RunAsync(BuildContext context, StageProgress progress, CancellationToken cancellationToken)
        {
            Runs++;
            if (Fail)
                throw new InvalidDataException("broken input");
            await context.ForEachAsync([1, 2, 3], progress, (_, _) => Task.CompletedTask, cancellationToken);
            File.Copy(Path.Combine(context.Paths.Source, "in.txt"), Output(context), overwrite: true);
        }

        public static string Output(BuildContext context) => Path.Combine(context.Paths.Data, "out.txt");
    }

    private static async Task<StageOutcome> Build(BuildContext context, IStage stage, bool force = false)
    {
        var reports = await new StageRunner(context).RunAsync([stage], force, _ => new StageProgress(), CancellationToken.None);
        return Assert.Single(reports).Outcome;
    }

    [Fact]
    public async Task A_stage_runs_once_and_is_skipped_while_its_inputs_stay()
    {
        using var root = new TempRoot();
        File.WriteAllText(Path.Combine(root.Paths.Source, "in.txt"), "one");
        var context = root.Context();
        var stage = new CopyStage();

        Assert.Equal(StageOutcome.Built, await Build(context, stage));
        Assert.Equal(StageOutcome.Skipped, await Build(context, stage));
        Assert.Equal(1, stage.Runs);
        Assert.True(File.Exists(Path.Combine(root.Paths.Stamps, "copy.stamp")));
    }

    public static TheoryData<string> Changes => ["input file", "setting", "output deleted", "force"];

    [Theory]
    [MemberData(nameof(Changes))]
    public async Task A_stage_runs_again_when_something_changed(string change)
    {
        using var root = new TempRoot();
        var input = Path.Combine(root.Paths.Source, "in.txt");
        File.WriteAllText(input, "one");
        var context = root.Context();
        var stage = new CopyStage();
        await Build(context, stage);

        switch (change)
        {
            case "input file": File.WriteAllText(input, "two"); break;
            case "setting": stage.Setting = "b"; break;
            case "output deleted": File.Delete(CopyStage.Output(context)); break;
        }

        Assert.Equal(StageOutcome.Built, await Build(context, stage, force: change == "force"));
        Assert.Equal(2, stage.Runs);
        Assert.Equal(File.ReadAllText(input), File.ReadAllText(CopyStage.Output(context)));
    }

    [Fact]
    public async Task A_failed_stage_leaves_no_stamp_and_runs_again()
    {
        using var root = new TempRoot();
        File.WriteAllText(Path.Combine(root.Paths.Source, "in.txt"), "one");
        var context = root.Context();
        var stage = new CopyStage { Fail = true };

        await Assert.ThrowsAsync<InvalidDataException>(() => Build(context, stage));
        Assert.False(File.Exists(Path.Combine(root.Paths.Stamps, "copy.stamp")));

        stage.Fail = false;
        Assert.Equal(StageOutcome.Built, await Build(context, stage));
        Assert.Equal(2, stage.Runs);
    }

    [Fact]
    public async Task Stages_run_in_the_order_given_and_a_failure_stops_the_rest()
    {
        using var root = new TempRoot();
        File.WriteAllText(Path.Combine(root.Paths.Source, "in.txt"), "one");
        var context = root.Context();
        var first = new CopyStage("first") { Fail = true };
        var second = new CopyStage("second");

        await Assert.ThrowsAsync<InvalidDataException>(() =>
            new StageRunner(context).RunAsync([first, second], false, _ => new StageProgress(), CancellationToken.None));

        Assert.Equal(0, second.Runs);
    }

    [Fact]
    public void Selecting_stages_keeps_build_order_and_rejects_unknown_names()
    {
        IStage[] all = [new CopyStage("data", 100), new CopyStage("speech", 200), new CopyStage("video", 300)];

        Assert.Equal(["data", "video"], StageCatalog.Select(all, ["video", "data"]).Select(s => s.Name));
        Assert.Equal(3, StageCatalog.Select(all, []).Count);
        var error = Assert.Throws<ArgumentException>(() => StageCatalog.Select(all, ["vidoe"]));
        Assert.Contains("vidoe", error.Message);
    }

    [Fact]
    public void The_builders_stages_have_distinct_command_line_names()
    {
        var names = StageCatalog.All.Select(s => s.Name).ToList();

        Assert.Contains("characters", names);
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.All(names, n => Assert.Matches("^[a-z][a-z0-9-]*$", n));
    }
}
