namespace Exam3D.Engine.Logging;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Message);

/// <summary>
/// The system's three-level log. Lines go to standard error (and a file when set); a test captures the
/// lines of its own flow of execution, worker threads it starts included, without seeing other tests'.
/// </summary>
public static class Log
{
    static readonly object writeLock = new();
    static readonly AsyncLocal<LogCapture?> capture = new();
    static TextWriter? file;

    /// <summary>Writes to standard error as well; off while a test captures, so test output stays readable.</summary>
    public static bool ToStandardError { get; set; } = true;

    /// <summary>
    /// The least level standard error shows while a log file is open; lines below it go to the file only. Info
    /// (every line) unless a tool keeps its terminal to warnings and errors.
    /// </summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Runs once, the first time a line goes to the file only, to say where the lines are.</summary>
    public static Action? FirstLineKeptFromConsole { get; set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(DateTime.Now, level, message);
        var cap = capture.Value;
        if (cap != null) { cap.Add(entry); return; }
        if (!ToStandardError && file == null) return;
        var line = Format(entry);
        Action? notice = null;
        lock (writeLock)
        {
            bool toConsole = ToStandardError && (file == null || level >= ConsoleLevel);
            if (ToStandardError && !toConsole && FirstLineKeptFromConsole is { } first)
            {
                FirstLineKeptFromConsole = null;
                notice = first;
            }
            if (toConsole) Console.Error.WriteLine(line);
            file?.WriteLine(line);
        }
        notice?.Invoke();
    }

    public static string Format(LogEntry e)
    {
        char tag = e.Level switch { LogLevel.Info => 'I', LogLevel.Warning => 'W', _ => 'E' };
        return $"{e.Time:HH:mm:ss.fff} {tag} {LogText.Escape(e.Message)}";
    }

    /// <summary>Also writes every line to <paramref name="path"/> (appended, flushed per line).</summary>
    public static void OpenFile(string path)
    {
        lock (writeLock)
        {
            file?.Dispose();
            file = new StreamWriter(path, append: true) { AutoFlush = true };
        }
    }

    /// <summary>Collects the lines written in this flow of execution until disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture(capture.Value, restore: prev => capture.Value = prev);
        capture.Value = c;
        return c;
    }
}

public sealed class LogCapture : IDisposable
{
    readonly List<LogEntry> entries = new();
    readonly LogCapture? previous;
    readonly Action<LogCapture?> restore;

    internal LogCapture(LogCapture? previous, Action<LogCapture?> restore)
    {
        this.previous = previous;
        this.restore = restore;
    }

    internal void Add(LogEntry e) { lock (entries) entries.Add(e); }

    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }

    public IEnumerable<string> Lines(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);
    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    public bool Contains(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));
    public int Count(LogLevel level) => Entries.Count(e => e.Level == level);

    public void Clear() { lock (entries) entries.Clear(); }

    public void Dispose() => restore(previous);
}
