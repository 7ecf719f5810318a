namespace Kelvo.Desktop.Tests;

/// <summary>
/// The embedded servers are built after the login screen is drawn; when they cannot start, the program still ends
/// with their message and exit code 1, in the window and in the screenshot tour alike, instead of leaving the
/// login screen waiting on servers that never come.
/// </summary>
public sealed class ServerStartTests : IDisposable
{
    private readonly ProgramRun program = new();

    public void Dispose() => program.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Servers_that_cannot_start_end_the_program_with_their_message(bool tour)
    {
        // A pack the option check accepts (its file is there) but the servers cannot read.
        var pack = Path.Combine(program.Folder, "broken-pack");
        Directory.CreateDirectory(Path.Combine(pack, "data"));
        File.WriteAllText(Path.Combine(pack, "data", "characters.json"), "{ not json");
        List<string> args = ["--data", Path.Combine(program.Folder, "data"), "--content", pack];
        if (tour) args.AddRange(["--screenshots", Path.Combine(program.Folder, "shots")]);

        var (exit, output) = program.Run(TimeSpan.FromMinutes(1), args.ToArray());

        Assert.True(exit == 1, $"exit code {exit}:\n{output}");
        Assert.Contains("login screen drawn", output);
        Assert.Contains("Kelvo stopped: System.IO.InvalidDataException", output);
        Assert.Contains("characters.json is not valid seed data", output);
        Assert.False(File.Exists(Path.Combine(program.Folder, "shots", "LoginView.png")), output);
    }
}
