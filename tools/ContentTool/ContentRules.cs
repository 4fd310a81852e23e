/*
 * Rejects a bad content description with a ContentException that names the offending entry,
 * stopping at the first problem. Check walks the bundles, their dependencies, the loose files and
 * the module in turn, while CheckUniqueFiles works on a plain list of names. Both keep their sets
 * local, so nothing carries over between calls.
 */
namespace Quorindal.ContentTool;

/// <summary>The checks a source passes before anything is built: names the client can store, no repeats, known dependencies.</summary>
internal static class ContentRules
{
    public static void Check(ContentDescription description)
    {
        // Bundle names are compared with case, asset paths without: "UI" and "ui" are two bundles,
        // but "A/x.png" and "a/X.png" clash. The dictionary maps each path to its bundle, for the
        // error text.
        var names = new HashSet<string>(StringComparer.Ordinal);
        var assetPaths = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var bundle in description.Bundles)
        {
            var name = RequireName(bundle.Name, "a bundle");
            if (!names.Add(name)) throw new ContentException($"bundle \"{name}\" is listed twice");
            if (bundle.Assets.Count == 0) throw new ContentException($"bundle \"{name}\" lists no assets");
            foreach (var asset in bundle.Assets)
            {
                // Nothing is put between the two: "Assets/UI" and "a.png" give "Assets/UIa.png",
                // so a folder prefix must end in "/".
                var path = bundle.Prefix + asset;
                RequirePath(path, $"asset \"{path}\" of bundle \"{name}\"");
                // The client finds a bundle by the lower-cased asset path, so paths may not differ by case alone.
                if (assetPaths.TryGetValue(path, out var other))
                    throw new ContentException($"asset \"{path}\" is listed twice (bundles \"{other}\" and \"{name}\")");
                assetPaths[path] = name;
            }
        }
        // Needs a second pass, because a bundle may depend on one listed after it and the set of
        // names is complete only now.
        foreach (var bundle in description.Bundles)
        {
            foreach (var dep in bundle.DepBundles)
            {
                if (!names.Contains(dep)) throw new ContentException($"bundle \"{bundle.Name}\" depends on \"{dep}\", which is not a bundle of {ContentDescription.FileName}");
                if (dep == bundle.Name) throw new ContentException($"bundle \"{dep}\" depends on itself");
            }
        }
        foreach (var file in description.Files)
        {
            RequireName(file.Name, "a loose file");
            if (string.IsNullOrEmpty(file.Source)) throw new ContentException($"loose file \"{file.Name}\" has no source");
        }
        if (description.Module is { } module)
        {
            RequireName(module.Name, "the module");
            // RequireName lets "a/b" through, which suits bundles and loose files, so the module
            // needs this extra test.
            if (module.Name!.Contains('/')) throw new ContentException($"module name \"{module.Name}\" may not hold a \"/\"");
            if (string.IsNullOrEmpty(module.LaunchAssembly) || string.IsNullOrEmpty(module.LaunchType) || string.IsNullOrEmpty(module.LaunchMethod))
                throw new ContentException($"module \"{module.Name}\" needs launchAssembly, launchType and launchMethod");
            foreach (var assembly in module.AotAssemblies.Concat(module.DepAssemblies).Append(module.LaunchAssembly))
                RequirePath(assembly, $"assembly \"{assembly}\" of module \"{module.Name}\"");
        }
    }

    /// <summary>Loose-file names, the module's and the screen's included, are unique.</summary>
    public static void CheckUniqueFiles(IEnumerable<string> names)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            if (!seen.Add(name)) throw new ContentException($"loose file \"{name}\" is listed twice");
        }
    }

    private static string RequireName(string? name, string what)
    {
        if (string.IsNullOrEmpty(name)) throw new ContentException($"{what} has no name");
        RequirePath(name, $"name \"{name}\" of {what}");
        return name;
    }

    /// <summary>A relative path with "/" separators that stays inside its folder.</summary>
    private static void RequirePath(string path, string what)
    {
        // The length test comes first so that path[0] is not reached for an empty path. Splitting
        // "a//b" or "a/" yields an empty part, so doubled and trailing slashes fail; "a/../b"
        // fails too, while "a..b" passes.
        var bad = path.Length == 0 || path.Any(char.IsControl) || path.Contains('\\') || path.Contains(':') || path[0] == '/'
            || path.Split('/').Any(c => c.Length == 0 || c == "." || c == "..");
        if (bad) throw new ContentException($"{what} is not a relative path with \"/\" separators inside its folder");
    }
}
