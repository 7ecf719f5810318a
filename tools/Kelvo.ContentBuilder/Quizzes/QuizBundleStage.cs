using Kelvo.ContentBuilder.Pipeline;

namespace Kelvo.ContentBuilder.Quizzes;

/// <summary>
/// Writes the quiz UI bundles of the resource library under lib/Game/Android/ and lib/Game/IOS/ (the same bytes
/// in both): short-form packages for the five chapters of day group 1, long-form ones for day groups 2 to 30.
/// </summary>
public sealed class QuizBundleStage : IStage
{
    private const string Version = "4";

    public string Name => "quizzes";
    public string Description => "quiz UI bundles (lib/Game/*/LearnGame*.respak)";
    public int Order => 410;

    public Task DescribeInputsAsync(InputHash inputs, BuildContext context, CancellationToken cancellationToken)
    {
        inputs.Add("version", Version);
        return Task.CompletedTask;
    }

    public bool OutputsPresent(BuildContext context) =>
        QuizBundle.All().All(b => QuizBundle.PlatformFolders.All(f => File.Exists(context.Paths.KvFile(f + b.FileName))));

    public async Task RunAsync(BuildContext context, StageProgress progress, CancellationToken cancellationToken)
    {
        var bundles = QuizBundle.All();
        long bytes = 0;
        await context.ForEachAsync(bundles, progress, async (bundle, ct) =>
        {
            var data = bundle.Zip();
            Interlocked.Add(ref bytes, data.Length);
            foreach (var folder in QuizBundle.PlatformFolders)
            {
                var path = context.Paths.KvFile(folder + bundle.FileName);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                await File.WriteAllBytesAsync(path, data, ct);
            }
        }, cancellationToken);
        context.Log($"quizzes: {bundles.Count} bundles, {bytes / 1024} KiB per platform folder");
    }
}
