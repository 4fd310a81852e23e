using Quorindal.ContentTool;

// Builds a game's content from its source folder: the application package's content or a version on the asset server.
const string Usage = """
    usage: ContentTool package --source <folder> --version <v> --out <client folder> [--texture-format etc2] [--module <folder>]
           ContentTool publish --source <folder> --version <v> --out <asset server folder> [--texture-format etc2] [--module <folder>]
    """;

try
{
    var command = ContentCommand.Parse(args);
    foreach (var line in command.Run().Lines()) Console.WriteLine(line);
    return 0;
}
catch (ContentException e)
{
    Console.Error.WriteLine("content tool: " + e.Message);
    return 1;
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("content tool: " + e.Message);
    Console.Error.WriteLine(Usage);
    return 2;
}
