using System.Text;

namespace Quorindal.Engine.Services;

/// <summary>
/// The crash-reporting service: once started and hooked, every unhandled error becomes a report file under
/// the persistent folder's "CrashReports" and an error line in the log. In debug mode each step is logged too.
/// </summary>
public static class CrashReporter
{
    public const string FolderName = "CrashReports";

    private static readonly object Gate = new();
    private static bool _debugMode;
    private static string? _appId;
    private static bool _hooked;

    public static string Folder => Path.Combine(Device.PersistentDataPath, FolderName);

    public static void SetDebugMode(bool on)
    {
        _debugMode = on;
        Debug("crash reporting: debug mode on");
    }

    /// <summary>Starts the service for an application; its reports carry that id.</summary>
    public static void Start(string appId)
    {
        ArgumentNullException.ThrowIfNull(appId);
        _appId = appId;
        Debug("crash reporting: started");
    }

    /// <summary>Hooks the runtime's unhandled-error events; hooking again changes nothing.</summary>
    public static void InstallUncaughtErrorHandler()
    {
        lock (Gate)
        {
            if (!_hooked)
            {
                AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
                TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
                Log.UnhandledError += OnEngineError;
                _hooked = true;
            }
        }
        Debug("crash reporting: uncaught-error handler installed");
    }

    /// <summary>
    /// Files one unhandled error: a report file with its time, type, message and stack, and a log line.
    /// Safe on any thread; never throws, since it runs while the process may be going down.
    /// Returns the report's path, or null when the file could not be written.
    /// </summary>
    public static string? ReportUnhandled(Exception error)
    {
        var time = DateTime.UtcNow;
        string? path = null;
        try
        {
            Directory.CreateDirectory(Folder);
            path = Path.Combine(Folder, UniqueName(time));
            // CreateNew: a report never replaces another one.
            using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            stream.Write(Encoding.UTF8.GetBytes(Format(error, time)));
            stream.Flush(flushToDisk: true);
        }
        catch (Exception e)
        {
            Log.Error($"crash report could not be written: {e.Message}");
            path = null;
        }
        Log.Error($"unhandled error{(path == null ? "" : " (report " + Path.GetFileName(path) + ")")}: {error}");
        if (path != null) Debug($"crash reporting: report saved to {path}");
        return path;
    }

    private static void OnEngineError(Exception error) => ReportUnhandled(error);

    private static void OnUnhandledException(object sender, UnhandledExceptionEventArgs e) =>
        ReportUnhandled(e.ExceptionObject as Exception ?? new Exception(e.ExceptionObject?.ToString() ?? "unknown error"));

    private static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        var errors = e.Exception.InnerExceptions;
        ReportUnhandled(errors.Count == 1 ? errors[0] : e.Exception);
    }

    private static string UniqueName(DateTime time) =>
        $"crash-{time:yyyyMMdd-HHmmss-fff}-{Guid.NewGuid():N}.txt";

    private static string Format(Exception error, DateTime time)
    {
        var text = new StringBuilder()
            .Append("time: ").AppendLine(time.ToString("yyyy-MM-ddTHH:mm:ss.fffZ"))
            .Append("app: ").AppendLine(_appId ?? "")
            .Append("type: ").AppendLine(error.GetType().FullName)
            .Append("message: ").AppendLine(error.Message)
            .AppendLine("stack:")
            .AppendLine(error.StackTrace ?? "");
        if (error.InnerException != null) text.AppendLine("cause:").AppendLine(error.InnerException.ToString());
        return text.ToString();
    }

    private static void Debug(string text)
    {
        if (_debugMode) Log.Info(text);
    }
}
