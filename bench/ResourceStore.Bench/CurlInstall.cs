/*
 * Checks for curl by running it and, when that fails, tries apt-get and checks again, throwing if
 * curl still does not run.
 */
using System.Diagnostics;

namespace Quorindal.KX17.Library.Asset.Bench;

/// <summary>Makes sure curl is on PATH, installing it with apt-get where that is possible.</summary>
internal static class CurlInstall
{
    public static void Ensure()
    {
        if (Runs("curl", "--version")) return;
        Console.WriteLine("curl not found; installing it with apt-get");
        // The chain stops at the first failure, and the last check decides: a successful install
        // counts only once curl itself runs.
        if (Runs("apt-get", "update", "-qq") && Runs("apt-get", "install", "-y", "-qq", "curl") && Runs("curl", "--version")) return;
        throw new InvalidOperationException("curl is needed for the comparison; install it and run again");
    }

    private static bool Runs(string file, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(start)!;
            // Standard error is read in the background while standard output is drained; otherwise
            // a full pipe could block the child and this wait with it.
            var errors = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            errors.Wait();
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the program cannot be started, for example where
            // apt-get does not exist; it counts as a plain failure.
            return false;
        }
    }
}
