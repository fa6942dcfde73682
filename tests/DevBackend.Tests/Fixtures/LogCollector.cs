/*
 * Captures log entries in memory by acting as a logging provider. Factory builds a logger factory
 * around this instance, and the loggers of all categories append to its one queue, which is
 * concurrent because a backend logs from several threads.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace DevBackend.Tests.Fixtures;

/// <summary>Keeps every log entry of a backend started with it, for tests that read what was logged.</summary>
public sealed class LogCollector : ILoggerProvider
{
    private readonly ConcurrentQueue<(LogLevel Level, string Text, Exception? Error)> _entries = new();

    /// <summary>
    /// Each read returns a snapshot; later entries need a new read.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Text, Exception? Error)> Entries => _entries.ToArray();

    public ILoggerFactory Factory() => LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Debug).AddProvider(this));

    public ILogger CreateLogger(string categoryName) => new Collector(this);

    /// <summary>
    /// Does nothing, so entries stay readable after the factory is disposed.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Collector(LogCollector owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The text is formatted at once, so later changes to the state do not alter it.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._entries.Enqueue((logLevel, formatter(state, exception), exception));
    }
}
