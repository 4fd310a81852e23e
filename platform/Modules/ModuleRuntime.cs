using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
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
    public static MetadataLoadResult LoadSuperSetMetadata(byte[]? image) =>
        image == null || image.Length == 0 ? MetadataLoadResult.NotAnImage : Read(image, out _);

    /// <summary>Loads a module assembly from its image; an image that is no assembly raises <see cref="BadImageFormatException"/>.</summary>
    public static Assembly Load(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var read = Read(image, out var name);
        if (read != MetadataLoadResult.Ok) throw new BadImageFormatException("module image refused: " + read);
        lock (Gate)
        {
            if (_current.Holds(name!)) _current = new ModuleContext(_current.Generation + 1);
            var assembly = _current.LoadFromStream(new MemoryStream(image, writable: false));
            Newest[name!] = assembly;
            return assembly;
        }
    }

    /// <summary>Reads the image's headers and metadata far enough to give its assembly's simple name.</summary>
    private static MetadataLoadResult Read(byte[] image, out string? name)
    {
        name = null;
        try
        {
            using var pe = new PEReader(ImmutableCollectionsMarshal.AsImmutableArray(image));
            if (!pe.HasMetadata) return MetadataLoadResult.NoMetadata;
            var metadata = pe.GetMetadataReader();
            if (!metadata.IsAssembly) return MetadataLoadResult.NotAnAssembly;
            name = metadata.GetString(metadata.GetAssemblyDefinition().Name);
            return MetadataLoadResult.Ok;
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException)
        {
            return MetadataLoadResult.NotAnImage;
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
