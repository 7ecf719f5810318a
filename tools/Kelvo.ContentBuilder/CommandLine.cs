/*
 * Turns the command-line arguments into one run of the builder and returns its exit code. RunAsync
 * has Options.Parse read the arguments, answers help requests itself, then builds a BuildContext
 * and hands it to the method for the chosen command. Those methods print their results and return
 * a code. Most failures travel as exceptions back to RunAsync, which turns the expected kinds into
 * a message and a code. Ctrl+C reaches build, verify and readings through a shared cancellation
 * token.
 */
using Kelvo.ContentBuilder.Pipeline;
using Kelvo.ContentBuilder.Stories;
using Kelvo.ContentBuilder.Verify;
using Spectre.Console;

namespace Kelvo.ContentBuilder;

/// <summary>The builder's commands: build, verify, readings, stages, --help.</summary>
public static class CommandLine
{
    /// <summary>
    /// Failure covers failed work, a cancelled run and a verify that found gaps; UsageError is kept
    /// for arguments that could not be accepted.
    /// </summary>
    public const int Success = 0, Failure = 1, UsageError = 2;

    /// <summary>
    /// In this raw string a brace opens an interpolation, which is why the text describes braces in
    /// words. The stage list comes from StageCatalog.All, so a new stage shows up here by itself.
    /// </summary>
    public static string HelpText() =>
        $"""
        Kelvo content builder: builds and checks the content pack in content/.

        Usage:
          Kelvo.ContentBuilder build [STAGE ...] [--force] [--jobs N] [--root DIR]
              Runs all stages, or the named ones, in build order. A stage whose inputs have not
              changed since its last run (content/stamps/) is skipped; --force runs it anyway.
          Kelvo.ContentBuilder verify [--data-only] [--jobs N] [--root DIR]
              Checks the seed data rules, every word and sentence reading against CC-CEDICT (reviewed
              exceptions: content/source/reading-exceptions.tsv), that no quiz distractor makes a second
              word in the word quiz, and that every file the seed data implies exists, is not empty and
              decodes; prints the pack's size per kind. Exits 1 listing the gaps.
              --data-only skips the media files.
          Kelvo.ContentBuilder readings [--root DIR]
              Prints every story line with the readings its video speaks and shows, for checking
              them by hand (a text sets a reading by hand with the syllable in braces after its character).
          Kelvo.ContentBuilder tones [FOLDER] [--jobs N] [--root DIR]
              Measures the pitch of the pack's tone clips (lib/pinyin/mp3/<final><tone>.mp3) and of every
              character clip, and prints in semitones how far each tone moves and how many clips are off
              their tone. With FOLDER, measures the tone clips in that folder instead.
          Kelvo.ContentBuilder stages
              Lists the stages.
          Kelvo.ContentBuilder --help

        --root DIR   repository root (default: the folder above holding Kelvo.slnx)
        --jobs N     files worked on at once (default: {DefaultJobs})

        Stages:
        {string.Join("\n", StageCatalog.All.Select(s => $"  {s.Name,-14}{s.Description}"))}
        """;

    /// <summary>
    /// Half the processors, but at least one: 8 give 4, while a single processor would give 1 / 2 =
    /// 0 without the Math.Max.
    /// </summary>
    private static int DefaultJobs => Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>
    /// Parsing has its own try block because its errors end with a pointer to --help, and because
    /// nothing else may start before the arguments are known to be valid.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        Options options;
        try
        {
            options = Options.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Run with --help for usage.");
            return UsageError;
        }

        // A missing command prints the same help as a request for it but returns UsageError, so a
        // script that forgot the command doesn't see success.
        if (options.Command is null or "help")
        {
            Console.WriteLine(HelpText());
            return options.Command == null && !options.Help ? UsageError : Success;
        }

