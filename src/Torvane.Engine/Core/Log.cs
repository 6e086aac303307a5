using System.Collections.Concurrent;

namespace Torvane.Engine.Core;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The engine's log. Messages are the game's texts exactly as given; sinks decide where they go.</summary>
public static class Log
{
    private static ILogSink[] _sinks = [new ConsoleSink()];
    // Sinks that belong to one flow of work (a test's or a run's thread and the tasks it starts), so tests running
    // side by side each see only their own entries.
    private static readonly AsyncLocal<ILogSink[]?> FlowSinks = new();
    private static readonly object Gate = new();

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception ex, string? context = null) =>
        Write(LogLevel.Error, context is null ? ex.ToString() : context + ": " + ex);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        var sinks = Volatile.Read(ref _sinks);
        for (int i = 0; i < sinks.Length; i++) sinks[i].Write(entry);
        var flow = FlowSinks.Value;
        if (flow == null) return;
        for (int i = 0; i < flow.Length; i++) flow[i].Write(entry);
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            if (Array.IndexOf(_sinks, sink) >= 0) return;
            _sinks = [.. _sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Stderr output level; informational lines are quiet unless asked for.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    /// <summary>
    /// Collects the entries written while it is open by this flow of work: this thread, the engine it runs and the
    /// tasks started from it; tests read it. Tests running at the same time elsewhere do not show up in it.
    /// </summary>
    public static LogCapture Capture() => new();

    /// <summary>
    /// Send the entries written from here on by this flow of work (this thread and the tasks started from it) to
    /// sink as well, until the returned scope is disposed.
    /// </summary>
    public static IDisposable Watch(ILogSink sink)
    {
        FlowSinks.Value = [.. FlowSinks.Value ?? [], sink];
        return new WatchScope(sink);
    }

    private sealed class WatchScope(ILogSink sink) : IDisposable
    {
        public void Dispose()
        {
            var flow = FlowSinks.Value;
            if (flow == null || Array.IndexOf(flow, sink) < 0) return;
            FlowSinks.Value = flow.Length == 1 ? null : flow.Where(s => s != sink).ToArray();
        }
    }

    /// <summary>Counts the errors (caught exceptions included) this flow of work logs while it is open.</summary>
    public sealed class ErrorCounter : ILogSink, IDisposable
    {
        private readonly IDisposable _scope;
        private int _count;

        public ErrorCounter() => _scope = Watch(this);

        public int Count => Volatile.Read(ref _count);

        public void Write(in LogEntry entry)
        {
            if (entry.Level == LogLevel.Error) Interlocked.Increment(ref _count);
        }

        public void Dispose() => _scope.Dispose();
    }

    private sealed class ConsoleSink : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            if (entry.Level < ConsoleLevel) return;
            Console.Error.WriteLine(entry.Level switch
            {
                LogLevel.Warning => "warning: " + entry.Message,
                LogLevel.Error => "error: " + entry.Message,
                _ => entry.Message,
            });
        }
    }
}

/// <summary>Keeps in memory, until disposed, the entries written by the flow of work it was opened in.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly ConcurrentQueue<LogEntry> _entries = new();
    private readonly IDisposable _scope;
    private bool _open = true;

    internal LogCapture() => _scope = Log.Watch(this);

    public IReadOnlyList<LogEntry> Entries => _entries.ToArray();
    public IEnumerable<string> Messages(LogLevel level) => _entries.Where(e => e.Level == level).Select(e => e.Message);
    public IEnumerable<string> Infos => Messages(LogLevel.Info);
    public IEnumerable<string> Warnings => Messages(LogLevel.Warning);
    public IEnumerable<string> Errors => Messages(LogLevel.Error);
    public bool Contains(string text) => _entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Write(in LogEntry entry)
    {
        if (Volatile.Read(ref _open)) _entries.Enqueue(entry);
    }

    public void Clear() => _entries.Clear();

    public void Dispose()
    {
        Volatile.Write(ref _open, false);
        _scope.Dispose();
    }
}

/// <summary>Appends every entry to a file (the state folder's log).</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();
    private bool _closed;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    /// <summary>Appends the entry; once closed, does nothing (another thread may still hold the sink list it was in).</summary>
    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            if (!_closed) _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{entry.Level}] {entry.Message}");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _closed = true;
            _writer.Dispose();
        }
    }
}
