using System.Diagnostics;
using System.Text;

namespace Kelvo.ContentBuilder.Media;

/// <summary>A command-line tool the media stages run (espeak-ng, ffmpeg, ffprobe, node), always with an argument list.</summary>
public sealed class ExternalTool(string program)
{
    public string Program { get; } = program;

    /// <summary>Runs the tool, feeding <paramref name="writeInput"/> to its standard input, and returns its standard output.</summary>
    public byte[] Run(IEnumerable<string> arguments, Action<Stream>? writeInput = null)
    {
        var info = new ProcessStartInfo(Program)
        {
            RedirectStandardInput = writeInput is not null,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments) info.ArgumentList.Add(argument);

        using var process = StartOrExplain(info);
        var error = new StringBuilder();
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (error) error.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        using var output = new MemoryStream();
        var reading = process.StandardOutput.BaseStream.CopyToAsync(output);

        Exception? inputFailure = null;
        if (writeInput is not null)
        {
            try
            {
                using var input = process.StandardInput.BaseStream;
                writeInput(input);
            }
            // The tool closed its input early; its exit code and error text below say why.
            catch (IOException e) { inputFailure = e; }
        }
        reading.Wait();
        process.WaitForExit();
        if (process.ExitCode != 0 || inputFailure is not null)
        {
            string text;
            lock (error) text = error.ToString().Trim();
            throw new ExternalToolException(
                $"{Program} {string.Join(' ', info.ArgumentList)} failed with exit code {process.ExitCode}: " +
                (text.Length > 0 ? text : inputFailure?.Message ?? "no message"));
        }
        return output.ToArray();
    }

    /// <summary>Runs the tool and returns its standard output as UTF-8 text.</summary>
    public string RunText(IEnumerable<string> arguments, string? input = null) =>
        Encoding.UTF8.GetString(Run(arguments, input is null ? null : s => s.Write(Encoding.UTF8.GetBytes(input))));

    static Process StartOrExplain(ProcessStartInfo info)
    {
        try
        {
            return Process.Start(info) ?? throw new ExternalToolException($"{info.FileName} did not start.");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new ExternalToolException($"{info.FileName} could not be started ({e.Message}); is it installed and on PATH?");
        }
    }
}

public sealed class ExternalToolException(string message) : Exception(message);