        using var cancel = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime ends the process on Ctrl+C; keeping it alive lets the
            // running command notice the token and unwind through the catch blocks below.
            e.Cancel = true;
            cancel.Cancel();
        };

        // An exception outside the kinds caught below is left to escape with its stack trace,
        // since it points to a defect rather than to bad input or a failed tool.
        try
        {
            // A relative --root is resolved against the current directory; without the option the
            // search starts from that directory.
            var paths = options.Root != null ? new ContentPaths(Path.GetFullPath(options.Root)) : ContentPaths.FindFrom(Environment.CurrentDirectory);
            // The interpolated form escapes the message, so square brackets in a log line are
            // printed instead of being parsed as Spectre markup.
            var context = new BuildContext(paths, options.Jobs ?? DefaultJobs, line => AnsiConsole.MarkupLineInterpolated($"[grey]{line}[/]"));
            // The async commands are awaited here rather than returned as tasks, so their
            // exceptions land in the catches below and the token source isn't disposed while they
            // run. Parse has already limited the names, so a new command must be added both there
            // and here.
            return options.Command switch
            {
                "build" => await BuildAsync(context, options, cancel.Token),
                "verify" => await VerifyAsync(context, options, cancel.Token),
                "stages" => ListStages(),
                "readings" => await PrintReadingsAsync(context, cancel.Token),
                "tones" => MeasureTones(context, options.Arguments),
                _ => throw new ArgumentException($"Unknown command '{options.Command}'."),
            };
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return UsageError;
        }
        catch (OperationCanceledException)
        {
            Console.Error.WriteLine("Cancelled.");
            return Failure;
        }
        catch (Exception e) when (e is ToolFailedException or IOException or InvalidDataException or InvalidOperationException or FormatException)
        {
            AnsiConsole.MarkupLineInterpolated($"[red]{e.Message}[/]");
            return Failure;
        }
    }

    /// <summary>
    /// Prints one tab-separated row per story line: book and chapter, the full text, then the
    /// marked readings. Only cells flagged as syllables contribute a reading, so the last column
    /// can hold fewer items than the text has cells.
    /// </summary>
    private static async Task<int> PrintReadingsAsync(BuildContext context, CancellationToken cancellationToken)
    {
        var books = StoryCatalog.LoadBooks(context.Paths);
        var readings = await StoryReadings.ReadAsync(context, books, cancellationToken);
        foreach (var book in books)
            foreach (var chapter in book.Chapters)
                foreach (var line in readings[(book.Id, chapter.Number)].Lines)
                    Console.WriteLine($"{book.Id}-{chapter.Number}\t{string.Concat(line.Select(c => c.Text))}\t" +
                        string.Join(' ', line.Where(c => c.IsSyllable).Select(c => c.Marked)));
        return Success;
    }

    /// <summary>
    /// Clips that are off their tone are only listed; they don't change the exit code.
    /// </summary>
    private static int MeasureTones(BuildContext context, IReadOnlyList<string> arguments)
    {
        if (arguments.Count > 1) throw new ArgumentException("tones takes at most one folder.");
        var survey = new Media.ToneSurvey(new Media.MediaTools(context).Ffmpeg);
        // A named folder is resolved against the current directory, not against --root.
        var folder = arguments.Count == 1 ? Path.GetFullPath(arguments[0]) : context.Paths.KvFile("lib/pinyin/mp3");
        var toneClips = survey.MeasureAll(Media.ToneSurvey.ToneClips(folder), context.Parallelism);
        // An empty folder is a failure (exit 1), unlike too many arguments, which is a usage error
        // (exit 2).
        if (toneClips.Count == 0) throw new IOException($"No tone clips (<final><tone>.mp3) in {folder}.");
        Console.WriteLine($"Tone clips ({toneClips.Count}):");
        foreach (var figures in Media.ToneSurvey.Summarise(toneClips)) Console.WriteLine("  " + Media.ToneSurvey.Format(figures));
        // Naming a folder limits the survey to that folder, so the character section then reports
        // 0 clips.
        var characterClips = arguments.Count == 1 ? [] : survey.MeasureAll(Media.ToneSurvey.CharacterClips(context), context.Parallelism);
        Console.WriteLine($"Character clips ({characterClips.Count}):");
        foreach (var figures in Media.ToneSurvey.Summarise(characterClips)) Console.WriteLine("  " + Media.ToneSurvey.Format(figures));
        foreach (var (clip, reason) in Media.ToneSurvey.Mismatches(toneClips).Concat(characterClips.Count > 0 ? Media.ToneSurvey.Mismatches(characterClips) : []))
            Console.WriteLine($"  off: {Path.GetFileName(clip.File)}: {reason} ({clip.Contour})");
        return Success;
    }

    private static int ListStages()
    {
        foreach (var stage in StageCatalog.All)
            Console.WriteLine($"{stage.Order,4}  {stage.Name,-14}{stage.Description}");
        return Success;
    }

    private static async Task<int> BuildAsync(BuildContext context, Options options, CancellationToken cancellationToken)
    {
        // Stages are selected before the progress display starts, from the bare words that
        // followed the command.
        var stages = StageCatalog.Select(StageCatalog.All, options.Arguments);
        var runner = new StageRunner(context);
        // Filled inside the progress callback; the empty list is there because the compiler can't
        // see that the callback runs before the loop below.
        IReadOnlyList<StageReport> reports = [];
        await NewProgress().StartAsync(async progress =>
        {
            // The runner calls this factory to get a stage's progress bar. AddTask reads its text
            // as markup, hence the escape.
            reports = await runner.RunAsync(stages, options.Force,
                stage => new ProgressBarStageProgress(progress.AddTask(Markup.Escape(stage.Name))), cancellationToken);
        });
        foreach (var report in reports)
        {
            if (report.Outcome == StageOutcome.Skipped)
                AnsiConsole.MarkupLineInterpolated($"[grey]{report.Stage}: up to date, skipped[/]");
            else
                AnsiConsole.MarkupLineInterpolated($"[green]{report.Stage}: built in {report.Duration.TotalSeconds:0.0} s[/]");
        }
        // Reached only when the runner threw nothing; a failing stage that throws is reported by
        // RunAsync instead.
        return Success;
    }

    private static async Task<int> VerifyAsync(BuildContext context, Options options, CancellationToken cancellationToken)
    {
        // An empty result that the callback replaces once the verifier has finished.
        VerifyResult result = new([], []);
        await NewProgress().StartAsync(async progress =>
        {
            var task = new ProgressBarStageProgress(progress.AddTask("verify"));
            result = await new Verifier(context).RunAsync(!options.DataOnly, task, cancellationToken);
        });

        var table = new Table().AddColumns("Kind", "Files", "Size");
        foreach (var line in result.Sizes)
            table.AddRow(Markup.Escape(line.Kind), line.Files.ToString(), FormatSize(line.Bytes));
        table.AddRow("[bold]total[/]", result.Sizes.Sum(l => l.Files).ToString(), FormatSize(result.Sizes.Sum(l => l.Bytes)));
        AnsiConsole.Write(table);
        Console.WriteLine($"Characters: {result.Characters}, {result.Illustrated} of them with a picture of what they name.");
        // These sizes are already part of the total above. The budget is only shown here; whether
        // the run passes is decided by result.Passed.
        var stories = result.Sizes.Where(l => PackLayout.IsStoryMedia(l.Kind)).ToList();
        if (stories.Count > 0)
            Console.WriteLine($"Story media: {stories.Sum(l => l.Files)} files, {FormatSize(stories.Sum(l => l.Bytes))} of the {FormatSize(StoryChecks.MediaBudgetBytes)} budget.");

        if (result.Passed)
        {
            AnsiConsole.MarkupLine(options.DataOnly ? "[green]Seed data OK.[/]" : "[green]Pack OK.[/]");
            return Success;
        }
        // Written with plain Console so that brackets in a gap's text are not taken for markup.
        foreach (var gap in result.Gaps)
            Console.WriteLine(gap);
        AnsiConsole.MarkupLineInterpolated($"[red]{result.Gaps.Count} gap(s).[/]");
        return Failure;
    }

    /// <summary>
    /// Uses binary units and switches exactly at the boundary: 1023 gives "1023 B", 1536 gives "1.5
    /// KiB" and 1048576 gives "1.0 MiB".
    /// </summary>
    public static string FormatSize(long bytes) =>
        bytes >= 1 << 20 ? $"{bytes / 1048576.0:0.0} MiB" : bytes >= 1 << 10 ? $"{bytes / 1024.0:0.0} KiB" : $"{bytes} B";

    /// <summary>
    /// AutoClear(false) leaves the finished bars on screen, above the report printed after them.
    /// </summary>
    private static Progress NewProgress() =>
        AnsiConsole.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn());

    /// <summary>
    /// Null means not given: RunAsync then falls back to help for Command, DefaultJobs for Jobs and
    /// the folder search for Root.
    /// </summary>
    public sealed record Options(string? Command, IReadOnlyList<string> Arguments, bool Force, bool DataOnly, bool Help, int? Jobs, string? Root)
    {
        /// <summary>
        /// Options and bare words may be mixed in any order, and a repeated option keeps its last
        /// value. For example, "build a --jobs 4 b" gives the command build, the arguments a and b,
        /// and 4 jobs.
        /// </summary>
        public static Options Parse(IReadOnlyList<string> args)
        {
            string? command = null, root = null;
            int? jobs = null;
            bool force = false, dataOnly = false, help = false;
            var arguments = new List<string>();
            for (var i = 0; i < args.Count; i++)
            {
                var arg = args[i];
                switch (arg)
                {
                    case "--help" or "-h":
                        help = true;
                        break;
                    case "--force":
                        force = true;
                        break;
                    case "--data-only":
                        dataOnly = true;
                        break;
                    case "--jobs":
                        // Next moves i onto the value, so the loop doesn't read it again as an
                        // argument. Text, zero and negative numbers are all refused.
                        jobs = int.TryParse(Next(args, ref i, arg), out var n) && n > 0
                            ? n : throw new ArgumentException("--jobs needs a positive number.");
                        break;
                    case "--root":
                        root = Next(args, ref i, arg);
                        break;
                    default:
                        if (arg.StartsWith('-'))
                            throw new ArgumentException($"Unknown option '{arg}'.");
                        // The first bare word is the command; later ones become its arguments,
                        // whose meaning is checked further on.
                        if (command == null)
                            command = arg;
                        else
                            arguments.Add(arg);
                        break;
                }
            }
            // Done after the loop, so --help wins wherever it stands, and before the name check,
            // so it also works next to an unknown command.
            if (help)
                command = "help";
            if (command is not (null or "help" or "build" or "verify" or "readings" or "tones" or "stages"))
                throw new ArgumentException($"Unknown command '{command}'.");
            // The "or" patterns bind tighter than &&, so the count applies to all three names.
            // build and tones are left out because they accept arguments.
            if (command is "verify" or "readings" or "stages" && arguments.Count > 0)
                throw new ArgumentException($"'{command}' takes no stage names.");
            if (force && command != "build")
                throw new ArgumentException("--force belongs to build.");
            return new Options(command, arguments, force, dataOnly, help, jobs, root);
        }

        /// <summary>
        /// Advances the caller's index before reading, and takes the next argument as it stands,
        /// even one that starts with a dash.
        /// </summary>
        private static string Next(IReadOnlyList<string> args, ref int i, string option) =>
            ++i < args.Count ? args[i] : throw new ArgumentException($"{option} needs a value.");
    }
}
