using System.Reflection;
using System.Runtime.Loader;

namespace Quorindal.Engine.Modules;

/// <summary>What a supplementary-metadata load made of an image; anything but <see cref="Ok"/> is an error code.</summary>
public enum MetadataLoadResult
{
    Ok = 0,
    NotAnImage = 1,
    NoMetadata = 2,
    NotAnAssembly = 3,
}

/// <summary>
/// The runtime of game module assemblies, loaded from their bytes. The core stays in the default load context;
/// module assemblies go to load contexts of their own, where a reference resolves to the newest module assembly of
/// that name and otherwise to the application's, so a module shares the core's types. A name loaded again goes to a
/// new context, since one context holds one assembly of a name; later lookups by name get the newest.
/// </summary>
public static class ModuleRuntime
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Assembly> Newest = new(StringComparer.OrdinalIgnoreCase);
    private static ModuleContext _current = new(1);

    /// <summary>
    /// Supplementary metadata of an ahead-of-time assembly, in super-set mode. The runtime compiles what it needs
    /// itself, so nothing is kept; the image is only checked to be a readable ECMA-335 assembly. Never throws.
    /// </summary>
    public static MetadataLoadResult LoadSuperSetMetadata(byte[]? image) => LoadSuperSetMetadata(ModuleImage.Read(image));

    /// <summary>Supplementary metadata of an image already read, so that a later <see cref="Load"/> of it reads its metadata no more.</summary>
    public static MetadataLoadResult LoadSuperSetMetadata(ModuleImage image) => image.Result;

    /// <summary>Loads a module assembly from its image; an image that is no assembly raises <see cref="BadImageFormatException"/>.</summary>
    public static Assembly Load(ModuleImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.Result != MetadataLoadResult.Ok) throw new BadImageFormatException("module image refused: " + image.Result);
        lock (Gate)
        {
            if (_current.Holds(image.Name!)) _current = new ModuleContext(_current.Generation + 1);
            var assembly = _current.LoadFromStream(new MemoryStream(image.Bytes!, writable: false));
            Newest[image.Name!] = assembly;
            return assembly;
        }
    }

    private static Assembly? NewestOf(string name)
    {
        lock (Gate) return Newest.GetValueOrDefault(name);
    }

    private sealed class ModuleContext(int generation) : AssemblyLoadContext("game module " + generation)
    {
        public int Generation { get; } = generation;

        public bool Holds(string name) => Assemblies.Any(a => string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase));

        // Null hands the name to the default context: the application's own assemblies.
        protected override Assembly? Load(AssemblyName assemblyName) => assemblyName.Name == null ? null : NewestOf(assemblyName.Name);
    }
}
