namespace Kelvo.ContentBuilder.Pipeline;

public enum StageOutcome { Built, Skipped }

public sealed record StageReport(string Stage, StageOutcome Outcome, TimeSpan Duration);

/// <summary>
/// Runs stages in order, skipping those whose input hash matches their stamp. A stage that throws stops the
/// build; its stamp is not written, so the next build runs it again.
/// </summary>
public sealed class StageRunner(BuildContext context)
{
    public string StampPath(IStage stage) => Path.Combine(context.Paths.Stamps, stage.Name + ".stamp");

    public async Task<string> ComputeHashAsync(IStage stage, CancellationToken cancellationToken)
    {
        var inputs = new InputHash(context.Paths.Root).Add("stage", stage.Name);
        await stage.DescribeInputsAsync(inputs, context, cancellationToken);
        return inputs.Finish();
    }

    public async Task<bool> IsUpToDateAsync(IStage stage, CancellationToken cancellationToken) =>
        await IsUpToDateAsync(stage, await ComputeHashAsync(stage, cancellationToken), cancellationToken);

    private async Task<bool> IsUpToDateAsync(IStage stage, string hash, CancellationToken cancellationToken)
    {
        var stamp = StampPath(stage);
        return File.Exists(stamp)
            && (await File.ReadAllTextAsync(stamp, cancellationToken)).Trim() == hash
            && stage.OutputsPresent(context);
    }

    /// <param name="progressFor">Gives the progress bar of each stage; called once per stage that runs.</param>
    public async Task<IReadOnlyList<StageReport>> RunAsync(IReadOnlyList<IStage> stages, bool force,
        Func<IStage, StageProgress> progressFor, CancellationToken cancellationToken)
    {
        var reports = new List<StageReport>();
        foreach (var stage in stages)
        {
            var started = DateTime.UtcNow;
            var hash = await ComputeHashAsync(stage, cancellationToken);
            if (!force && await IsUpToDateAsync(stage, hash, cancellationToken))
            {
                reports.Add(new StageReport(stage.Name, StageOutcome.Skipped, TimeSpan.Zero));
                continue;
            }

            var progress = progressFor(stage);
            await stage.RunAsync(context, progress, cancellationToken);
            progress.Advance(progress.Total - progress.Done);

            // Later stages read what this one wrote.
            context.ReloadData();
            Directory.CreateDirectory(context.Paths.Stamps);
            await File.WriteAllTextAsync(StampPath(stage), hash + "\n", cancellationToken);
            reports.Add(new StageReport(stage.Name, StageOutcome.Built, DateTime.UtcNow - started));
        }
        return reports;
    }
}
