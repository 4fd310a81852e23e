using System.Buffers.Binary;
using System.Text;

namespace Quorindal.Engine.Bundles;

/// <summary>An open bundle file: named assets loaded by type, names matched without regard to case.</summary>
public sealed class EngineBundle
{
    private readonly FileStream _stream;
    private readonly long _start;
    private readonly Dictionary<string, BundleFormat.Entry> _entries;
    private readonly Dictionary<string, Asset> _loaded = new(StringComparer.OrdinalIgnoreCase);

    private EngineBundle(string path, FileStream stream, long start, Dictionary<string, BundleFormat.Entry> entries)
    {
        Path = path;
        _stream = stream;
        _start = start;
        _entries = entries;
    }

    public string Path { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Opens the bundle data that starts at <paramref name="offset"/>; null (and a log line) when it will not open.</summary>
    public static EngineBundle? LoadFromFile(string path, ulong offset = 0)
    {
        FileStream? stream = null;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
            var entries = ReadTable(stream, checked((long)offset));
            return new EngineBundle(path, stream, (long)offset, entries);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or OverflowException or ArgumentException)
        {
            stream?.Dispose();
            Log.Error($"bundle: cannot open {path} at offset {offset}: {e.Message}");
            return null;
        }
    }

    /// <summary>The named asset if it is of (or derives from) <paramref name="type"/>; else null.</summary>
    public Asset? LoadAsset(string name, Type type)
    {
        if (IsUnloaded) throw new InvalidOperationException("bundle is unloaded: " + Path);
        if (!_entries.TryGetValue(name, out var entry) || !type.IsAssignableFrom(ClrType(entry.Kind))) return null;
        if (_loaded.TryGetValue(entry.Name, out var cached) && !cached.IsDestroyed) return cached;
        var data = new byte[entry.Length];
        _stream.Position = _start + (long)entry.Offset;
        _stream.ReadExactly(data);
        Asset asset;
        try
        {
            asset = entry.Kind == AssetKind.Image ? new ImageAsset(entry.Name, data) : new TextAsset(entry.Name, data);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"bundle: asset {entry.Name} of {Path} is corrupt: {e.Message}");
            return null;
        }
        _loaded[entry.Name] = asset;
        return asset;
    }

    public T? LoadAsset<T>(string name) where T : Asset => (T?)LoadAsset(name, typeof(T));

    /// <summary>Closes the file; with <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        _stream.Dispose();
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in _loaded.Values) asset.IsDestroyed = true;
        }
        _loaded.Clear();
    }

    private static Type ClrType(AssetKind kind) => kind == AssetKind.Image ? typeof(ImageAsset) : typeof(TextAsset);

    private static Dictionary<string, BundleFormat.Entry> ReadTable(FileStream stream, long start)
    {
        var length = stream.Length - start;
        if (start < 0 || length < BundleFormat.HeaderSize) throw new InvalidDataException("file too short for a bundle");
        stream.Position = start;
        var header = new byte[BundleFormat.HeaderSize];
        stream.ReadExactly(header);
        if (!header.AsSpan(0, 4).SequenceEqual(BundleFormat.Magic)) throw new InvalidDataException("not a bundle");
        var count = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(4));
        // Each entry needs at least 15 bytes, which bounds the table before anything is allocated.
        if (count > (length - BundleFormat.HeaderSize) / 15) throw new InvalidDataException("entry count beyond the file");
        var entries = new Dictionary<string, BundleFormat.Entry>((int)count, StringComparer.OrdinalIgnoreCase);
        var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        for (var i = 0; i < count; i++)
        {
            var kind = (AssetKind)reader.ReadByte();
            if (kind != AssetKind.Text && kind != AssetKind.Image) throw new InvalidDataException("unknown asset kind " + (byte)kind);
            var nameLength = reader.ReadUInt16();
            var name = Encoding.UTF8.GetString(reader.ReadBytes(nameLength));
            var offset = reader.ReadUInt64();
            var size = reader.ReadUInt32();
            if (offset > (ulong)length || size > (ulong)length - offset) throw new InvalidDataException($"asset {name} lies beyond the end of the file");
            entries.TryAdd(name, new BundleFormat.Entry(kind, name, offset, size));
        }
        return entries;
    }
}
