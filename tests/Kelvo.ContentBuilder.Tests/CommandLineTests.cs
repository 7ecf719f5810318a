/*
 * Pins how argument lists become options and how a run turns its outcome into an exit code: 0 for
 * help, 2 for a command line it cannot carry out.
 */
namespace Kelvo.ContentBuilder.Tests;

public class CommandLineTests
{
    [Fact]
    public void Build_takes_stage_names_and_options()
    {
        var options = CommandLine.Options.Parse(["build", "characters", "speech", "--force", "--jobs", "3"]);

        Assert.Equal("build", options.Command);
        Assert.Equal(["characters", "speech"], options.Arguments);
        Assert.True(options.Force);
        Assert.Equal(3, options.Jobs);
    }

    /// <summary>
    /// Options are judged together with their command: --force parses after build but is refused
    /// after verify. A job count of 0 and a --root without a value are refused too.
    /// </summary>
    [Theory]
    [InlineData("publish")]
    [InlineData("build --fast")]
    [InlineData("verify --force")]
    [InlineData("verify characters")]
    [InlineData("build --jobs 0")]
    [InlineData("build --root")]
    public void Bad_command_lines_are_usage_errors(string line) =>
        Assert.Throws<ArgumentException>(() => CommandLine.Options.Parse(line.Split(' ')));

    [Theory]
    [InlineData("--help", 0)]
    [InlineData("", 2)]
    [InlineData("frobnicate", 2)]
    [InlineData("build nosuchstage --root /nonexistent-kelvo", 2)]
    public async Task Exit_codes(string line, int expected)
    {
        // Splitting an empty string would give one empty argument, so the no-argument case needs
        // its own empty array.
        var args = line.Length == 0 ? [] : line.Split(' ');

        Assert.Equal(expected, await CommandLine.RunAsync(args));
    }

    [Fact]
    public void Help_lists_every_stage() =>
        Assert.All(StageCatalogNames(), n => Assert.Contains(n, CommandLine.HelpText()));

    private static IEnumerable<string> StageCatalogNames() => Pipeline.StageCatalog.All.Select(s => s.Name);
}
