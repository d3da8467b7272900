namespace Engine;

/// <summary>Levels of the log. Debug carries traffic detail (the SDK library's commands and replies); hosts print it only on request.</summary>
public enum LogLevel { Info, Warning, Error, Debug }

public readonly record struct LogEntry(LogLevel level, string message, long frame);

/// <summary>The one log sink of every layer. Sinks are called in order of registration.</summary>
public static class Log
{
    static readonly List<Action<LogEntry>> _sinks = new();
    static readonly object _lock = new();

    static volatile int _sinkCount;

    public static void addSink(Action<LogEntry> sink) { lock (_lock) { _sinks.Add(sink); _sinkCount = _sinks.Count; } }
    public static void removeSink(Action<LogEntry> sink) { lock (_lock) { _sinks.Remove(sink); _sinkCount = _sinks.Count; } }

    /// <summary>Some sink takes the entries; without one an interpolated text is not even made.</summary>
    public static bool listening => _sinkCount > 0;

    public static void Debug(string message) => write(LogLevel.Debug, message);
    public static void Info(string message) => write(LogLevel.Info, message);
    public static void Debug(ref LogText message) { if (message.enabled) write(LogLevel.Debug, message.text()); }
    public static void Info(ref LogText message) { if (message.enabled) write(LogLevel.Info, message.text()); }
    public static void Warning(string message) => write(LogLevel.Warning, message);
    public static void Error(string message) => write(LogLevel.Error, message);

    /// <summary>An exception without the caller's text; use the form with a context.</summary>
    public static void Exception(Exception e) => Exception("unhandled " + e.GetType().Name, e);

    /// <summary>The one way to log an exception: one error entry, the caller's own text on the first
    /// line, then the exception with its stack.</summary>
    public static void Exception(string context, Exception e) => write(LogLevel.Error, context + "\n" + e);

    /// <summary>Repeats of one exception from one source between two reports.</summary>
    public const int RepeatReportEvery = 600;

    sealed class Repeat
    {
        public Type type = null!;
        public string message = "";
        public int count;
    }

    static readonly Dictionary<object, Repeat> _repeats = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// An exception of a step that may throw on every frame (a hook, a phase step, a timer): the first
    /// one is logged whole; the same exception again from the same source is counted, and every
    /// <see cref="RepeatReportEvery"/> repeats give one line with the running count. Another exception
    /// from that source is logged whole again. The counts start afresh with every engine run.
    /// </summary>
    public static void Exception(string context, Exception e, object source)
    {
        int repeats;
        lock (_lock)
        {
            if (!_repeats.TryGetValue(source, out var r) || r.type != e.GetType() || r.message != e.Message)
            {
                _repeats[source] = new Repeat { type = e.GetType(), message = e.Message };
                repeats = 0;
            }
            else repeats = ++r.count;
        }
        if (repeats == 0) Exception(context, e);
        else if (repeats % RepeatReportEvery == 0)
            write(LogLevel.Error, string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "{0} (the same {1} again, {2} times since it was logged: {3})", context, e.GetType().Name, repeats, e.Message));
    }

    /// <summary>
    /// Text from outside the program (a peer's request line, header or body, an SDK message field, a
    /// value from a file) as a log line may hold it: control characters and line or paragraph
    /// separators become \uXXXX escapes, so the text can neither start a line of its own nor drive the
    /// terminal the log is read on. A text with none comes back as it is, nothing allocated.
    /// </summary>
    public static string escaped(string? text) => text == null ? "null" : rewritten(text, null);

    /// <summary>
    /// A log entry's text as a printed log shows it: control characters escaped as <see cref="escaped"/>
    /// does, but a line break (an exception's stack, a caller's second line) starts a line indented by
    /// <paramref name="indent"/>, so whatever an entry carries, no printed line of it reads as an entry of
    /// its own. A text with nothing to change comes back as it is, nothing allocated.
    /// </summary>
    public static string printed(string text, string indent) => rewritten(text, indent);

    // with an indent, a line break (CR LF as one) stays a break and indents the next line; else it is escaped too
    static string rewritten(string text, string? indent)
    {
        int i = 0;
        while (i < text.Length && !needsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new System.Text.StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (indent != null && c == '\n') sb.Append('\n').Append(indent);
            else if (indent != null && c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') continue;
            else if (needsEscape(c)) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    static bool needsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    internal static void forgetRepeats() { lock (_lock) _repeats.Clear(); }

    public static void write(LogLevel level, string message)
    {
        Action<LogEntry>[] sinks;
        lock (_lock)
        {
            if (_sinks.Count == 0) return;
            sinks = _sinks.ToArray();
        }
        var entry = new LogEntry(level, message ?? "null", Runtime.hasClock ? Runtime.clock.frameCount : 0);
        foreach (var s in sinks)
        {
            try { s(entry); } catch { /* a broken sink must not break the game */ }
        }
    }
}

/// <summary>An interpolated log text, made only while a sink listens: events on busy frames log
/// their numbers and would otherwise make a text for nobody.</summary>
[System.Runtime.CompilerServices.InterpolatedStringHandler]
public ref struct LogText
{
    System.Runtime.CompilerServices.DefaultInterpolatedStringHandler _inner;
    public readonly bool enabled;

    public LogText(int literalLength, int formattedCount, out bool isEnabled)
    {
        enabled = isEnabled = Log.listening;
        _inner = isEnabled ? new System.Runtime.CompilerServices.DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
    }

    public void AppendLiteral(string value) => _inner.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => _inner.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => _inner.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => _inner.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string? format) => _inner.AppendFormatted(value, alignment, format);
    public void AppendFormatted(ReadOnlySpan<char> value) => _inner.AppendFormatted(value);
    public void AppendFormatted(string? value) => _inner.AppendFormatted(value);

    public string text() => _inner.ToStringAndClear();
}

/// <summary>Collects log entries, for tests and the host's summary.</summary>
public sealed class LogRecorder : IDisposable
{
    readonly List<LogEntry> _entries = new();
    readonly Action<LogEntry> _sink;

    public LogRecorder()
    {
        _sink = e => { lock (_entries) _entries.Add(e); };
        Log.addSink(_sink);
    }

    public IReadOnlyList<LogEntry> entries { get { lock (_entries) return _entries.ToArray(); } }
    public IEnumerable<string> messages => entries.Select(e => e.message);
    public bool contains(string text) => entries.Any(e => e.message.Contains(text, StringComparison.Ordinal));
    public int count(string text) => entries.Count(e => e.message.Contains(text, StringComparison.Ordinal));
    public IEnumerable<LogEntry> errors => entries.Where(e => e.level == LogLevel.Error);
    public void clear() { lock (_entries) _entries.Clear(); }
    public void Dispose() => Log.removeSink(_sink);
}
