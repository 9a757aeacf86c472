namespace Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>One written log line, as sinks receive it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, int Frame, int ThreadId);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine's debug log. Every line reaches every sink; a sink that throws is skipped so that
/// logging can never take the caller down.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] sinks = [new ConsoleLogSink()];

    /// <summary>Supplies the frame number stamped on each line; the world sets it.</summary>
    public static Func<int>? FrameSource { get; set; }

    /// <summary>Lowest level that is written; lower ones are dropped.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Exception(Exception exception) =>
        Write(LogLevel.Exception, exception.ToString());

    public static void Write(LogLevel level, string text)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        int frame;
        try
        {
            frame = FrameSource?.Invoke() ?? 0;
        }
        catch (Exception)
        {
            frame = 0;
        }

        var entry = new LogEntry(level, text, frame, Environment.CurrentManagedThreadId);
        var current = Volatile.Read(ref sinks);
        foreach (var sink in current)
        {
            try
            {
                sink.Write(entry);
            }
            catch (Exception)
            {
                // A broken sink must not break the code that logs.
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    /// <summary>Replaces every sink (tests install a recorder, the host its console).</summary>
    public static void SetSinks(params ILogSink[] replacement)
    {
        lock (Gate)
        {
            sinks = [.. replacement];
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var prefix = entry.Level switch
        {
            LogLevel.Warning => "[warn] ",
            LogLevel.Error => "[error] ",
            LogLevel.Exception => "[exception] ",
            _ => "[info] ",
        };
        var writer = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(prefix + entry.Text);
    }
}

/// <summary>Keeps every line in memory; safe to write from any thread.</summary>
public sealed class RecordingLogSink : ILogSink
{
    private readonly object gate = new();
    private readonly List<LogEntry> entries = [];

    public void Write(in LogEntry entry)
    {
        lock (gate)
        {
            entries.Add(entry);
        }
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                return entries.ToArray();
            }
        }
    }

    public bool Contains(LogLevel level, string fragment)
    {
        lock (gate)
        {
            return entries.Any(e => e.Level == level && e.Text.Contains(fragment, StringComparison.Ordinal));
        }
    }

    public bool Contains(string fragment)
    {
        lock (gate)
        {
            return entries.Any(e => e.Text.Contains(fragment, StringComparison.Ordinal));
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
        }
    }
}
