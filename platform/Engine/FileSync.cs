using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quorindal.Engine;

/// <summary>Flushes written data to stable storage: a whole file system with one call, a folder's entries, or one file.</summary>
public static class FileSync
{
    private const int ReadOnly = 0;
    private const uint SyncFileRangeWrite = 2;

    private static bool HasPosixCalls => OperatingSystem.IsLinux() || OperatingSystem.IsAndroid();

    /// <summary>
    /// Flushes everything written on the file system that holds <paramref name="folder"/>, with one call where the
    /// platform has one; false where it has not, and the caller flushes each file with <see cref="SyncFile"/>.
    /// </summary>
    public static bool TrySyncFileSystem(string folder)
    {
        if (!HasPosixCalls) return false;
        OnDescriptor(folder, "syncfs", syncfs);
        return true;
    }

    /// <summary>Makes the entries of a folder (files renamed or created in it) durable; nothing where folders cannot be flushed.</summary>
    public static void SyncFolder(string folder)
    {
        if (HasPosixCalls) OnDescriptor(folder, "fsync", fsync);
    }

    /// <summary>
    /// Starts writing a range of a file to storage without waiting, so that a later flush has less left to wait for.
    /// Only a hint: nothing where the platform or the file system has no such call.
    /// </summary>
    public static void StartWriteback(SafeFileHandle file, long offset, long length)
    {
        if (HasPosixCalls) _ = sync_file_range((int)file.DangerousGetHandle(), offset, length, SyncFileRangeWrite);
    }

    public static void SyncFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
        stream.Flush(flushToDisk: true);
    }

    private static void OnDescriptor(string path, string call, Func<int, int> body)
    {
        var fd = open(path, ReadOnly);
        if (fd < 0) throw Failure("open", path);
        try
        {
            if (body(fd) != 0) throw Failure(call, path);
        }
        finally
        {
            close(fd);
        }
    }

    private static IOException Failure(string call, string path)
    {
        var errno = Marshal.GetLastPInvokeError();
        return new IOException($"{call} {path}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int syncfs(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int sync_file_range(int fd, long offset, long nbytes, uint flags);
}
