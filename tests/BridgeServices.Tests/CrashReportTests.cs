/*
 * Checks crash reporting from its start-up log lines to the report files left by errors nobody
 * handles: on a worker thread, in a dropped task and in a frame call. The worker-thread error ends
 * its process, so CrashProbeRun runs it in a separate one; the other tests run in this process on
 * a HeadlessHost over a temporary folder. Where the log is compared, capture starts only after the
 * host exists, which keeps the host's own start-up out of the comparison.
 */
using System.Runtime.CompilerServices;
using Quorindal.Engine;
using Quorindal.Engine.Services;
using Quorindal.Library.CrashReport;
using Quorindal.TestSupport;
using Xunit;

namespace Quorindal.BridgeServices.Tests;

public class CrashReportTests
{
    [Fact]
    public void InitSetsDebugModeThenStartsThenInstallsTheHandler()
    {
        // Using declarations are disposed in reverse order, so the folder goes last, after the
        // host that works in it.
        using var folder = new TempFolder();
        using var host = new HeadlessHost(folder.Path);
        using var log = Log.Capture();

        QuorindalCrashReport.Init("0a1b2c3d4e", true);

        // Compares the whole sequence: a missing, extra or reordered info line fails.
        Assert.Equal(
            new[]
            {
                "crash reporting: debug mode on",
                "crash reporting: started",
                "crash reporting: uncaught-error handler installed",
            },
            log.Texts(LogLevel.Info));
    }

    [Fact]
    public void InitWithoutDebugModeLogsNothing()
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost(folder.Path);
        using var log = Log.Capture();

        QuorindalCrashReport.Init("0a1b2c3d4e", false);

        // Looks at lines of every level, not just info.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void ErrorThrownOnAWorkerThreadIsWrittenAsAReportEachRunInItsOwnFile()
    {
        using var folder = new TempFolder();

        var first = CrashProbeRun.In(folder.Path);
        // The second run shares the folder, so a report name used twice would leave one file and
        // fail the count below.
        var second = CrashProbeRun.In(folder.Path);

        // A non-zero exit shows that reporting the error did not keep the probe from dying of it.
        Assert.NotEqual(0, first.ExitCode);
        Assert.NotEqual(0, second.ExitCode);
        var reports = Directory.GetFiles(Path.Combine(folder.Path, CrashReporter.FolderName));
        Assert.Equal(2, reports.Length);
        foreach (var report in reports)
        {
            var lines = File.ReadAllLines(report);
            Assert.Matches(@"^time: \d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", lines[0]);
            // On an array, Contains looks for an entire equal line, so extra text around the type
            // or message would fail.
            Assert.Contains("type: System.InvalidOperationException", lines);
            Assert.Contains("message: probe failure on a worker thread", lines);
            var stack = Array.IndexOf(lines, "stack:");
            // IndexOf gives -1 for a missing heading; the test for > 0 stops the check before the
            // next line is read.
            Assert.True(stack > 0 && lines[stack + 1].TrimStart().StartsWith("at "), "the report has no stack");
        }
        foreach (var run in new[] { first, second })
        {
            Assert.Contains("[error] unhandled error (report crash-", run.Output);
            Assert.Contains("System.InvalidOperationException: probe failure on a worker thread", run.Output);
            Assert.DoesNotContain("0123456789", run.Output);
        }
    }

    [Fact]
    public void UnobservedTaskErrorIsWrittenAsAReport()
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost(folder.Path);
        QuorindalCrashReport.Init("0a1b2c3d4e", false);

        DropFaultedTask();
        // The runtime raises an unobserved task error only when the task is finalised, so the
        // report has to be brought about by collecting.
        var reports = CollectUntilReported("message: nobody waited for this");
        var lines = Assert.Single(reports, r => r.Contains("message: nobody waited for this"));
        Assert.Contains("type: System.TimeoutException", lines);
    }

    private sealed class FailingComponent : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("frame step failed");
    }

    [Fact]
    public void ErrorEscapingAFrameCallIsWrittenAsAReport()
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost(folder.Path);
        QuorindalCrashReport.Init("0a1b2c3d4e", false);
        new EngineObject("failing").AddComponent<FailingComponent>();

        // Nothing here catches the component's error, so the test also needs Step to return
        // normally, with the report already written.
        host.Step();

        var reports = Directory.GetFiles(CrashReporter.Folder).Select(File.ReadAllLines);
        Assert.Single(reports, r => r.Contains("message: frame step failed"));
    }

    /// <summary>
    /// Collects until a report holds <paramref name="line"/> or five seconds pass, then gives every report's lines.
    /// The pool thread that ran the task may still hold it for a moment after its wait handle is set, so one
    /// collection can come too early to finalise it.
    /// </summary>
    private static string[][] CollectUntilReported(string line)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (true)
        {
            // The collection finds the dropped task and the wait lets its finaliser raise the
            // error; only then is it worth reading the folder.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // The folder may not exist before the first report, and GetFiles would throw.
            var reports = Directory.Exists(CrashReporter.Folder)
                ? Directory.GetFiles(CrashReporter.Folder).Select(File.ReadAllLines).ToArray()
                : Array.Empty<string[]>();
            // The time is checked after reading, so on a timeout the caller still gets the last
            // reports and its own assertion fails, not this loop.
            if (reports.Any(r => r.Contains(line)) || DateTime.UtcNow > deadline) return reports;
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// Kept out of line so that the task reference ends with this call. Inlined, it could stay
    /// alive in the test's frame and the task might never be finalised.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropFaultedTask()
    {
        var task = Task.Run(() => throw new TimeoutException("nobody waited for this"));
        // Waits for the fault without observing it.
        ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
    }

    [Fact]
    public void ReportThatCannotBeWrittenStillReachesTheLog()
    {
        using var folder = new TempFolder();
        // A file that already has the folder's name makes creating the folder fail.
        File.WriteAllText(folder.File(CrashReporter.FolderName), "a file where the folder should be");
        using var host = new HeadlessHost(folder.Path);
        using var log = Log.Capture();

        var path = CrashReporter.ReportUnhandled(new InvalidDataException("lost save"));

        Assert.Null(path);
        // Order matters: the failure to write comes first, then the error itself, which would
        // otherwise be lost.
        var errors = log.Texts(LogLevel.Error).ToArray();
        Assert.StartsWith("crash report could not be written: ", errors[0]);
        Assert.StartsWith("unhandled error: System.IO.InvalidDataException: lost save", errors[1]);
    }
}
