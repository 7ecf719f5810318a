using SkiaSharp;

namespace Kelvo.Desktop.Tests;

public sealed class ScreenshotTourTests : IDisposable
{
    private static readonly string[] Screens = ["LoginView", "BuildPhoneUI", "MainUI", "JiaZhangQueRen", "XueXiCanShu", "LeranMenuUI",
        "LearnSetup1", "StrokePractice", "LearnSetup2", "LearnSetup3", "PlayVideoPanel", "LearnGame0", "LearnGame1", "LearnGame2", "LessonReward",
        "ReviseNew", "ReviseNew_Learn", "ZiKu", "ChangeBook", "CoustomZi", "CoustomZiPanel",
        "StoryMenuUI", "StoryChapterUI", "BookGame0", "BookGame1", "BookGame2", "BookGame3", "SettingView", "SettingView_Phone",
        "PinYinMenu", "PinYinGame1", "PinYinGame2", "TangShiList", "TangShi", "ChengYuList"];

    private readonly ProgramRun program = new();

    public void Dispose() => program.Dispose();

    [Fact]
    public void The_tour_signs_a_guest_in_and_saves_every_screen_none_blank()
    {
        var shots = Path.Combine(program.Folder, "shots");
        // The bound only catches a hung tour: on a loaded machine the thirty-odd stops take well over two minutes.
        var (exit, output) = program.Run(TimeSpan.FromMinutes(5), "--data", Path.Combine(program.Folder, "data"), "--screenshots", shots);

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
        Assert.Equal(Screens.Length, hashes.Distinct().Count());
    }

    private static void AssertNotBlank(SKBitmap picture, string screen)
    {
        var counts = new Dictionary<uint, int>();
        for (var y = 0; y < picture.Height; y += 4)
            for (var x = 0; x < picture.Width; x += 4)
            {
                var c = (uint)picture.GetPixel(x, y);
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
        var total = counts.Values.Sum();
        Assert.True(counts.Count > 50, $"{screen}.png has only {counts.Count} colours");
        Assert.True(counts.Values.Max() < total * 0.8, $"{screen}.png is mostly one colour");
    }

    [Fact]
    public void A_wrong_option_is_explained_and_help_lists_the_options()
    {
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
        Assert.False(File.Exists(Path.Combine(program.Folder, "shots", "MainUI.png")), output);
    }
}
