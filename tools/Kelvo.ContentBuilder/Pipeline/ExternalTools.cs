using System.Diagnostics;
using System.Text;

namespace Kelvo.ContentBuilder.Pipeline;

/// <summary>Result of an external program that exited with code 0.</summary>
public sealed record ToolResult(string StandardOutput, string StandardError);

public sealed class ToolFailedException(string message) : Exception(message);

/// <summary>
/// Runs external programs (ffmpeg, ffprobe, espeak-ng, node, npm, rsvg-convert) with an argument list, never a shell line,
/// so file names with blanks or tone marks pass through unchanged. A program name is looked up on PATH unless
/// an environment variable KELVO_&lt;NAME&gt; (upper case, '-' as '_') gives its path.
/// </summary>
public sealed class ExternalTools
{
    public const string Ffmpeg = "ffmpeg";
    public const string Ffprobe = "ffprobe";
    public const string EspeakNg = "espeak-ng";
    public const string Node = "node";
    public const string Npm = "npm";
    public const string RsvgConvert = "rsvg-convert";

    public string Resolve(string program)
    {
        var variable = "KELVO_" + program.ToUpperInvariant().Replace('-', '_');
        var fromEnvironment = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(fromEnvironment))
            return fromEnvironment;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0)
                continue;
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate))
                return candidate;
        }
        throw new ToolFailedException($"'{program}' was not found on PATH (or set {variable}).");
    }

    /// <summary>Runs <paramref name="program"/> and returns its output; throws when it exits non-zero.</summary>
    public async Task<ToolResult> RunAsync(string program, IEnumerable<string> arguments, CancellationToken cancellationToken,
        string? workingDirectory = null, byte[]? standardInput = null)
    {
        var start = new ProcessStartInfo(Resolve(program))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = standardInput != null,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
        };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);

        using var process = Process.Start(start) ?? throw new ToolFailedException($"Could not start {program}.");
        var output = process.StandardOutput.ReadToEndAsync(cancellationToken);
        var error = process.StandardError.ReadToEndAsync(cancellationToken);
        if (standardInput != null)
        {
            await process.StandardInput.BaseStream.WriteAsync(standardInput, cancellationToken);
            process.StandardInput.Close();
        }
        try
        {
            await process.WaitForExitAsync(cancellationToken);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw;
        }
        var result = new ToolResult(await output, await error);
        if (process.ExitCode != 0)
        {
            var tail = result.StandardError.Length > 2000 ? result.StandardError[^2000..] : result.StandardError;
            throw new ToolFailedException(
                $"{program} {string.Join(' ', start.ArgumentList)} exited with {process.ExitCode}: {tail.Trim()}");
        }
        return result;
    }
}
