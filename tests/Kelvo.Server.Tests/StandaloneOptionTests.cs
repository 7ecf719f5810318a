/*
 * Runs the built server as a child process with a database setting it cannot use, then checks the
 * exit code and what it printed. The three rows fail at different points: text that does not
 * parse, a setting without a host, and a well-formed one whose server cannot be reached, which
 * also carries a password that must not be echoed.
 */
using System.Diagnostics;

namespace Kelvo.Server.Tests;

/// <summary>The standalone program names what keeps it from starting instead of dying with a stack trace.</summary>
public sealed class StandaloneOptionTests
{
    [Theory]
    [InlineData("not a connection string", "not a PostgreSQL connection string")]
    [InlineData("Database=kelvo", "names no Host")]
    [InlineData("Host=127.0.0.1;Port=1;Database=kelvo;Password=secret-in-setting", "127.0.0.1")]
    public async Task A_database_setting_that_cannot_serve_stops_the_program_with_its_reason(string setting, string reason)
    {
        var root = Directory.CreateTempSubdirectory("kelvo-options").FullName;
        try
        {
            var content = ContentFixture.Create(Path.Combine(root, "content"));
            var start = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Kelvo.Server.dll"), "--urls", "http://127.0.0.1:0",
                    "--poem-urls", "http://127.0.0.1:0", "--data", Path.Combine(root, "data"), "--content", content, "--database", setting },
                RedirectStandardOutput = true, RedirectStandardError = true,
            };
            using var program = Process.Start(start)!;
            // Standard output is read in the background while standard error is awaited; leaving
            // either pipe undrained could block the child once it fills.
            var output = program.StandardOutput.ReadToEndAsync();
            var errors = await program.StandardError.ReadToEndAsync();
            await program.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

            Assert.Equal(1, program.ExitCode);
            Assert.StartsWith("cannot start: ", errors);
            Assert.Contains(reason, errors);
            // This is how a .NET stack frame line begins.
            Assert.DoesNotContain("   at ", errors);
            Assert.DoesNotContain("secret-in-setting", errors + await output);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
