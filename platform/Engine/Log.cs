using System.Globalization;

namespace Quorindal.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>The engine log: plain text lines to standard output and to a file in the persistent folder.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<List<LogLine>> Captures = new();
    private static StreamWriter? _file;
    private static string? _filePath;

    /// <summary>Writes lines to standard output; tests may switch it off.</summary>
    public static bool ToConsole { get; set; } = true;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);
    public static void Exception(Exception e) => Write(LogLevel.Error, e.ToString());

    /// <summary>Takes errors that escaped a frame call, posted work or a detached task; a crash reporter may claim them.</summary>
    public static event Action<Exception>? UnhandledError;

    /// <summary>Hands an escaped error to the crash reporter when one listens, else logs it.</summary>
    public static void Unhandled(Exception e)
    {
        var handlers = UnhandledError;
        if (handlers != null) handlers(e);
        else Exception(e);
    }

    /// <summary>
    /// Opens (or re-opens) the log file, which runs on from earlier starts, and marks this start in it with a line of
    /// the date and <paramref name="start"/>; called by the host once the persistent folder is known. The file's
    /// lines carry their time.
    /// </summary>
    public static void OpenFile(string path, string start)
    {
        lock (Gate)
        {
            if (_filePath == path) return;
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            _filePath = path;
            _file.WriteLine("==== " + DateTimeOffset.Now.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture) + " " + start);
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _filePath = null;
        }
    }

    /// <summary>Collects every line written until the returned capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        lock (Gate) Captures.Add(capture.Buffer);
        return capture;
    }

    internal static void EndCapture(List<LogLine> buffer)
    {
        lock (Gate) Captures.Remove(buffer);
    }

    internal static LogLine[] Snapshot(List<LogLine> buffer)
    {
        lock (Gate) return buffer.ToArray();
    }

    private static void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        var formatted = Format(line);
        lock (Gate)
        {
            foreach (var c in Captures) c.Add(line);
            _file?.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + formatted);
            if (ToConsole) Console.Out.WriteLine(formatted);
        }
    }

    private static string Format(LogLine line) => line.Level switch
    {
        LogLevel.Warning => "[warning] " + line.Text,
        LogLevel.Error => "[error] " + line.Text,
        _ => "[info] " + line.Text,
    };
}

public sealed class LogCapture : IDisposable
{
    internal readonly List<LogLine> Buffer = new();

    public IReadOnlyList<LogLine> Lines => Log.Snapshot(Buffer);

    public IEnumerable<string> Texts(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public bool Contains(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Log.EndCapture(Buffer);
}
