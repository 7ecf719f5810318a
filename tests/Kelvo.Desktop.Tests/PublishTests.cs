/*
 * Publishes the desktop program into a temporary folder and checks the result as a user would meet
 * it: the files it holds, how it starts from another working directory, and how it ends without a
 * display. The fixture's constructor does the publish and throws if it fails or takes too long, so
 * the tests run only against a finished folder. xUnit builds the fixture once and hands it to each
 * test of the class. The tests only read the publish folder and keep program data under their own
 * run's folder, so they need no fixed order.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Kelvo.Desktop.Tests;

/// <summary>Publishes the program once with the documented profile, into a folder outside the repository.</summary>
public sealed class PublishedProgram : IDisposable
{
    public PublishedProgram()
    {
        RepositoryRoot = FindRepositoryRoot();
        Folder = Path.Combine(Path.GetTempPath(), "kelvo-publish-" + Guid.NewGuid().ToString("N"));
        // Redirection works only with UseShellExecute off; the captured text goes into the failure
        // message below.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each entry as one argument, so a repository or temp path with spaces
        // needs no quoting.
        foreach (var a in new[] { "publish", Path.Combine(RepositoryRoot, "src", "Kelvo.Desktop"), "-p:PublishProfile=linux-x64",
                     "-p:PublishDir=" + Folder + "/", "-nologo", "-v", "quiet" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills a pipe nobody empties would block,
        // and the publish would then run into the time limit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("dotnet publish did not finish within 10 minutes");
        }
        process.WaitForExit();
        // Result blocks until each stream has reached its end, so the message holds the whole
        // output of the failed publish.
        if (process.ExitCode != 0) throw new InvalidOperationException($"dotnet publish failed:\n{output.Result}{errors.Result}");
    }

    public string RepositoryRoot { get; }

    /// <summary>The publish folder: the program, its libraries and the content pack beside them.</summary>
    public string Folder { get; }

    /// <summary>
    /// The name has no extension because the profile publishes a Linux executable.
    /// </summary>
    public string Program => Path.Combine(Folder, "Kelvo.Desktop");

    /// <summary>
    /// Climbs from the folder of the test binaries to the nearest ancestor that holds Kelvo.slnx.
    /// The parent of the root is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kelvo.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the tests do not run inside the repository");
    }

    public void Dispose()
    {
        // IOException also covers a folder that is already gone, so such a cleanup failure does
        // not fail the tests.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// The published program runs from any folder: it finds the content pack published beside it, takes another
/// one with --content, and says plainly when there is no display instead of crashing.
/// </summary>
public sealed class PublishTests(PublishedProgram published, ITestOutputHelper log) : IClassFixture<PublishedProgram>
{
    [Fact]
    public void The_publish_holds_the_program_for_linux_x64_and_the_content_pack_but_no_other_platforms()
    {
        Assert.True(File.Exists(published.Program), "no Kelvo.Desktop executable in the publish folder");
        Assert.True(File.Exists(Path.Combine(published.Folder, "libraylib.so")), "the window library for linux-x64 is missing");
        Assert.True(File.Exists(Path.Combine(published.Folder, "content", "data", "characters.json")), "the content pack was not published beside the program");
        Assert.False(Directory.Exists(Path.Combine(published.Folder, "runtimes")), "native libraries of other platforms were published");
        Assert.False(Directory.Exists(Path.Combine(published.Folder, "content", "source")), "the content builder's inputs were published");
        // The size is only logged, with no limit asserted. Dividing by 1048576 (1024 × 1024) turns
        // bytes into MiB.
        var program = Directory.EnumerateFiles(published.Folder, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(Path.Combine(published.Folder, "content"), StringComparison.Ordinal))
            .Sum(f => new FileInfo(f).Length);
        log.WriteLine($"program without the content pack: {program / 1048576.0:F1} MiB");
    }

    /// <summary>
    /// False leaves the program to find the pack beside itself; true points it at the repository's
    /// own pack with --content.
    /// </summary>
    public static TheoryData<bool> ContentChoices => new() { false, true };

    [Theory]
    [MemberData(nameof(ContentChoices))]
    public void The_published_program_starts_from_another_folder(bool giveContent)
    {
        // Starting in the temp folder matters: a pack looked up relative to the working directory
        // would not be the published one.
        using var run = new ProgramRun { ProgramPath = published.Program, WorkingDirectory = Path.GetTempPath() };
        var expected = giveContent ? Path.Combine(published.RepositoryRoot, "content") : Path.Combine(published.Folder, "content");
        List<string> args = ["--data", Path.Combine(run.Folder, "data")];
        if (giveContent) args.AddRange(["--content", expected]);

        var output = RunUntilLoginDrawnThenStop(run, args.ToArray());

        // One line must both report the servers and end in the full expected path, which tells the
        // published pack from the repository's.
        Assert.Contains(output, l => l.Contains("embedded servers ready") && l.TrimEnd().EndsWith("content pack " + expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// An empty display setting and a named display that does not answer must give different
    /// reasons.
    /// </summary>
    [Theory]
    [InlineData("", "no display is set")]
    [InlineData(":4093", "the display \":4093\" cannot be reached")]
    public void Without_a_display_the_program_says_so_and_exits_1(string display, string reason)
    {
        using var run = new ProgramRun { ProgramPath = published.Program, WorkingDirectory = Path.GetTempPath(), DisplayOverride = display };

        var (exitCode, output) = run.Run(TimeSpan.FromMinutes(1), "--data", Path.Combine(run.Folder, "data"));

        Assert.Equal(1, exitCode);
        Assert.Contains("Kelvo could not open its window: " + reason, output);
    }

    /// <summary>
    /// Returns the program's output after a clean stop. The signal is sent only once the login
    /// screen is drawn, so the exit code speaks for a program that had fully come up to that point.
    /// </summary>
    private static List<string> RunUntilLoginDrawnThenStop(ProgramRun program, string[] args)
    {
        using var run = program.Start(args);
        Assert.True(run.WaitForLoginDrawn(TimeSpan.FromMinutes(1)), "the login screen was never drawn:\n" + run.Log);
        run.Signal(RunningProgram.SIGTERM);
        Assert.True(run.Process.WaitForExit(TimeSpan.FromSeconds(30)), "the program did not stop:\n" + run.Log);
        // The timed wait can return before the last output lines are handled; this overload also
        // waits for the end of the redirected streams, so the returned list is complete.
        run.Process.WaitForExit();
        Assert.True(run.Process.ExitCode == 0, $"exit code {run.Process.ExitCode}:\n" + run.Log);
        return run.Output.ToList();
    }
}
