using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quorindal.EndToEnd.Tests;

/// <summary>
/// The run command as its own process, in a folder of its own and on free ports: what it prints is collected line
/// by line, the test waits for lines (never for time) and types commands on its standard input.
/// </summary>
internal sealed class RunCommand : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly object _gate = new();
    private bool _outputEnded;
    private bool _errorEnded;

    private RunCommand(Process process) => _process = process;

    public static string Program => Path.Combine(AppContext.BaseDirectory, "Quorindal.LocalRun.dll");

    /// <summary>Starts the run command with <paramref name="home"/> as its folder, free ports and the given options.</summary>
    public static RunCommand Start(string home, params string[] options)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Program, "--home", home, "--port", "0" }.Concat(options)) start.ArgumentList.Add(a);
        var run = new RunCommand(new Process { StartInfo = start });
        run._process.OutputDataReceived += (_, e) => run.Take(e.Data, error: false);
        run._process.ErrorDataReceived += (_, e) => run.Take(e.Data, error: true);
        run._process.Start();
        run._process.BeginOutputReadLine();
        run._process.BeginErrorReadLine();
        return run;
    }

    public int ProcessId => _process.Id;

    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    /// <summary>The first line at or after <paramref name="from"/> that holds <paramref name="fragment"/>, with its index; fails when the run ends first or takes too long.</summary>
    public (string Line, int Index) WaitFor(string fragment, int from = 0)
    {
        var due = DateTime.UtcNow + Patience;
        lock (_gate)
        {
            while (true)
            {
                for (var i = from; i < _lines.Count; i++)
                {
                    if (_lines[i].Contains(fragment, StringComparison.Ordinal)) return (_lines[i], i);
                }
                var left = due - DateTime.UtcNow;
                if ((_outputEnded && _errorEnded) || left <= TimeSpan.Zero)
                    throw new TimeoutException($"the run command {(_outputEnded ? "ended" : "went on")} without printing \"{fragment}\"; its last lines:\n" + string.Join("\n", _lines.TakeLast(40)));
                Monitor.Wait(_gate, left);
            }
        }
    }

    public void Type(string command)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
    }

    /// <summary>Asks the window for a screenshot and waits until it is written.</summary>
    public string Shot(string path)
    {
        var from = Lines.Count;
        Type("shot " + path);
        WaitFor("local run: screenshot saved " + path, from);
        return path;
    }

    /// <summary>Sends the run the signal Ctrl+C sends.</summary>
    public void Interrupt()
    {
        const int interrupt = 2;
        if (kill(_process.Id, interrupt) != 0) throw new InvalidOperationException("kill failed with error " + Marshal.GetLastPInvokeError());
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Types "quit" and waits for the run to end; its exit code.</summary>
    public int Quit()
    {
        Type("quit");
        return WaitForExit();
    }

    public int WaitForExit()
    {
        if (!_process.WaitForExit(Patience)) throw new TimeoutException("the run command did not end; its last lines:\n" + string.Join("\n", Lines.TakeLast(40)));
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    private void Take(string? line, bool error)
    {
        lock (_gate)
        {
            if (line != null) _lines.Add(error ? "stderr: " + line : line);
            else if (error) _errorEnded = true;
            else _outputEnded = true;
            Monitor.PulseAll(_gate);
        }
    }
}
