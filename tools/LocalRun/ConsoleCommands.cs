using System.Collections.Concurrent;
using System.Globalization;

namespace Quorindal.LocalRun;

/// <summary>A command for the client's window, taken on the main thread between frames.</summary>
public abstract record ClientCommand
{
    public sealed record Shot(string Path) : ClientCommand;
    public sealed record Click(float X, float Y) : ClientCommand;
    public sealed record Quit : ClientCommand;
}

/// <summary>
/// Reads commands typed on standard input, one a line: server commands run at once on the reading thread, the
/// window's commands wait in <see cref="ForClient"/>. The input ending ends nothing; Ctrl+C ends the run.
/// </summary>
public sealed class ConsoleCommands(ServerSet servers, Action<string> print)
{
    public ConcurrentQueue<ClientCommand> ForClient { get; } = new();

    private int _interrupted;

    public void Start()
    {
        Console.CancelKeyPress += OnInterrupt;
        new Thread(ReadLoop) { IsBackground = true, Name = "console commands" }.Start();
    }

    /// <summary>Ctrl+C closes the client as "quit" does; a second one ends the process at once.</summary>
    private void OnInterrupt(object? sender, ConsoleCancelEventArgs e)
    {
        if (Interlocked.Exchange(ref _interrupted, 1) == 1) return;
        e.Cancel = true;
        ForClient.Enqueue(new ClientCommand.Quit());
    }

    private void ReadLoop()
    {
        while (Console.In.ReadLine() is { } line)
        {
            try
            {
                Take(line.Trim());
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                print("local run: " + line.Trim() + ": " + e.Message);
            }
        }
    }

    private void Take(string line)
    {
        var parts = line.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0) return;
        var rest = parts.Length > 1 ? parts[1] : "";
        switch (parts[0])
        {
            case "stop" or "start" or "hang":
                if (!servers.Command(parts[0], rest)) PrintHelp();
                return;
            case "shot" when rest.Length > 0:
                ForClient.Enqueue(new ClientCommand.Shot(Path.GetFullPath(rest)));
                return;
            case "click" when Point(rest) is { } point:
                ForClient.Enqueue(new ClientCommand.Click(point.X, point.Y));
                return;
            case "quit":
                ForClient.Enqueue(new ClientCommand.Quit());
                return;
            default:
                PrintHelp();
                return;
        }
    }

    private void PrintHelp() =>
        print("local run: commands: stop asset | start asset | hang asset | stop backend | start backend | hang backend | shot <file.png> | click <x> <y> | quit");

    /// <summary>"x y" in the 750 x 1334 design's units.</summary>
    private static (float X, float Y)? Point(string text)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length == 2 && float.TryParse(parts[0], CultureInfo.InvariantCulture, out var x) && float.TryParse(parts[1], CultureInfo.InvariantCulture, out var y)
            ? (x, y)
            : null;
    }
}
