/*
 * Turns the command line into one immutable record that the main program and ServerSet read. Parse
 * starts from the defaults and replaces the record at each option, so a repeated option keeps its
 * last value. Values are checked while parsing, and a wrong one raises ArgumentException, which
 * the main program answers with the usage text.
 */
using Quorindal.ContentTool;

namespace Quorindal.LocalRun;

/// <summary>The run command's options; the client itself takes none.</summary>
public sealed record RunOptions
{
    public const int DefaultPort = 5180;
    /// <summary>
    /// ServerSet multiplies this by 1024, so 100 means 102,400 bytes a second for each answer.
    /// </summary>
    public const int DefaultRate = 100;

    /// <summary>
    /// The defaults are typed into this text, so a change to the constants above must be repeated
    /// here.
    /// </summary>
    public const string Usage = """
        usage: dotnet run --project tools/LocalRun [-- options]
          --publish <version>  publish a new version (three numbers, like 1.0.2) from the content source and have the backend announce it, then run
          --home <folder>      the run's folder: application package, asset server files, backend settings, persistent folder
          --source <folder>    the content source (default: samples/content of this repository)
          --port <n>           backend on port n, asset server on n+1, game server on n+2 (default 5180; 0: any free ports)
          --rate <KB/s>        asset server speed for each file (default 100; 0: full speed)
          --backend-down       start with the backend stopped
          --language cn|en     show the client's texts in Chinese or English (kept for later runs)
        while it runs, type: stop asset | start asset | hang asset | stop backend | start backend | hang backend | shot <file.png> | click <x> <y> | quit
        """;

    public string? Publish { get; init; }
    public string? Home { get; init; }
    public string? Source { get; init; }
    public int Port { get; init; } = DefaultPort;
    public int RateKilobytes { get; init; } = DefaultRate;
    public bool BackendDown { get; init; }
    /// <summary>
    /// Null leaves the language stored by an earlier run as it is.
    /// </summary>
    public string? Language { get; init; }

    /// <summary>Reads the command line; a wrong one raises an <see cref="ArgumentException"/>.</summary>
    public static RunOptions Parse(string[] args)
    {
        var options = new RunOptions();
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own step then passes it: with "--port 6000" at
            // i = 0 it returns args[1] and the loop goes on at 2.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            // Arguments are evaluated left to right, so args[i] still names the option when
            // Value() moves i.
            options = args[i] switch
            {
                "--publish" => options with { Publish = VersionNumber.Require(args[i], Value()) },
                "--home" => options with { Home = Value() },
                "--source" => options with { Source = Value() },
                "--port" => options with { Port = Number(args[i], Value(), 0, 65533) },
                "--rate" => options with { RateKilobytes = Number(args[i], Value(), 0, 1_000_000) },
                "--backend-down" => options with { BackendDown = true },
                "--language" => options with { Language = LanguageName(Value()) },
                _ => throw new ArgumentException("unknown option " + args[i]),
            };
        }
        return options;
    }

    private static string LanguageName(string text) =>
        text is "cn" or "en" ? text : throw new ArgumentException($"--language takes cn or en, not \"{text}\"");

    /// <summary>
    /// Both bounds are allowed. The port stops at 65533 because the game server takes n+2, which is
    /// then 65535, the highest port. Text too large for an int fails to parse and raises the same
    /// error.
    /// </summary>
    private static int Number(string option, string text, int min, int max) =>
        int.TryParse(text, out var value) && value >= min && value <= max
            ? value
            : throw new ArgumentException($"{option} takes a number from {min} to {max}, not \"{text}\"");
}
