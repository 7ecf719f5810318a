using System.Globalization;
using Kelvo.Fuzz;

// Fuzzes the client's reply readers and the stand-in servers' request parsers with a seeded mutation engine.
//   dotnet run -c Release --project bench/Kelvo.Fuzz -- [--inputs N] [--seed S] [--family TEXT] [--out DIR]
// N inputs per family (default 1,000,000); a finding's input is written to DIR (default fuzz-findings) for replay.
long inputs = 1_000_000;
var seed = 22;
string? family = null;
var output = "fuzz-findings";
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--inputs": inputs = long.Parse(args[++i], NumberStyles.AllowThousands, CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--family": family = args[++i]; break;
        case "--out": output = args[++i]; break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}; use --inputs N, --seed S, --family TEXT, --out DIR");
            return 2;
    }
}

var corpus = await Corpus.CaptureAsync();
foreach (var kind in corpus.Kinds) Console.WriteLine($"corpus: {corpus.Count(kind)} {kind}");
var engine = Targets.CreateEngine();
var faults = 0L;
foreach (var target in Targets.All(engine).Where(t => family is null || t.Family.Contains(family, StringComparison.OrdinalIgnoreCase)))
{
    var result = FuzzRunner.Run(target, corpus, inputs, seed, TimeSpan.FromSeconds(2));
    Console.WriteLine(result);
    faults += result.Faults + result.Hangs;
    foreach (var finding in result.Findings)
    {
        Directory.CreateDirectory(output);
        var file = Path.Combine(output, $"{string.Concat(target.Family.Where(char.IsLetterOrDigit))}-{finding.Index}.bin");
        File.WriteAllBytes(file, finding.Input);
        Console.WriteLine($"    {finding.What} (input {finding.Index}, {file})");
    }
}
return faults == 0 ? 0 : 1;
