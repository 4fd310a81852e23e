/*
 * Starts a tool's dll under the dotnet host, waits at most a minute and returns its exit code with
 * both output streams.
 */
using System.Diagnostics;

namespace Quorindal.EndToEnd.Tests;

/// <summary>Runs one of the tools as its own process and collects what it printed.</summary>
internal static class ToolRun
{
    public static string ContentTool => Path.Combine(AppContext.BaseDirectory, "Quorindal.ContentTool.dll");

    public sealed record Result(int ExitCode, string Output, string Error);

    public static Result Run(string dll, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        // ArgumentList escapes each entry itself, so arguments with spaces need no quoting.
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(dll + " did not end within a minute");
        }
        return new Result(process.ExitCode, output.Result, error.Result);
    }
}
