namespace Kelvo.Platform.Logging;

/// <summary>The severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>Normal progress.</summary>
    Info,
    /// <summary>Something unexpected that the app works around.</summary>
    Warning,
    /// <summary>A failure.</summary>
    Error,
}

/// <summary>A destination of log lines.</summary>
public interface ILogSink
{
    /// <summary>Writes one line. Called under the log's lock, so sinks need no locking of their own.</summary>
    void Write(DateTime time, LogLevel level, string message);
}

/// <summary>
/// The platform log: free-text lines at info, warning and error. Process-wide, so class-level app code can log;
/// sinks are added by the program (console, rolling file) and by tests (memory).
/// </summary>
public static class Log
{
    private static readonly Lock s_lock = new();
    private static ILogSink[] s_sinks = [];

    /// <summary>Adds a sink; every later line goes to it too.</summary>
    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (s_lock) s_sinks = [.. s_sinks, sink];
    }

    /// <summary>Removes a sink added before.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (s_lock) s_sinks = s_sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Sends every later line to the console and to a rolling "kelvo.log" in <paramref name="folder"/>; disposing
    /// the result removes both sinks and closes the file.</summary>
    public static IDisposable AddConsoleAndFile(string folder)
    {
        var console = new ConsoleLogSink();
        var file = new RollingFileLogSink(folder);
        AddSink(console);
        AddSink(file);
        return new Registration(() =>
        {
            RemoveSink(console);
            RemoveSink(file);
            file.Dispose();
        });
    }

    private sealed class Registration(Action remove) : IDisposable
    {
        private Action? _remove = remove;

        public void Dispose() => Interlocked.Exchange(ref _remove, null)?.Invoke();
    }

    /// <summary>Logs at info level.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Logs at warning level.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Logs at error level.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs at the given level.</summary>
    public static void Write(LogLevel level, string message)
    {
        var now = DateTime.Now;
        lock (s_lock)
        {
            foreach (var s in s_sinks)
            {
                try { s.Write(now, level, message); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A full disk must not take the app down; the other sinks still get the line.
                    Console.Error.WriteLine($"log sink {s.GetType().Name} failed: {e.Message}");
                }
            }
        }
    }

    internal static string Format(DateTime time, LogLevel level, string message) =>
        $"{time:yyyy-MM-dd HH:mm:ss.fff} {level switch { LogLevel.Info => "INFO ", LogLevel.Warning => "WARN ", _ => "ERROR" }} {message}";
}

/// <summary>Writes lines to standard output (errors to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <inheritdoc />
    public void Write(DateTime time, LogLevel level, string message)
    {
        var line = Log.Format(time, level, message);
        if (level == LogLevel.Error) Console.Error.WriteLine(line);
        else Console.Out.WriteLine(line);
    }
}

/// <summary>Keeps lines in memory; for tests.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    /// <summary>A copy of the lines so far.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    /// <inheritdoc />
    public void Write(DateTime time, LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }
}

/// <summary>
/// Appends lines to "kelvo.log" in a folder; when the file passes <see cref="MaxBytes"/> it is renamed to
/// "kelvo.1.log" (older ones shift up to <see cref="KeepFiles"/>) and a new file starts.
/// </summary>
public sealed class RollingFileLogSink : ILogSink, IDisposable
{
    private readonly string _folder;
    private StreamWriter? _writer;

    /// <summary>Logs into <paramref name="folder"/> (created if missing).</summary>
    public RollingFileLogSink(string folder, long maxBytes = 1 << 20, int keepFiles = 3)
    {
        if (maxBytes < 256) throw new ArgumentOutOfRangeException(nameof(maxBytes));
        if (keepFiles < 1) throw new ArgumentOutOfRangeException(nameof(keepFiles));
        _folder = folder;
        MaxBytes = maxBytes;
        KeepFiles = keepFiles;
        // The log names the learner and the servers it talks to: its user's alone, like the rest of the data folder.
        IO.OwnerOnly.Folder(folder);
    }

    /// <summary>The size at which the current file rolls over.</summary>
    public long MaxBytes { get; }

    /// <summary>How many rolled files are kept besides the current one.</summary>
    public int KeepFiles { get; }

    /// <summary>The current log file.</summary>
    public string CurrentPath => Path.Combine(_folder, "kelvo.log");

    /// <inheritdoc />
    public void Write(DateTime time, LogLevel level, string message)
    {
        _writer ??= Open();
        _writer.WriteLine(Log.Format(time, level, message));
        _writer.Flush();
        if (_writer.BaseStream.Length >= MaxBytes) Roll();
    }

    private StreamWriter Open()
    {
        IO.OwnerOnly.File(CurrentPath); // a log an older version left readable by others
        return new(new FileStream(CurrentPath, IO.OwnerOnly.Options(FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))) { AutoFlush = false };
    }

    private void Roll()
    {
        _writer?.Dispose();
        _writer = null;
        var oldest = Path.Combine(_folder, $"kelvo.{KeepFiles}.log");
        if (File.Exists(oldest)) File.Delete(oldest);
        for (var i = KeepFiles - 1; i >= 1; i--)
        {
            var from = Path.Combine(_folder, $"kelvo.{i}.log");
            if (File.Exists(from)) File.Move(from, Path.Combine(_folder, $"kelvo.{i + 1}.log"));
        }
        File.Move(CurrentPath, Path.Combine(_folder, "kelvo.1.log"));
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _writer?.Dispose();
        _writer = null;
    }
}
