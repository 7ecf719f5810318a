/*
 * Gathers log entries in memory for tests to read. The logging framework asks the provider for a
 * logger per category, and each logger adds to the one queue of the provider that made it. The
 * queue is concurrent because requests can log from several threads at once.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Kelvo.Server.Tests;

/// <summary>Keeps every entry the servers log, so tests can check what a fault leaves in the log.</summary>
public sealed class LogCapture : ILoggerProvider
{
    public sealed record Entry(string Category, LogLevel Level, string Message, Exception? Exception);

    private readonly ConcurrentQueue<Entry> entries = new();

    /// <summary>
    /// A copy, so entries logged later do not change a list a test already holds.
    /// </summary>
    public IReadOnlyList<Entry> Entries => entries.ToArray();

    /// <summary>Entries at warning level or above.</summary>
    public IReadOnlyList<Entry> Warnings => entries.Where(e => e.Level >= LogLevel.Warning).ToArray();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// Accepts each level; Warnings does the filtering when it is read.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter) =>
            owner.entries.Enqueue(new Entry(category, logLevel, formatter(state, exception), exception));
    }
}
