/*
 * Runs the program's screenshot tour and checks its pictures, the guest it leaves behind, and how
 * the program ends on bad options or unreachable servers. One tour is shared through a lazy
 * fixture: the first test to read its result pays for the run, and the others reuse its exit code,
 * output and folders. Tests that need a different command line use a separate run owned by the
 * test instance. The restart test starts the program again on the toured data folder, so it
 * depends on the tour having finished but not on the order of the tests.
 */
using SkiaSharp;

namespace Kelvo.Desktop.Tests;

/// <summary>One screenshot tour on a data folder that stays until the tests of the class are done; run on first use.</summary>
public sealed class TourOnce : IDisposable
{
    /// <summary>
    /// Lazy runs the tour at most once, even if asked from several threads, and would rethrow the
    /// same exception to later readers if the run threw.
    /// </summary>
    private readonly Lazy<(int Exit, string Output)> run;

    public TourOnce() =>
        // The bound only catches a hung tour: on a loaded machine the thirty-odd stops take well over two minutes.
        run = new(() => Program.Run(TimeSpan.FromMinutes(5), "--data", DataFolder, "--screenshots", Shots));

    public ProgramRun Program { get; } = new();
    public string DataFolder => Path.Combine(Program.Folder, "data");
    public string Shots => Path.Combine(Program.Folder, "shots");
    /// <summary>
    /// The first read blocks until the tour has ended; the files in Shots mean nothing before that.
    /// </summary>
    public (int Exit, string Output) Result => run.Value;

    public void Dispose() => Program.Dispose();
}

public sealed class ScreenshotTourTests(TourOnce tour) : IClassFixture<TourOnce>, IDisposable
{
    /// <summary>
    /// Names of the expected pictures without their extension. Adding a screen here makes the test
    /// demand its file and a picture unlike all the others.
    /// </summary>
    private static readonly string[] Screens = ["LoginView", "BuildPhoneUI", "MainUI", "JiaZhangQueRen", "XueXiCanShu", "LeranMenuUI",
        "LearnSetup1", "StrokePractice", "LearnSetup2", "LearnSetup3", "PlayVideoPanel", "LearnGame0", "LearnGame1", "LearnGame2", "LessonReward",
        "ReviseNew", "ReviseNew_Learn", "ZiKu", "ChangeBook", "CoustomZi", "CoustomZiPanel",
        "StoryMenuUI", "StoryChapterUI", "BookGame0", "BookGame1", "BookGame2", "BookGame3", "SettingView", "SettingView_Phone",
        "PinYinMenu", "PinYinGame1", "PinYinGame2", "TangShiList", "TangShi", "ChengYuList"];

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this run and its folder are not
    /// shared between tests, unlike the tour.
    /// </summary>
    private readonly ProgramRun program = new();

    public void Dispose() => program.Dispose();

    [Fact]
    public void The_tour_signs_a_guest_in_and_saves_every_screen_none_blank()
    {
        var shots = tour.Shots;
        // Reading Result is what makes the pictures exist, so it comes before any file check.
        var (exit, output) = tour.Result;

        Assert.True(exit == 0, output);
        Assert.Contains("login screen drawn", output);
        Assert.Contains("sign-in tap to home screen drawn", output);
        foreach (var screen in Screens)
        {
            var path = Path.Combine(shots, screen + ".png");
            Assert.True(File.Exists(path), $"{screen}.png is missing:\n{output}");
            using var picture = SKBitmap.Decode(path);
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            AssertNotBlank(picture, screen);
        }
        // Each screen looks different from the one before it.
        var hashes = Screens.Select(s => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(Path.Combine(shots, s + ".png")))));
        // The count of distinct hashes equals the number of screens only if no two files are
        // identical, wherever they stand in the list.
        Assert.Equal(Screens.Length, hashes.Distinct().Count());
    }

    [Fact]
    public void The_next_start_signs_the_toured_guest_in_by_itself()
    {
        // Makes sure the tour has run and stored its guest, whichever test of the class comes
        // first.
        Assert.True(tour.Result.Exit == 0, tour.Result.Output);

        // The same data folder as the tour, without --screenshots: a normal start that has to find
        // the stored guest.
        using var run = tour.Program.Start("--data", tour.DataFolder);
        var home = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        // Polling stops at the expected line, at an early exit or after a minute; the assertion
        // below tells which of these was a success.
        while (!run.Output.Any(l => l.Contains("home screen drawn")) && !run.Process.HasExited && DateTime.UtcNow < home)
            Thread.Sleep(50);
        Assert.True(run.Output.Any(l => l.Contains("home screen drawn")), "the stored guest never reached the home screen:\n" + run.Log);
        Assert.DoesNotContain(run.Output, l => l.Contains("sign-in failed on the network"));

        run.Signal(RunningProgram.SIGTERM);
        Assert.True(run.Process.WaitForExit(TimeSpan.FromSeconds(30)), "the program did not stop:\n" + run.Log);
        // Waits for the redirected output to end as well, which the timed wait does not promise.
        run.Process.WaitForExit();
        Assert.Equal(0, run.Process.ExitCode);
    }

    private static void AssertNotBlank(SKBitmap picture, string screen)
    {
        // Counts colours on every fourth pixel of every fourth row: 320 × 180 = 57,600 samples for
        // a 1280 × 720 picture.
        var counts = new Dictionary<uint, int>();
        for (var y = 0; y < picture.Height; y += 4)
            for (var x = 0; x < picture.Width; x += 4)
            {
                var c = (uint)picture.GetPixel(x, y);
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
        var total = counts.Values.Sum();
        // Two separate limits: a few flat colours fail the first, and a nearly empty screen with a
        // small detailed area fails the second. With 57,600 samples the commonest colour must stay
        // below 46,080.
        Assert.True(counts.Count > 50, $"{screen}.png has only {counts.Count} colours");
        Assert.True(counts.Values.Max() < total * 0.8, $"{screen}.png is mostly one colour");
    }

    [Fact]
    public void A_wrong_option_is_explained_and_help_lists_the_options()
    {
        // Only one of the four server options is given (the API, learn and poem servers and the
        // library belong together), so the program must refuse with exit code 2.
        var (exit, output) = program.Run(TimeSpan.FromSeconds(30), "--server-api", "http://example.org");
        Assert.Equal(2, exit);
        Assert.Contains("give all four or none", output);

        (exit, output) = program.Run(TimeSpan.FromSeconds(30), "--help");
        Assert.Equal(0, exit);
        foreach (var option in new[] { "--server-api", "--server-learn", "--server-poem", "--library", "--data", "--ffmpeg", "--screenshots" })
            Assert.Contains(option, output);
    }

    [Fact]
    public void A_tour_that_cannot_reach_the_servers_fails()
    {
        // Remote servers that are not there: the guest cannot sign in, so the tour stops with a failure.
        var (exit, output) = program.Run(TimeSpan.FromMinutes(2), "--data", Path.Combine(program.Folder, "data"),
            "--screenshots", Path.Combine(program.Folder, "shots"),
            "--server-api", "http://127.0.0.1:9", "--server-learn", "http://127.0.0.1:9/dorva.ashx",
            "--server-poem", "http://127.0.0.1:9/qimeng.ashx", "--library", "http://127.0.0.1:9/KV/");
        Assert.NotEqual(0, exit);
        // The missing home screen picture shows that the tour did not carry on past the failed
        // sign-in.
        Assert.False(File.Exists(Path.Combine(program.Folder, "shots", "MainUI.png")), output);
    }
}
