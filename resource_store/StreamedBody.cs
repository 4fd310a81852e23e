using System.Security.Cryptography;
using Quorindal.Engine;
using Quorindal.Engine.Web;

namespace Quorindal.KX17.Library.Asset;

/// <summary>
/// A download's body, written on the request's worker thread into a temporary file beside its final path as it
/// arrives, its MD5 computed on the way; no body is held whole in memory. A body with another digest than the
/// expected one, and a body the request does not deliver, leave no file behind. A link among the folders below the
/// download folder is removed before the file is written.
/// </summary>
internal sealed class StreamedBody : IBodyReceiver
{
    /// <summary>Written bytes are handed to storage in steps of this size while the body arrives.</summary>
    private const long WritebackStep = 8L * 1024 * 1024;

    private readonly string _hash;
    private readonly string? _root;
    private FileStream? _file;
    private long _written;
    private long _handedOver;
    private IncrementalHash? _md5;

    /// <param name="root">The download folder that the file lies under, below which no link is followed.</param>
    public StreamedBody(string finalPath, string hash, string? root)
    {
        FinalPath = finalPath;
        TempPath = AtomicFile.TempName(finalPath);
        _hash = hash;
        _root = root;
    }

    public string FinalPath { get; }

    public string TempPath { get; }

    /// <summary>Folders made for the file, whose entries in their parents the commit makes durable too.</summary>
    public IReadOnlyList<string> CreatedFolders { get; private set; } = Array.Empty<string>();

    /// <summary>The digest of the whole body, once it arrived.</summary>
    public string? Digest { get; private set; }

    public bool Matches => Digest == _hash;

    /// <summary>Why the temporary file could not be written: a local fault, not a failed download.</summary>
    public Exception? WriteError { get; private set; }

    public void Begin()
    {
        try
        {
            var folder = Path.GetDirectoryName(TempPath)!;
            // A link on the way would take the file out of the download folder.
            if (_root != null) PersistentLinks.RemoveOnPath(_root, folder);
            CreatedFolders = MissingFolders(folder);
            Directory.CreateDirectory(folder);
            _file = new FileStream(TempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        }
        catch (Exception e)
        {
            WriteError = e;
            throw;
        }
        _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    }

    public void Receive(ReadOnlySpan<byte> chunk)
    {
        _md5!.AppendData(chunk);
        try
        {
            _file!.Write(chunk);
            _written += chunk.Length;
            if (_written - _handedOver >= WritebackStep)
            {
                FileSync.StartWriteback(_file.SafeFileHandle, _handedOver, _written - _handedOver);
                _handedOver = _written;
            }
        }
        catch (Exception e)
        {
            WriteError = e;
            throw;
        }
    }

    public void End()
    {
        Digest = Convert.ToHexStringLower(_md5!.GetHashAndReset());
        DisposeHash();
        try
        {
            _file!.Dispose();
            _file = null;
        }
        catch (Exception e)
        {
            WriteError = e;
            throw;
        }
        if (!Matches) DeleteTemp();
    }

    public void Drop()
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
        }
        _file = null;
        DisposeHash();
        DeleteTemp();
    }

    public void DeleteTemp()
    {
        try
        {
            File.Delete(TempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("hAsset: cannot delete temporary file:" + TempPath + ", " + e.Message);
        }
    }

    private void DisposeHash()
    {
        _md5?.Dispose();
        _md5 = null;
    }

    private static List<string> MissingFolders(string folder)
    {
        var missing = new List<string>();
        for (var f = folder; !string.IsNullOrEmpty(f) && !Directory.Exists(f); f = Path.GetDirectoryName(f)) missing.Add(f);
        return missing;
    }
}
