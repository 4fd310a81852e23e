/*
 * Works top to bottom: options, display check, home lock, content, servers, stage configuration,
 * window. The order matters because each step uses what the one before left in the home folder or
 * learned from the servers. ClientWindow.Run then holds the main thread until the client closes,
 * while typed commands are read on a background thread. The exit code is 2 for a wrong option, 1
 * for a run refused with a message and 0 after the client closes.
 */
using Quorindal.ContentTool;
using Quorindal.LocalRun;
using Quorindal.LocalServers;

// Runs the game on this desktop against servers started here: builds the content when it is missing, starts the
// backend, the asset server and the game server on loopback, and opens the client in its window.
static void Print(string line) => Console.Out.WriteLine(line);

RunOptions options;
try
{
    options = RunOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("local run: " + e.Message);
    Console.Error.WriteLine(RunOptions.Usage);
    return 2;
}

if (ClientWindow.NoDisplay() is { } noDisplay)
{
    Console.Error.WriteLine("local run: " + noDisplay);
    return 1;
}

try
{
    var home = new LocalHome(options.Home ?? LocalHome.DefaultRoot(), options.Source ?? RepositoryFolders.SampleContent(),
        Path.Combine(AppContext.BaseDirectory, "sample-module"));
    // Taken before anything is built, so a second run on this home stops here with its files
    // untouched. Being declared before the servers, it is released after they are disposed.
    using var homeLock = HomeLock.Take(home.Root);
    home.EnsureContent(Print);
    // Publishing would overwrite a version that clients may already hold, so this ends the run
    // before any server starts.
    if (options.Publish != null && home.IsPublished(options.Publish))
    {
        Console.Error.WriteLine($"local run: version {options.Publish} is already on the asset server, and a client that has it does not fetch it again: publish the edit under a new version number.");
        return 1;
    }
    if (options.Publish != null) home.Publish(options.Publish, Print);
    await using var servers = new ServerSet(home, options, Print);
    await servers.Start(options.Port, !options.BackendDown);
    // The addresses are known only once the servers have started, as --port 0 picks free ports,
    // and the file must be written before the client runs.
    home.WriteStageConfig(servers.Backend.BaseUri, servers.Assets.BaseUri, servers.Game.Address);
    var announced = servers.Backend.Settings.UpdateVersion;
    Print($"local run: backend       {servers.Backend.BaseUri} ({(options.BackendDown ? "stopped, type \"start backend\"" : "announces version " + announced)}; settings {home.BackendSettingsFile})");
    Print($"local run: asset server  {servers.Assets.BaseUri} (files {home.AssetRoot}, {(options.RateKilobytes == 0 ? "full speed" : options.RateKilobytes + " KB/s a file")})");
    Print($"local run: game server   {servers.Game.Address}");
    Print($"local run: application package {home.Client}");
    Print($"local run: persistent folder {home.Persistent} (client log {Path.Combine(home.Persistent, ClientWindow.LogFileName)})");
    var commands = new ConsoleCommands(servers, Print);
    commands.Start();
    ClientWindow.Run(home, options.Language, commands, Print);
    Print("local run: the client has closed");
    return 0;
}
catch (PortTakenException e)
{
    Console.Error.WriteLine($"local run: {e.Message}. Stop that program, or choose other ports with --port <first port> (--port 0 takes any free ones).");
    return 1;
}
catch (Exception e) when (e is ContentException or InvalidDataException or HomeUnusableException)
{
    Console.Error.WriteLine("local run: " + e.Message);
    return 1;
}
