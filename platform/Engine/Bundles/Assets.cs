using System.Buffers.Binary;
using System.Text;

namespace Quorindal.Engine.Bundles;

/// <summary>An object loaded from a bundle.</summary>
public abstract class Asset
{
    protected Asset(string name) => Name = name;

    public string Name { get; }

    /// <summary>True once its bundle was unloaded together with the objects loaded from it.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroys this one object; a later load from its bundle reads it anew.</summary>
    public void Unload() => IsDestroyed = true;

    internal abstract AssetKind Kind { get; }

    internal abstract byte[] Payload { get; }
}

internal enum AssetKind : byte
{
    Text = 1,
    Image = 2,
}

/// <summary>Raw bytes, readable as UTF-8 text.</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(string name, byte[] bytes) : base(name) => Bytes = bytes;

    public TextAsset(string name, string text) : this(name, new UTF8Encoding(false).GetBytes(text)) { }

    public byte[] Bytes { get; }

    public string Text => Encoding.UTF8.GetString(Bytes);

    internal override AssetKind Kind => AssetKind.Text;
    internal override byte[] Payload => Bytes;
}

/// <summary>A PNG image; its size is read from the PNG header.</summary>
public sealed class ImageAsset : Asset
{
    private static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>How many of a PNG's first bytes <see cref="CheckPng"/> reads.</summary>
    public const int PngHeaderLength = 24;

    public ImageAsset(string name, byte[] png) : base(name)
    {
        CheckPng(name, png);
        Png = png;
        Width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4));
        Height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4));
    }

    /// <summary>Raises <see cref="InvalidDataException"/> unless <paramref name="head"/>, the image's first bytes, starts a PNG.</summary>
    public static void CheckPng(string name, ReadOnlySpan<byte> head)
    {
        if (head.Length < PngHeaderLength || !head[..8].SequenceEqual(PngSignature) || !head.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException($"image {name} is not a PNG");
    }

    public byte[] Png { get; }
    public int Width { get; }
    public int Height { get; }

    internal override AssetKind Kind => AssetKind.Image;
    internal override byte[] Payload => Png;
}
