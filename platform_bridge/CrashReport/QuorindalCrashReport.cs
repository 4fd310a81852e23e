/*
 * Sets the debug mode first, then starts the crash reporter with the application's id, and
 * installs the uncaught-error handler last.
 */
using Quorindal.Engine.Services;

namespace Quorindal.Library.CrashReport;

/// <summary>Starts crash reporting for the application.</summary>
public class QuorindalCrashReport
{
    public static void Init(string appID, bool configDebugMode)
    {
        CrashReporter.SetDebugMode(configDebugMode);
        CrashReporter.Start(appID);
        CrashReporter.InstallUncaughtErrorHandler();
    }
}
