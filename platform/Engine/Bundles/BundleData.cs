using Microsoft.Win32.SafeHandles;

namespace Quorindal.Engine.Bundles;

/// <summary>
/// The asset bytes of an open bundle. A bundle of up to <see cref="ReadAtOpenLimit"/> bytes whose assets lie one after
/// another, as <see cref="BundleWriter"/> writes them, is read when opened, each asset straight into its own array in
/// one read, and its file is closed at once; that memory goes with the bundle's assets. Any other bundle keeps its
/// file open and reads an asset when it is first loaded, so that a large bundle is neither read whole nor held in memory.
/// </summary>
internal abstract class BundleData : IDisposable
{
    public const long ReadAtOpenLimit = 1 << 20;
    private const int FirstTableRead = 4096;

    /// <summary>The bytes of entry <paramref name="index"/>.</summary>
    public abstract byte[] Bytes(int index, BundleFormat.Entry entry);

    public abstract void Dispose();

    /// <summary>Opens the bundle data that starts at <paramref name="offset"/> in the file, with its entry table.</summary>
    public static (BundleData Data, BundleFormat.Entry[] Entries) Open(string path, long offset)
    {
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            var length = RandomAccess.GetLength(handle) - offset;
            if (length < BundleFormat.HeaderSize) throw new InvalidDataException("file too short for a bundle");
            var entries = ReadTable(handle, offset, length);
            if (length > ReadAtOpenLimit || !Consecutive(entries)) return (new OnDemand(handle, offset), entries);
            using (handle) return (new ReadAtOpen(ReadAll(handle, offset, entries)), entries);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static BundleFormat.Entry[] ReadTable(SafeFileHandle handle, long offset, long length)
    {
        for (var size = (int)Math.Min(FirstTableRead, length); ; size = (int)Math.Min((long)size * 4, length))
        {
            var head = new byte[size];
            ReadExactly(handle, head, offset);
            if (BundleFormat.TryReadTable(head, length, out var entries)) return entries;
        }
    }

    private static bool Consecutive(BundleFormat.Entry[] entries)
    {
        for (var i = 1; i < entries.Length; i++)
        {
            if (entries[i].Offset != entries[i - 1].Offset + entries[i - 1].Length) return false;
        }
        return true;
    }

    /// <summary>Every entry's bytes, read in one call when the system reads the whole run at once.</summary>
    private static byte[][] ReadAll(SafeFileHandle handle, long offset, BundleFormat.Entry[] entries)
    {
        var arrays = new byte[entries.Length][];
        var buffers = new Memory<byte>[entries.Length];
        long total = 0;
        for (var i = 0; i < entries.Length; i++)
        {
            buffers[i] = arrays[i] = new byte[entries[i].Length];
            total += entries[i].Length;
        }
        if (entries.Length == 0 || RandomAccess.Read(handle, buffers, offset + (long)entries[0].Offset) == total) return arrays;
        for (var i = 0; i < entries.Length; i++) ReadExactly(handle, arrays[i], offset + (long)entries[i].Offset);
        return arrays;
    }

    private static void ReadExactly(SafeFileHandle handle, byte[] buffer, long position)
    {
        for (var done = 0; done < buffer.Length;)
        {
            var read = RandomAccess.Read(handle, buffer.AsSpan(done), position + done);
            if (read == 0) throw new InvalidDataException("file too short for a bundle");
            done += read;
        }
    }

    /// <summary>Hands each array to its first asset; an asset made again (after the first was destroyed) gets a copy.</summary>
    private sealed class ReadAtOpen(byte[][] arrays) : BundleData
    {
        private byte[][] _arrays = arrays;
        private bool[] _handedOut = new bool[arrays.Length];

        public override byte[] Bytes(int index, BundleFormat.Entry entry)
        {
            if (_handedOut[index]) return (byte[])_arrays[index].Clone();
            _handedOut[index] = true;
            return _arrays[index];
        }

        public override void Dispose()
        {
            _arrays = Array.Empty<byte[]>();
            _handedOut = Array.Empty<bool>();
        }
    }

    private sealed class OnDemand(SafeFileHandle handle, long offset) : BundleData
    {
        public override byte[] Bytes(int index, BundleFormat.Entry entry)
        {
            var bytes = new byte[entry.Length];
            ReadExactly(handle, bytes, offset + (long)entry.Offset);
            return bytes;
        }

        public override void Dispose() => handle.Dispose();
    }
}
