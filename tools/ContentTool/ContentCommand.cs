/*
 * Turns the command line into one immutable request and carries it out. Parse checks the words and
 * fills the record; Run then plans the build from the source folder and hands it to the package or
 * remote writer, whose report it returns.
 */
namespace Quorindal.ContentTool;

/// <summary>One run of the tool: what to build, from where and to where.</summary>
public sealed record ContentCommand(bool Package, string Source, string Version, string Out, string TextureFormat, string? ModuleFolder)
{
    public const string DefaultTextureFormat = "etc2";

    /// <summary>Reads the command line; a wrong one raises an <see cref="ArgumentException"/>.</summary>
    public static ContentCommand Parse(string[] args)
    {
        if (args.Length == 0 || args[0] is not ("package" or "publish")) throw new ArgumentException("the first argument is package or publish");
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        // Options come in name and value pairs, so i stands on a name: "--out" at 1, its value at
        // 2, the next name at 3. The value is taken as it is, and a repeated option keeps its last
        // one.
        for (var i = 1; i < args.Length; i += 2)
        {
            if (args[i] is not ("--source" or "--version" or "--out" or "--texture-format" or "--module")) throw new ArgumentException("unknown option " + args[i]);
            if (i + 1 >= args.Length) throw new ArgumentException(args[i] + " needs a value");
            options[args[i]] = args[i + 1];
        }
        string Required(string name) => options.TryGetValue(name, out var value) ? value : throw new ArgumentException(name + " is missing");
        return new ContentCommand(args[0] == "package", Required("--source"), VersionNumber.Require("--version", Required("--version")), Required("--out"),
            options.GetValueOrDefault("--texture-format", DefaultTextureFormat), options.GetValueOrDefault("--module"));
    }

    public BuildReport Run()
    {
        var build = ContentBuild.From(Source, ModuleFolder);
        return Package ? ContentOutput.WritePackage(build, Version, TextureFormat, Out) : ContentOutput.WriteRemote(build, Version, TextureFormat, Out);
    }
}
