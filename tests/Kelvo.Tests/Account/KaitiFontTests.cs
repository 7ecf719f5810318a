/*
 * Registers the Kai font on headless engines whose hosts supply it in different ways, and checks
 * which font the engine ends up with. The host's name in each row selects both the font source and
 * the assertions. The log is captured as well, because a missing font is reported as a warning and
 * not as an exception.
 */
using Kelvo.Account;
using Kelvo.Platform.Headless;
using Kelvo.Platform.Logging;
using Kelvo.Platform.Text;

namespace Kelvo.Tests.Account;

/// <summary>The app finds its Kai font only through the host's built-in fonts.</summary>
public sealed class KaitiFontTests
{
    private static string ProgramFont => new FontFolder(FontFolder.DefaultFolder).Find("kaiti")?.FilePath
        ?? throw new InvalidOperationException("the test program carries no bundled font");

    [Theory]
    [InlineData("the program's font folder")]
    [InlineData("bytes a packaged host supplies")]
    [InlineData("a file elsewhere")]
    [InlineData("no font")]
    public void The_kai_font_is_the_one_the_host_ships(string host)
    {
        var bytes = File.ReadAllBytes(ProgramFont);
        // The copy has a unique path outside the program's folder, so the path assertion can tell
        // it from the bundled file.
        var elsewhere = Path.Combine(Path.GetTempPath(), "kelvo-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.Copy(ProgramFont, elsewhere);
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // Null leaves the choice to the platform, which finds the program's own folder. An
            // empty BundledFonts is different: it is a source that has no fonts.
            IBuiltInFonts? fonts = host switch
            {
                "bytes a packaged host supplies" => new BundledFonts().Add("kaiti", bytes),
                "a file elsewhere" => new BundledFonts().Add("kaiti", elsewhere),
                "no font" => new BundledFonts(),
                _ => null,
            };
            var engine = HeadlessPlatform.Create(fonts: fonts).Engine;

            KaitiFont.Register(engine);

            var registered = engine.Fonts.Get(KaitiFont.FontName);
            switch (host)
            {
                case "no font":
                    Assert.Null(registered);
                    Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("\"kaiti\""));
                    break;
                case "bytes a packaged host supplies":
                    // The very same array is expected, not a copy, and no file path goes with it.
                    Assert.Same(bytes, registered!.Bytes);
                    Assert.Null(registered.FilePath);
                    break;
                default:
                    Assert.Equal(host == "a file elsewhere" ? elsewhere : ProgramFont, registered!.FilePath);
                    break;
            }
        }
        finally
        {
            // The log is shared by the whole process, so the sink has to go even when an assertion
            // fails.
            Log.RemoveSink(log);
            File.Delete(elsewhere);
        }
    }
}
