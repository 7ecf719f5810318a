using System.Diagnostics;

namespace Kelvo.Fuzz;

/// <summary>A fault the fuzzer found: the exception and the input that caused it (kept to replay it).</summary>
public sealed record FuzzFinding(string Family, string What, byte[] Input, long Index);

/// <summary>What one family's run gave.</summary>
public sealed record FuzzResult(string Family, string Side, long Inputs, long Refused, long Faults, long Hangs, TimeSpan Elapsed, TimeSpan Slowest, IReadOnlyList<FuzzFinding> Findings)
{
    public override string ToString() =>
        $"{Side,-6} {Family,-40} {Inputs,10:N0} inputs {Refused,10:N0} refused {Faults,6:N0} faults {Hangs,4:N0} hangs  {Elapsed.TotalSeconds,8:0.0} s  slowest {Slowest.TotalMilliseconds:0.0} ms";
}

/// <summary>Feeds a target its mutated inputs, one after another, and counts what happens.</summary>
public static class FuzzRunner
{
    /// <summary>The findings kept per family (the counts go on).</summary>
    public const int KeptFindings = 20;

    public static FuzzResult Run(FuzzTarget target, Corpus corpus, long inputs, int seed, TimeSpan hangBound)
    {
        var seeds = corpus[target.Corpus];
        var mutator = new Mutator(seed, corpus.Tokens());
        var findings = new List<FuzzFinding>();
        long refused = 0, faults = 0, hangs = 0;
        var slowest = TimeSpan.Zero;
        var total = Stopwatch.StartNew();
        var one = new Stopwatch();
        byte[] current = [];
        long currentIndex = 0;
        // A parser that never returns would stop the run itself: past five times the bound the watchdog saves
        // the input and ends the process, naming it.
        using var watchdog = new Timer(_ =>
        {
            if (!one.IsRunning || one.Elapsed < hangBound * 5) return;
            var file = Path.Combine(Path.GetTempPath(), $"kelvo-fuzz-hang-{currentIndex}.bin");
            File.WriteAllBytes(file, current);
            Environment.FailFast($"fuzz: {target.Family} input {currentIndex} has run for {one.Elapsed.TotalSeconds:0} s; it is saved to {file}");
        }, null, hangBound, hangBound);
        for (long i = 0; i < inputs; i++)
        {
            // The unchanged seeds go first: they must pass as they are.
            var input = i < seeds.Count ? seeds[(int)i] : mutator.Next(seeds);
            (current, currentIndex) = (input, i);
            one.Restart();
            try
            {
                target.Run(input);
            }
            catch (Exception e) when (target.Refusal(e))
            {
                refused++;
            }
            catch (Exception e)
            {
                faults++;
                var what = $"{e.GetType().Name}: {e.Message} at {TopFrame(e)}";
                if (findings.Count < KeptFindings && findings.All(f => f.What != what)) findings.Add(new FuzzFinding(target.Family, what, input, i));
            }
            one.Stop();
            if (one.Elapsed > slowest) slowest = one.Elapsed;
            if (one.Elapsed > hangBound)
            {
                hangs++;
                if (findings.Count < KeptFindings) findings.Add(new FuzzFinding(target.Family, $"took {one.Elapsed.TotalSeconds:0.0} s", input, i));
            }
        }
        return new FuzzResult(target.Family, target.Side, inputs, refused, faults, hangs, total.Elapsed, slowest, findings);
    }

    private static string TopFrame(Exception e) =>
        new StackTrace(e, false).GetFrames().Select(f => f.GetMethod()).FirstOrDefault(m => m?.DeclaringType?.Namespace?.StartsWith("Kelvo", StringComparison.Ordinal) == true) is { } method
            ? $"{method.DeclaringType!.Name}.{method.Name}"
            : "(outside Kelvo)";
}
