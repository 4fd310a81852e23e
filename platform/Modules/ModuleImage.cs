using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;

namespace Quorindal.Engine.Modules;

/// <summary>The bytes of a module image with what one read of its headers and metadata found: whether it is an assembly, and its name.</summary>
public sealed class ModuleImage
{
    private ModuleImage(byte[]? bytes, MetadataLoadResult result, string? name)
    {
        Bytes = bytes;
        Result = result;
        Name = name;
    }

    internal byte[]? Bytes { get; }

    public MetadataLoadResult Result { get; }

    /// <summary>The assembly's simple name; set when <see cref="Result"/> is <see cref="MetadataLoadResult.Ok"/>.</summary>
    internal string? Name { get; }

    /// <summary>Reads the image's headers and metadata far enough to give its assembly's simple name. Never throws.</summary>
    public static ModuleImage Read(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return new ModuleImage(bytes, MetadataLoadResult.NotAnImage, null);
        try
        {
            using var pe = new PEReader(ImmutableCollectionsMarshal.AsImmutableArray(bytes));
            if (!pe.HasMetadata) return new ModuleImage(bytes, MetadataLoadResult.NoMetadata, null);
            var metadata = pe.GetMetadataReader();
            if (!metadata.IsAssembly) return new ModuleImage(bytes, MetadataLoadResult.NotAnAssembly, null);
            return new ModuleImage(bytes, MetadataLoadResult.Ok, metadata.GetString(metadata.GetAssemblyDefinition().Name));
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException)
        {
            return new ModuleImage(bytes, MetadataLoadResult.NotAnImage, null);
        }
    }
}
